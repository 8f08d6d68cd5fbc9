using System.Net;

namespace Tarn.Relay;

/// <summary>
/// Counts registration attempts per client address in fixed windows. IPv6 clients are counted per
/// /64 network, since one host holds a whole one. Safe to call from several threads at once.
/// </summary>
internal sealed class RegistrationLimiter(int perWindow, TimeSpan window, TimeProvider time)
{
    // Past this many tracked addresses, windows that have ended are swept out.
    private const int SweepThreshold = 10_000;

    private readonly Dictionary<string, (long WindowStart, int Count)> _attempts = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private readonly long _window = (long)(window.TotalSeconds * time.TimestampFrequency);

    /// <summary>Counts one attempt; false when the address has used up its window.</summary>
    public bool TryAcquire(IPAddress? address)
    {
        string key = Key(address);
        long now = time.GetTimestamp();
        lock (_gate)
        {
            if (_attempts.Count > SweepThreshold)
            {
                foreach (var (stale, _) in _attempts.Where(entry => now - entry.Value.WindowStart >= _window).ToList())
                {
                    _attempts.Remove(stale);
                }
            }

            if (!_attempts.TryGetValue(key, out var entry) || now - entry.WindowStart >= _window)
            {
                entry = (now, 0);
            }

            if (entry.Count >= perWindow)
            {
                return false;
            }

            _attempts[key] = (entry.WindowStart, entry.Count + 1);
            return true;
        }
    }

    private static string Key(IPAddress? address) => AddressKey.Of(address);
}
