using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>Runs the invasion check scene: hosts, opens the open world, and starts its invasion once the world is up.</summary>
public sealed class InvasionDemoDirector : Component
{
    public NetworkManager? manager;

    private bool _started;

    public override void OnStart()
    {
        manager?.StartHost();
        manager?.ServerChangeScene(OldQuarry.Name);
    }

    public override void OnUpdate()
    {
        if (!_started && World.FindObjectOfType<SceneMechanics>() is { gameModeSync: GameMode.OPEN_WORLD, IsServer: true } state)
        {
            state.curEvent = OW_Event.INVASION;
            _started = true;
        }
    }
}
