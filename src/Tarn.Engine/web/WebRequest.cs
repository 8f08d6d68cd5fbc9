using System.Text;

namespace Tarn.Engine;

/// <summary>
/// An HTTP GET in flight. It completes on the world's main thread, during a frame, so a sequence can
/// yield it and read the answer on the next line.
/// </summary>
public sealed class WebRequest : Wait
{
    internal WebRequest(string url)
    {
        Url = url;
    }

    public string Url { get; }

    public bool IsDone { get; private set; }

    public bool Succeeded { get; private set; }

    public int StatusCode { get; private set; }

    /// <summary>The error text when the request failed; empty otherwise.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>The body of a successful answer; empty while running and after a failure.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body as UTF-8 text without a leading byte-order mark; empty while running and after a failure.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? Bytes.AsSpan(3) : Bytes);

    internal void Complete(HttpResult result)
    {
        if (IsDone)
        {
            return;
        }

        Succeeded = result.Succeeded;
        StatusCode = result.StatusCode;
        Bytes = result.Succeeded ? result.Body : [];
        Error = result.Error;
        IsDone = true;
    }

    protected internal override bool IsReady(World world) => IsDone;
}
