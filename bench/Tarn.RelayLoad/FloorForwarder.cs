/*
 * Run drives everything on the calling thread: it waits on epoll, accepts new sockets and lets
 * Read cut incoming bytes into frames for Handle. Handle answers log-ins and room requests from
 * one shared buffer and passes data frames on through Send. What the kernel does not take is
 * queued on the connection, and Flush sends it when epoll reports space. No lock guards the
 * connections, rooms or buffers, so Run must have returned before Dispose is called.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Tarn.Protocol;

namespace Tarn.RelayLoad;

/// <summary>
/// The floor the relay is measured against: a forwarder written for the comparison, on one thread
/// with non-blocking sockets polled through epoll, one send per forwarded message. It speaks
/// only what the load needs of the relay's protocol over the TCP transport's frames: it asks for
/// credentials and takes any, creates rooms, joins members to them, and turns each SendData into
/// a GetData in place (the opcode and the target rewritten, as the relay does) for the host (a
/// member's target 0) or the member a host names. Nothing is checked beyond that, so its CPU per
/// message is about what the kernel's socket calls cost.
/// </summary>
internal sealed class FloorForwarder : IDisposable
{
    /// <summary>
    /// A whole frame, its length field included, must fit in this, since Read handles only complete
    /// frames.
    /// </summary>
    private const int ReadBufferSize = 256 * 1024;
    /// <summary>
    /// Cannot clash with a connection's event data, which is its index in _connections.
    /// </summary>
    private const ulong ListenerData = ulong.MaxValue;

    private readonly Socket _listener;
    private readonly int _epoll;
    /// <summary>
    /// A closed connection leaves null in its slot and slots are not reused, so an index stays
    /// valid as epoll data.
    /// </summary>
    private readonly List<Connection?> _connections = [];
    private readonly Dictionary<string, Room> _rooms = [];
    /// <summary>
    /// One buffer serves all answers, because Send has either given the bytes to the kernel or
    /// copied them before it returns.
    /// </summary>
    private readonly byte[] _scratch = new byte[512];
    /// <summary>
    /// Starts at 1, as 0 is the target by which a member addresses the host.
    /// </summary>
    private int _nextId = 1;

    public FloorForwarder()
    {
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(1024);
        _listener.Blocking = false;
        _epoll = Epoll.Create(0);
        if (_epoll < 0)
        {
            throw new InvalidOperationException("epoll_create1 failed.");
        }

        Epoll.Set(_epoll, Epoll.Add, (int)_listener.Handle, Epoll.In, ListenerData);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    /// <summary>Forwards until the token is cancelled; the token is looked at every 100 ms at least.</summary>
    public unsafe void Run(CancellationToken stop)
    {
        var events = new Epoll.Event[256];
        while (!stop.IsCancellationRequested)
        {
            int ready;
            fixed (Epoll.Event* first = events)
            {
                // An interrupted wait returns -1, which skips the loop below and leads to another
                // wait.
                ready = Epoll.Wait(_epoll, first, events.Length, 100);
            }

            for (var i = 0; i < ready; i++)
            {
                if (events[i].Data == ListenerData)
                {
                    Accept();
                    continue;
                }

                if (_connections[(int)events[i].Data] is not { } connection)
                {
                    continue;
                }

                // Flushing comes before reading, because Read may close the connection and dispose
                // its socket.
                if ((events[i].Events & Epoll.Out) != 0)
                {
                    Flush(connection);
                }

                // Hang-ups and errors go to Read as well, where the receive returns 0 or an error
                // and the connection is closed.
                if ((events[i].Events & (Epoll.In | Epoll.HangUp | Epoll.Error)) != 0)
                {
                    Read(connection);
                }
            }
        }
    }

    public void Dispose()
    {
        foreach (var connection in _connections)
        {
            connection?.Socket.Dispose();
        }

        _listener.Dispose();
        _ = Epoll.Close(_epoll);
    }

    private void Accept()
    {
        // One event can stand for several waiting connections, so it accepts until the poll finds
        // none.
        while (true)
        {
            if (!_listener.Poll(0, SelectMode.SelectRead))
            {
                return;
            }

            Socket socket;
            try
            {
                socket = _listener.Accept();
            }
            catch (SocketException)
            {
                return;
            }

            // A blocking socket would let one slow peer stall the only thread.
            socket.Blocking = false;
            socket.NoDelay = true;
            var connection = new Connection(socket, _connections.Count);
            _connections.Add(connection);
            Epoll.Set(_epoll, Epoll.Add, (int)socket.Handle, Epoll.In, (ulong)connection.Index);
            var pos = 0;
            // The server speaks first. The message is written behind the space for the header, and
            // pos counts from there, so it ends as the message length.
            AuthenticationRequestMessage.Write(_scratch.AsSpan(5), ref pos);
            SendFrame(connection, _scratch, pos, 0);
        }
    }

    private void Read(Connection connection)
    {
        // One receive per event is enough: epoll is level-triggered here and reports the socket
        // again while bytes remain.
        var read = connection.Socket.Receive(connection.In.AsSpan(connection.Filled), SocketFlags.None, out var error);
        if (error == SocketError.WouldBlock)
        {
            return;
        }

        if (read <= 0 || error != SocketError.Success)
        {
            Close(connection);
            return;
        }

        connection.Filled += read;
        var at = 0;
        while (connection.Filled - at >= 5)
        {
            // The length leaves out its own four bytes. With 100 bytes filled and a length of 61,
            // one frame of 65 is handled and the other 35 wait for more.
            var length = BinaryPrimitives.ReadInt32LittleEndian(connection.In.AsSpan(at));
            if (connection.Filled - at - 4 < length)
            {
                break;
            }

            Handle(connection, connection.In.AsSpan(at, 4 + length));
            at += 4 + length;
        }

        // Moves the incomplete rest to the front, so that the next receive continues it.
        Buffer.BlockCopy(connection.In, at, connection.In, 0, connection.Filled - at);
        connection.Filled -= at;
    }

    /// <summary>One whole frame: its length, its channel, then the message.</summary>
    private void Handle(Connection sender, Span<byte> frame)
    {
        var channel = frame[4];
        var message = frame[5..];
        var pos = 1;
        switch ((OpCodes)message[0])
        {
            case OpCodes.SendData:
                var payload = SkeinTools.ReadBytesView(message, ref pos);
                // Reading the target moves pos past it, so its place is kept for the rewrite
                // below.
                var targetAt = pos;
                var target = SkeinTools.ReadInt(message, ref pos);
                // A host reaches the member whose id it names, a member only the host. Without a
                // room or with an unknown target the receiver is null, and the frame is dropped.
                var receiver = sender.Room is not { } room ? null
                    : sender.IsHost ? room.Members.GetValueOrDefault(target)
                    : target == SendDataMessage.HostTarget ? room.Host : null;
                if (receiver is null || payload.Length < 0)
                {
                    return;
                }

                message[0] = (byte)OpCodes.GetData;
                // The sender's id takes the target's place, telling the receiver who sent it. The
                // layout does not change, so the frame's length and channel still hold.
                SkeinTools.WriteInt(message, ref targetAt, sender.Id);
                Send(receiver, frame);
                break;
            case OpCodes.AuthenticationResponse:
                sender.Id = _nextId++;
                pos = 0;
                new AuthenticatedMessage(sender.Id).Write(_scratch.AsSpan(5), ref pos);
                SendFrame(sender, _scratch, pos, 0);
                break;
            case OpCodes.CreateRoom:
                // Client 3 gets room "floor3". Close builds the same text to remove the room, so
                // the two must stay alike.
                var id = "floor" + sender.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
                _rooms[id] = sender.Room = new Room(sender);
                sender.IsHost = true;
                pos = 0;
                new RoomCreatedMessage(id).Write(_scratch.AsSpan(5), ref pos);
                SendFrame(sender, _scratch, pos, 0);
                break;
            case OpCodes.JoinServer:
                if (SkeinTools.ReadString(message, ref pos) is not { } roomId || !_rooms.TryGetValue(roomId, out var joined))
                {
                    return;
                }

                joined.Members[sender.Id] = sender;
                sender.Room = joined;
                pos = 0;
                new ServerJoinedMessage(sender.Id).Write(_scratch.AsSpan(5), ref pos);
                SendFrame(sender, _scratch, pos, 0);
                // The host gets the same message and so learns the id by which it can address the
                // new member.
                SendFrame(joined.Host, _scratch, pos, 0);
                break;
        }
    }

    /// <summary>Sends a message written at offset 5 of the buffer, after the frame's header.</summary>
    private void SendFrame(Connection connection, byte[] buffer, int messageLength, byte channel)
    {
        // The length counts the channel byte: for a message of 60 bytes it is 61, and 65 bytes go
        // out.
        BinaryPrimitives.WriteInt32LittleEndian(buffer, messageLength + 1);
        buffer[4] = channel;
        Send(connection, buffer.AsSpan(0, messageLength + 5));
    }

    /// <summary>One send call; what the kernel does not take waits, in order, for the socket to drain.</summary>
    private void Send(Connection connection, ReadOnlySpan<byte> frame)
    {
        // Earlier bytes still wait, and sending past them would put this frame in the middle of
        // another.
        if (connection.PendingCount > 0)
        {
            connection.Queue(frame);
            return;
        }

        var sent = connection.Socket.Send(frame, SocketFlags.None, out var error);
        if (error is not (SocketError.Success or SocketError.WouldBlock))
        {
            return;
        }

        if (sent < frame.Length)
        {
            // If 40 of 65 bytes were taken, the other 25 are queued. Writability is watched only
            // while something waits, as an idle socket is nearly always writable and would keep
            // waking Run.
            connection.Queue(frame[Math.Max(sent, 0)..]);
            Epoll.Set(_epoll, Epoll.Modify, (int)connection.Socket.Handle, Epoll.In | Epoll.Out, (ulong)connection.Index);
        }
    }

    private void Flush(Connection connection)
    {
        var sent = connection.Socket.Send(connection.Pending.AsSpan(0, connection.PendingCount), SocketFlags.None, out var error);
        if (error is not (SocketError.Success or SocketError.WouldBlock) || sent <= 0)
        {
            return;
        }

        Buffer.BlockCopy(connection.Pending, sent, connection.Pending, 0, connection.PendingCount - sent);
        connection.PendingCount -= sent;
        // Until the queue is empty the socket stays registered for Out, and the next event
        // continues from the front.
        if (connection.PendingCount == 0)
        {
            Epoll.Set(_epoll, Epoll.Modify, (int)connection.Socket.Handle, Epoll.In, (ulong)connection.Index);
        }
    }

    private void Close(Connection connection)
    {
        _connections[connection.Index] = null;
        if (connection.Room is { } room)
        {
            // A host takes its room out of _rooms, so later joins do not find it; a member leaves
            // only its room's list.
            if (connection.IsHost)
            {
                _rooms.Remove("floor" + connection.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                room.Members.Remove(connection.Id);
            }
        }

        // Closing the descriptor also takes it out of epoll, so no Delete is needed.
        connection.Socket.Dispose();
    }

    private sealed class Connection(Socket socket, int index)
    {
        public Socket Socket { get; } = socket;

        public int Index { get; } = index;

        public byte[] In { get; } = new byte[ReadBufferSize];

        /// <summary>
        /// Bytes at the start of In that are received but not yet handled.
        /// </summary>
        public int Filled { get; set; }

        public byte[] Pending { get; private set; } = [];

        public int PendingCount { get; set; }

        public int Id { get; set; }

        public bool IsHost { get; set; }

        public Room? Room { get; set; }

        /// <summary>
        /// Copies the bytes, since callers reuse their buffers. Growth at least doubles the array
        /// or adds 4096 spare bytes: 25 bytes into an empty queue allocate 4121.
        /// </summary>
        public void Queue(ReadOnlySpan<byte> bytes)
        {
            if (PendingCount + bytes.Length > Pending.Length)
            {
                var grown = new byte[Math.Max(Pending.Length * 2, PendingCount + bytes.Length + 4096)];
                Pending.AsSpan(0, PendingCount).CopyTo(grown);
                Pending = grown;
            }

            bytes.CopyTo(Pending.AsSpan(PendingCount));
            PendingCount += bytes.Length;
        }
    }

    private sealed class Room(Connection host)
    {
        public Connection Host { get; } = host;

        /// <summary>
        /// Keyed by the client id that a host names as target; the host itself is not in it.
        /// </summary>
        public Dictionary<int, Connection> Members { get; } = [];
    }
}
