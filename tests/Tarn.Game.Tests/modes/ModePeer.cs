using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game.Tests;

/// <summary>One world of a <see cref="ModeRig"/>.</summary>
public sealed class ModePeer(World world, NetworkManager manager)
{
    public World World { get; } = world;

    public NetworkManager Manager { get; } = manager;

    public MainMechanics? Mechanics => World.FindWithTag(Tags.Mechanics)?.GetComponent<MainMechanics>();

    public SceneMechanics? State => World.FindObjectOfType<SceneMechanics>();

    public PlayerData? LocalPlayerData => World.FindWithTag(Tags.PlayerData)?.GetComponent<PlayerData>();

    public SceneObject? PlayerObject => LocalPlayerData?.playerObject;

    public Actor? PlayerActor => LocalPlayerData?.playerActor;

    /// <summary>The custards this peer sees, collected or not.</summary>
    public List<Custard> Custards() => World.FindObjectsOfType<Custard>().Where(c => c.NetId != 0).ToList();

    public int CustardsLeft => World.FindAllWithTag(Tags.Custard).Count;

    /// <summary>The text of the round message on screen ("ALERT"), or null.</summary>
    public string? AlertText => World.Find(ObjectNames.Alert) is { } alert
        ? alert.GetComponentsInChildren<UIText>().Select(t => t.Text).FirstOrDefault(t => t.Length > 0)
        : null;

    public List<AI> Characters() => World.FindObjectsOfType<AI>();
}
