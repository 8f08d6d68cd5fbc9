using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Joins that do not work out: a room the relay turns down, a world room name another room took
/// first, a world of another version, and the curtain's cancel. Each failure ends in a message
/// for the player (<see cref="SessionNotice"/>) and the menu.
/// </summary>
public sealed partial class TarnNetworkManager
{
    /// <summary>Times in a row the relay may refuse the name of the world room this program hosts before the join gives up.</summary>
    public const int MaxHostRefusals = 3;

    private int _hostRefusals;
    private string? _joiningRoomId;
    private string? _refusedRoomId;
    private Sequence? _joinSequence;

    /// <summary>
    /// Bound to the relay transport's roomRefused: another program opened a room of this name
    /// between the list and the hosting. The world is joined again, which now finds that room (or
    /// the next free name).
    /// </summary>
    public void OnRoomRefused()
    {
        var worldName = World.Preferences.GetString(PreferenceKeys.WorldName);

        // Stopping the host that never had a room is no lost connection: the world scene it began
        // to load (whose mode is not known yet) must not send the player to the menu.
        preventOnDisconnect = true;
        StopHost();
        preventOnDisconnect = false;
        if (++_hostRefusals > MaxHostRefusals)
        {
            FailJoin("The relay would not open a room for this world. Please try again in a moment.");
            return;
        }

        World.Log.Info("Another room took the world room's name first; joining the world again.");
        JoinOpenWorld(true, worldName);
    }

    /// <summary>Ends a join that cannot succeed: the reason is logged and shown, and the player is back in the menu.</summary>
    public void FailJoin(string reason)
    {
        World.Log.Warning("The world could not be joined: " + reason);
        _joinSequence?.Stop();
        _joinSequence = null;
        requestingToJoin = false;
        automaticallyConnect = false;
        _worldJoinPending = false;
        _joiningRoomId = null;
        _refusedRoomId = null;
        SessionNotice.Of(World).Post(reason);
        LeaveForMenu();
    }

    /// <summary>
    /// Bound to the curtain's cancel button, which is there whenever the curtain is: before the
    /// relay link is up it cancels the log-in, as the login form's cancel does; later it gives up
    /// the join or the re-join and goes back to the menu.
    /// </summary>
    public void CancelConnecting()
    {
        if (!connectedToRelay && WorldMechanics() is null)
        {
            CancelLoginToRelay();
            return;
        }

        World.Log.Info("The player cancelled the join.");
        _joinSequence?.Stop();
        _joinSequence = null;
        requestingToJoin = false;
        automaticallyConnect = false;
        _worldJoinPending = false;
        _joiningRoomId = null;
        _refusedRoomId = null;
        if (IsClient && !IsClientConnected)
        {
            StopClient();
        }

        LeaveForMenu();
    }

    /// <summary>In a world, the way out to the menu; in the menu, the curtain fades.</summary>
    private void LeaveForMenu()
    {
        if (WorldMechanics() is { } world)
        {
            world.ExitToMainMenu();
        }
        else
        {
            PlayOverlay(ConnectingFadeClip);
        }
    }

    /// <summary>The game manager of the world scene this program is in, or null in the menu.</summary>
    private IWorldMechanics? WorldMechanics() =>
        HasMechanics ? mechanics : World.FindWithTag(Tags.Mechanics)?.GetComponent<IWorldMechanics>();

    /// <summary>
    /// A join the relay turned down (ServerLeft before ServerJoined). The relay does not say why,
    /// so a fresh list tells: the room is gone, or full (see <see cref="ExplainRefusedJoin"/>).
    /// </summary>
    private bool HandleRefusedJoin()
    {
        if (!ClientConnectFailed || !connectedToRelay || _joiningRoomId is null)
        {
            _joiningRoomId = null;
            return false;
        }

        World.Log.Info($"The relay turned down the join of room {_joiningRoomId}.");
        _refusedRoomId = _joiningRoomId;
        _joiningRoomId = null;
        RequestServerList();
        return true;
    }

    private void ExplainRefusedJoin()
    {
        if (_refusedRoomId is not { } refused)
        {
            return;
        }

        var room = SkeinTransport?.GetServerForID(refused);
        FailJoin(room is null ? "The world's room has closed."
            : room.currentPlayers >= room.maxPlayers ? "The world's room is full."
            : "The relay did not let you into the world's room.");
    }
}
