namespace Tarn.Desktop.Tests;

/// <summary>A test that needs a display and xdotool; skipped, saying why, where they are missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowInputTests.Skip();
}
