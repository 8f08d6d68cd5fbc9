namespace Tarn.Protocol;

/// <summary>Why the relay ended a client's place in a room; travels as the optional byte after ServerLeft.</summary>
public enum RoomEndReason : byte
{
    /// <summary>No reason given: the host left or was lost, or the room was not opened (the bare ServerLeft).</summary>
    None = 0,

    /// <summary>A moderator closed the room.</summary>
    ClosedByModerator = 1,

    /// <summary>A moderator removed this client from the room.</summary>
    RemovedByModerator = 2,
}
