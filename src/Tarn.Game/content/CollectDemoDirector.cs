using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// Runs the collect check scene: hosts, opens the map, hands the player the flashlight (the one
/// strong light at night), and finds one custard a little later so the count shows.
/// </summary>
public sealed class CollectDemoDirector : Component
{
    public NetworkManager? manager;

    public string map = OldQuarry.Name;

    /// <summary>Seconds into the round at which the host finds a custard.</summary>
    public float findAfter = 4f;

    private float _round;
    private bool _found;
    private bool _lit;

    public override void OnStart()
    {
        if (manager is null)
        {
            return;
        }

        manager.StartHost();
        manager.ServerChangeScene(map);
    }

    public override void OnUpdate()
    {
        if (!_lit && World.FindWithTag(Tags.PlayerData)?.GetComponent<PlayerData>()?.playerActor is { characterModelData: not null } actor)
        {
            actor.RequestEquipmentID(EquipmentCatalogue.Flashlight);
            _lit = true;
        }

        if (_found || World.FindObjectOfType<SceneMechanics>() is not { gameModeSync: GameMode.COLLECT })
        {
            return;
        }

        _round += World.Time.DeltaTime;
        if (_round >= findAfter && World.FindObjectOfType<Custard>() is { } custard)
        {
            custard.isCollected = true;
            _found = true;
        }
    }
}
