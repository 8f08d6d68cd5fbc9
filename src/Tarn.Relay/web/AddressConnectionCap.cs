using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Tarn.Relay;

/// <summary>
/// Kestrel connection middleware that lets each client address (an IPv6 address by its /64) hold
/// a few connections at once and closes the rest as they arrive, before a byte of them is read.
/// One address that opens thousands of connections and never finishes a request then holds only
/// its share, and the server's overall connection limit stays free for everyone else.
/// </summary>
internal sealed class AddressConnectionCap(int maxPerAddress)
{
    private readonly ConcurrentDictionary<string, int> _open = new(StringComparer.Ordinal);

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        string key = AddressKey.Of((connection.RemoteEndPoint as IPEndPoint)?.Address);
        if (!TryEnter(key))
        {
            // Returning closes the connection.
            return;
        }

        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            Leave(key);
        }
    };

    private bool TryEnter(string key)
    {
        while (true)
        {
            int count = _open.GetOrAdd(key, 0);
            if (count >= maxPerAddress)
            {
                return false;
            }

            if (_open.TryUpdate(key, count + 1, count))
            {
                return true;
            }
        }
    }

    private void Leave(string key)
    {
        while (true)
        {
            int count = _open[key];
            if (count <= 1)
            {
                // Gone only if nobody came in meanwhile; otherwise try again with the new count.
                if (_open.TryRemove(new KeyValuePair<string, int>(key, count)))
                {
                    return;
                }
            }
            else if (_open.TryUpdate(key, count - 1, count))
            {
                return;
            }
        }
    }
}
