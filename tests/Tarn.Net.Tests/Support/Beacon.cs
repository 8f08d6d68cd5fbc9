namespace Tarn.Net.Tests;

/// <summary>A networked object placed in a scene, owned by the server.</summary>
public sealed class Beacon : NetworkComponent
{
    public SyncField<int> Round = null!;

    public List<string> Changes { get; } = [];

    public int StartedOnClient { get; private set; }

    public override void OnCreate()
    {
        Round = Sync(0, (o, n) => Changes.Add($"Round {o}->{n}"));
    }

    public override void OnStartClient() => StartedOnClient++;
}
