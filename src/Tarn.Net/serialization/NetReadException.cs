namespace Tarn.Net;

/// <summary>A received message is truncated, too long or otherwise not what its type allows.</summary>
public sealed class NetReadException : Exception
{
    public NetReadException()
    {
    }

    public NetReadException(string message)
        : base(message)
    {
    }

    public NetReadException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
