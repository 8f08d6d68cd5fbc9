using Tarn.Protocol;

namespace Tarn.Game;

/// <summary>
/// A room that a moderator ends: its host and its members are told why on screen and go back to
/// the menu; none of them re-opens the room, as they would after a host that was merely lost.
/// </summary>
public sealed partial class TarnNetworkManager
{
    public const string ClosedByModeratorNotice = "A moderator closed this room.";
    public const string RemovedByModeratorNotice = "A moderator removed you from the room.";

    /// <summary>Bound to the relay transport's roomClosed: the relay closed the room this program hosts.</summary>
    public void OnRoomClosedByRelay(RoomEndReason reason) =>
        EndByModeration(reason == RoomEndReason.RemovedByModerator ? RemovedByModeratorNotice : ClosedByModeratorNotice);

    /// <summary>A member's room ended by a moderator's hand: true when it was, and the player is on the way to the menu.</summary>
    private bool HandleModeratedLeave()
    {
        var text = SkeinTransport?.LastRoomEnd switch
        {
            RoomEndReason.ClosedByModerator => ClosedByModeratorNotice,
            RoomEndReason.RemovedByModerator => RemovedByModeratorNotice,
            _ => null,
        };
        if (text is null)
        {
            return false;
        }

        EndByModeration(text);
        return true;
    }

    private void EndByModeration(string text)
    {
        World.Log.Warning("The room has ended: " + text);
        _joinSequence?.Stop();
        _joinSequence = null;
        requestingToJoin = false;
        automaticallyConnect = false;
        SessionNotice.Of(World).Post(text);
        if (WorldMechanics() is { } world)
        {
            world.ExitToMainMenu();
        }
        else
        {
            if (IsServer)
            {
                StopHost();
            }

            PlayOverlay(ConnectingFadeClip);
        }
    }
}
