namespace Tarn.Relay;

/// <summary>
/// How many connections, and how many of them guests, each client address (see
/// <see cref="AddressKey"/>) holds on the relay port, against the caps of
/// <see cref="RelayServerOptions"/>. Owned by the relay loop; an address is forgotten when its
/// last connection goes, so the table is as large as the open connections at most.
/// </summary>
internal sealed class AddressCaps(int maxConnections, int maxGuests)
{
    private readonly Dictionary<string, Entry> _addresses = new(StringComparer.Ordinal);

    /// <summary>Counts a new connection; false (and nothing counted) when its address holds its cap already.</summary>
    public bool TryConnect(string key, out bool firstRefusal)
    {
        firstRefusal = false;
        if (!_addresses.TryGetValue(key, out Entry? entry))
        {
            entry = new Entry();
            _addresses.Add(key, entry);
        }

        if (maxConnections > 0 && entry.Connections >= maxConnections)
        {
            firstRefusal = entry.Refused++ == 0;
            return false;
        }

        entry.Connections++;
        return true;
    }

    /// <summary>Counts a guest admitted on a connection of the address; false when the address has its guests already.</summary>
    public bool TryAdmitGuest(string key)
    {
        if (!_addresses.TryGetValue(key, out Entry? entry) || (maxGuests > 0 && entry.Guests >= maxGuests))
        {
            return false;
        }

        entry.Guests++;
        return true;
    }

    /// <summary>Counts out a connection that has gone (and the guest it was).</summary>
    public void Disconnect(string key, bool wasGuest)
    {
        if (!_addresses.TryGetValue(key, out Entry? entry))
        {
            return;
        }

        entry.Connections--;
        if (wasGuest)
        {
            entry.Guests--;
        }

        if (entry.Connections <= 0)
        {
            _addresses.Remove(key);
        }
    }

    /// <summary>Connections the address holds now.</summary>
    public int ConnectionsOf(string key) => _addresses.TryGetValue(key, out Entry? entry) ? entry.Connections : 0;

    public void Clear() => _addresses.Clear();

    private sealed class Entry
    {
        public int Connections;
        public int Guests;

        // Connections refused since the address was last below its cap: only the first is logged.
        public int Refused;
    }
}
