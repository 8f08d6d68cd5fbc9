using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>
/// The relay's open rooms by id, owned by the relay loop, and the list of public rooms it
/// publishes for the web endpoints and the balancer, which read it from other threads.
/// </summary>
internal sealed class RoomTable
{
    // Letters and digits without the look-alikes 0/O, 1/l/I: ids are read aloud and typed.
    private const string RoomIdAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789";

    private static readonly IReadOnlyDictionary<string, Room[]> NoRooms = new Dictionary<string, Room[]>();

    private readonly Dictionary<string, RelayRoom> _rooms = new(StringComparer.Ordinal);
    private readonly RelayAddress _address;
    private readonly int _roomIdLength;
    private long _roomsCreated;
    private bool _changed;
    private IReadOnlyDictionary<string, Room[]> _published = NoRooms;

    public RoomTable(RelayAddress address, int roomIdLength)
    {
        _address = address;
        _roomIdLength = roomIdLength;
    }

    public int Count => _rooms.Count;

    /// <summary>Members of every room, hosts not counted.</summary>
    public int MemberCount
    {
        get
        {
            int members = 0;
            foreach (RelayRoom room in _rooms.Values)
            {
                members += room.Members.Count;
            }

            return members;
        }
    }

    public bool TryGet(string id, [MaybeNullWhen(false)] out RelayRoom room) => _rooms.TryGetValue(id, out room);

    /// <summary>Opens a room for the host under a new random id, numbered after every room before it.</summary>
    public RelayRoom Open(RelayConnection host)
    {
        var room = new RelayRoom(NewRoomId(), host, ++_roomsCreated);
        _rooms.Add(room.Id, room);
        _changed = true;
        return room;
    }

    public void Remove(RelayRoom room)
    {
        _rooms.Remove(room.Id);
        _changed = true;
    }

    /// <summary>A room's members or announcement changed: the published list is made again.</summary>
    public void Changed() => _changed = true;

    /// <summary>The open rooms, copied, for loops that close them as they go.</summary>
    public List<RelayRoom> ToList() => [.. _rooms.Values];

    public void Clear()
    {
        _rooms.Clear();
        _changed = true;
    }

    /// <summary>The public open-world room of that name in that lobby, other than <paramref name="except"/>, or null.</summary>
    public RelayRoom? FindOpenWorldRoom(string name, string lobby, RelayRoom? except)
    {
        foreach (RelayRoom room in _rooms.Values)
        {
            if (room != except && room.IsPublic && string.Equals(room.LobbyName, lobby, StringComparison.Ordinal) &&
                WorldRoomNames.IsOpenWorldData(room.Data) && WorldRoomNames.SameName(room.Name, name))
            {
                return room;
            }
        }

        return null;
    }

    /// <summary>Makes the published list again when a room changed since the last time.</summary>
    public void PublishIfChanged()
    {
        if (_changed)
        {
            Publish();
        }
    }

    public void Publish()
    {
        _changed = false;
        var byLobby = new Dictionary<string, List<Room>>(StringComparer.Ordinal);

        // Oldest first: the game joins the oldest room of a world that has a free place.
        foreach (RelayRoom room in _rooms.Values.OrderBy(room => room.Serial))
        {
            if (!room.IsPublic)
            {
                continue;
            }

            if (!byLobby.TryGetValue(room.LobbyName, out List<Room>? rooms))
            {
                rooms = [];
                byLobby.Add(room.LobbyName, rooms);
            }

            rooms.Add(room.ToRecord(_address));
        }

        IReadOnlyDictionary<string, Room[]> snapshot = byLobby.ToDictionary(entry => entry.Key, entry => entry.Value.ToArray(), StringComparer.Ordinal);
        Volatile.Write(ref _published, snapshot);
    }

    /// <summary>The published public rooms of a lobby (no lobby name is the empty lobby). Safe from any thread.</summary>
    public IReadOnlyList<Room> PublicRooms(string? lobbyName) =>
        Volatile.Read(ref _published).TryGetValue(lobbyName ?? string.Empty, out Room[]? rooms) ? rooms : [];

    /// <summary>Every published public room of every lobby. Safe from any thread.</summary>
    public IReadOnlyList<Room> AllPublicRooms()
    {
        IReadOnlyDictionary<string, Room[]> snapshot = Volatile.Read(ref _published);
        var rooms = new List<Room>();
        foreach (Room[] lobby in snapshot.Values)
        {
            rooms.AddRange(lobby);
        }

        return rooms;
    }

    /// <summary>A random id that no open room has: knowing it is what lets a player join a private room.</summary>
    private string NewRoomId()
    {
        while (true)
        {
            string id = RandomNumberGenerator.GetString(RoomIdAlphabet, Math.Max(16, _roomIdLength));
            if (!_rooms.ContainsKey(id))
            {
                return id;
            }
        }
    }
}
