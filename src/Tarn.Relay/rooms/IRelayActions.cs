using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>What the relay's request handlers may do to its connections.</summary>
internal interface IRelayActions
{
    void Send<T>(RelayConnection to, in T message)
        where T : struct, IRelayMessage;

    /// <summary>Sends a message that is its opcode alone.</summary>
    void SendSignal(RelayConnection to, OpCodes code);

    /// <summary>Closes the connection from the relay's side, after leaving its room.</summary>
    void Drop(RelayConnection connection, string reason);

    /// <summary>Counts and ignores a request the connection may not make; past its budget the connection is dropped.</summary>
    void Refuse(RelayConnection connection, string request, string reason, Action<string>? warn = null);
}
