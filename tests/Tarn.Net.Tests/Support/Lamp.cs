/*
 * Provides the synchronised object that the replication and byte tests share, logging changes as
 * text in Changes.
 */
using System.Numerics;

namespace Tarn.Net.Tests;

/// <summary>A small networked class with one field of every kind, for byte-exact state tests.</summary>
public sealed class Lamp : NetworkComponent
{
    /// <summary>
    /// The byte tests depend on this order: it sets each field's mask bit and place in the bytes.
    /// </summary>
    public SyncField<int> Brightness = null!;
    public SyncField<bool> On = null!;
    public SyncField<Vector3> Colour = null!;
    public SyncField<Mood> Mood = null!;
    public SyncField<float> Heat = null!;
    public SyncField<string> Label = null!;

    public List<string> Changes { get; } = [];

    public override void OnCreate()
    {
        Brightness = Sync(-1, (o, n) => Changes.Add($"Brightness {o}->{n}"));
        On = Sync(false, (o, n) => Changes.Add($"On {o}->{n}"));
        Colour = Sync(new Vector3(-1, -1, -1), (o, n) => Changes.Add($"Colour {o}->{n}"));
        // The field Mood hides the enum here, hence the qualified name.
        Mood = Sync(Tests.Mood.Calm, (o, n) => Changes.Add($"Mood {o}->{n}"));
        // Has no handler, so its changes never appear in Changes.
        Heat = Sync(0f);
        Label = Sync(string.Empty, (o, n) => Changes.Add($"Label '{o}'->'{n}'"));
    }
}
