namespace Tarn.Game.Tests.Audio;

/// <summary>One library generated for all the tests of the class: synthesis is the slow part.</summary>
public sealed class SoundLibraryFixture
{
    public SoundLibrary Library { get; } = new();
}
