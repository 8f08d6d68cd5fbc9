namespace Tarn.Game;

/// <summary>
/// On the host, a token bucket per sending connection: each line takes a token, tokens come back
/// at a steady rate up to the burst. A line without a token is dropped.
/// </summary>
public sealed class ChatFloodGate(float linesPerSecond, int lineBurst)
{
    private readonly Dictionary<int, (double Tokens, double Time)> _senders = [];

    /// <summary>Whether the connection may send a line now (and takes the token if so).</summary>
    public bool Allow(int connectionId, double now)
    {
        var burst = Math.Max(1, lineBurst);
        var (tokens, last) = _senders.TryGetValue(connectionId, out var state) ? state : (burst, now);
        tokens = Math.Min(burst, tokens + (Math.Max(0.0, now - last) * Math.Max(0f, linesPerSecond)));
        var allowed = tokens >= 1.0;
        _senders[connectionId] = (allowed ? tokens - 1.0 : tokens, now);
        return allowed;
    }

    /// <summary>Forgets a connection that has gone.</summary>
    public void Forget(int connectionId) => _senders.Remove(connectionId);
}
