using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;

namespace Tarn.Relay;

/// <summary>
/// The admitted connections by relay client id, owned by the relay loop: it hands out the ids and
/// the guests' names, and publishes how many clients there are for the balancer's report.
/// </summary>
internal sealed class ClientDirectory
{
    private readonly Dictionary<int, RelayConnection> _clients = [];
    private readonly HashSet<string> _guestNames = new(StringComparer.Ordinal);
    private int _nextClientId = 1;
    private int _publishedCount;

    /// <summary>Admitted clients as of the last change. Safe from any thread.</summary>
    public int PublishedCount => Volatile.Read(ref _publishedCount);

    public bool TryGet(int clientId, [MaybeNullWhen(false)] out RelayConnection connection) => _clients.TryGetValue(clientId, out connection);

    /// <summary>The member of the room with that client id (its host is none), or null.</summary>
    public RelayConnection? MemberOf(RelayRoom room, int clientId) =>
        _clients.TryGetValue(clientId, out RelayConnection? member) && ReferenceEquals(member.Room, room) && !member.IsHost ? member : null;

    /// <summary>Gives the connection the next free client id and its account, a guest its own name.</summary>
    public void Admit(RelayConnection connection, RelayAccount account)
    {
        connection.ClientId = NextClientId();
        connection.Account = account.IsGuest ? account with { Name = GuestName() } : account;
        _clients.Add(connection.ClientId, connection);
        Publish();
    }

    /// <summary>Forgets a connection that goes: its client id and a guest's name are free again.</summary>
    public void Remove(RelayConnection connection)
    {
        if (connection.ClientId > 0)
        {
            _clients.Remove(connection.ClientId);
        }

        if (connection.Account is { IsGuest: true } guest)
        {
            _guestNames.Remove(guest.Name);
        }

        Publish();
    }

    public void Clear()
    {
        _clients.Clear();
        _guestNames.Clear();
        Publish();
    }

    private void Publish() => Volatile.Write(ref _publishedCount, _clients.Count);

    /// <summary>
    /// "Guest " and four digits, unlike every guest now connected while there is room; the
    /// account store refuses names that begin with "Guest", so no account can pose as one.
    /// </summary>
    private string GuestName()
    {
        string name = string.Empty;
        for (var attempt = 0; attempt < 20; attempt++)
        {
            name = "Guest " + RandomNumberGenerator.GetInt32(1000, 10000).ToString(CultureInfo.InvariantCulture);
            if (!_guestNames.Contains(name))
            {
                break;
            }
        }

        _guestNames.Add(name);
        return name;
    }

    /// <summary>Relay client ids are positive; after the last int they start again at 1, skipping ids in use.</summary>
    private int NextClientId()
    {
        while (true)
        {
            int id = _nextClientId;
            _nextClientId = id == int.MaxValue ? 1 : id + 1;
            if (!_clients.ContainsKey(id))
            {
                return id;
            }
        }
    }
}
