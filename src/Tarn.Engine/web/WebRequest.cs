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

    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    internal void Complete(HttpResult result)
    {
        Succeeded = result.Succeeded;
        StatusCode = result.StatusCode;
        Bytes = result.Body;
        Error = result.Error;
        IsDone = true;
    }

    protected internal override bool IsReady(World world) => IsDone;
}
