namespace Tarn.Protocol;

/// <summary>A received relay message or datagram that cannot be decoded: a field runs past its end, or a count is negative.</summary>
public sealed class MessageDecodeException : FormatException
{
    public MessageDecodeException(string message)
        : base(message)
    {
    }
}
