/*
 * Measures what the relay adds to the cost of carrying 16 framed messages between two loopback
 * clients. Setup starts the relay, logs in a host that opens a room and a member that joins it,
 * then encodes the batch once; both benchmarks send those same bytes. The relay is stepped by Tick
 * on the thread that also drives the sockets, so code waiting for it must keep ticking and look at
 * Available before it reads. A frame is a little-endian 4-byte length, a channel byte and the
 * message, and the length counts the channel byte but not itself.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Tarn.Net;
using Tarn.Protocol;
using Tarn.Relay;

namespace Tarn.Benchmarks.Relay;

/// <summary>
/// The relay's forwarding path over real loopback TCP: a member writes 16 SendData of 64 payload
/// bytes in one write, and the relay's loop, stepped on this thread, turns until the host has read
/// all 16 GetData. Figures are per forwarded message. The baseline carries the same 16 frames over
/// one socket pair with no relay between, for the cost of the sockets alone. Allocation per
/// forward is the figure to watch: the path keeps its buffers, so it should stay at 0 B.
/// </summary>
[MemoryDiagnoser]
public class RelayForwardBenchmarks
{
    private const int Batch = 16;
    private const int PayloadBytes = 64;
    private const string Key = "bench key";

    /// <summary>
    /// Gives each frame 128 bytes: 5 of header and 64 of payload leave 59 for the other fields of
    /// SendData. A larger PayloadBytes needs a larger share here.
    /// </summary>
    private readonly byte[] _batch = new byte[Batch * 128];
    private readonly byte[] _receive = new byte[64 * 1024];
    private int _batchLength;
    private int _directLength;
    private RelayServer _relay = null!;
    private Socket _host = null!;
    private Socket _member = null!;
    private Socket _directA = null!;
    private Socket _directB = null!;

    [GlobalSetup]
    public void Setup()
    {
        var transport = new TcpTransport { Port = 0, ListenAddress = "127.0.0.1" };
        var options = new RelayServerOptions { IdleTimeout = TimeSpan.FromHours(1), AuthenticationTimeout = TimeSpan.FromHours(1), StatusInterval = TimeSpan.Zero, MessagesPerSecond = 0, BytesPerSecond = 0 };
        _relay = new RelayServer(transport, new AnyKeyChecker(), options);
        _relay.Start();
        // Port 0 lets the system choose a free port, so the real one can be read only after Start.
        var endPoint = new IPEndPoint(IPAddress.Loopback, transport.BoundPort);

        _host = Connect(endPoint);
        Authenticate(_host);
        var scratch = new byte[512];
        var position = 0;
        new CreateRoomMessage(2, "bench room", false, "Map 1", "bench", false, "0.0.0.0", false, 1).Write(scratch, ref position);
        WriteFrame(_host, scratch.AsSpan(0, position));
        var created = Await(_host, OpCodes.RoomCreated);
        // Byte 0 of a message is its opcode, so the room id is read from position 1.
        position = 1;
        var roomId = SkeinTools.ReadString(created, ref position);

        _member = Connect(endPoint);
        Authenticate(_member);
        position = 0;
        new JoinServerMessage(roomId, false, "0.0.0.0").Write(scratch, ref position);
        WriteFrame(_member, scratch.AsSpan(0, position));
        Await(_member, OpCodes.ServerJoined);
        // The host hears of the join too. Reading that message here keeps it out of the first
        // measured batch, which counts frames without looking at their opcodes.
        Await(_host, OpCodes.ServerJoined);

        var payload = new byte[PayloadBytes];
        // Packs the frames back to back. Each message is written first, 5 bytes in, because its
        // size is known only afterwards: one of 70 bytes gets the length 71 and moves _batchLength
        // on by 75.
        for (var i = 0; i < Batch; i++)
        {
            var start = _batchLength;
            position = 0;
            SendDataMessage.Write(_batch.AsSpan(start + 5), ref position, payload, SendDataMessage.HostTarget);
            BinaryPrimitives.WriteInt32LittleEndian(_batch.AsSpan(start), position + 1);
            _batch[start + 4] = (byte)Transport.ReliableChannel;
            _batchLength += 5 + position;
        }

        // What the host reads for the batch: the same frames, each a GetData of the same payload.
        _directLength = _batchLength;
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        // The connection completes from the listen backlog before Accept is called, so one thread
        // can open both ends in turn.
        _directA = Connect((IPEndPoint)listener.LocalEndPoint!);
        _directB = listener.Accept();
        _directB.NoDelay = true;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _member.Dispose();
        _directA.Dispose();
        _directB.Dispose();
        _relay.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public void DirectSocketPair()
    {
        _directA.Send(_batch.AsSpan(0, _batchLength));
        var read = 0;
        // TCP may deliver the batch in pieces, so their sizes are summed. Each piece overwrites
        // the one before, as only the count matters.
        while (read < _directLength)
        {
            read += _directB.Receive(_receive);
        }
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public void ForwardThroughTheRelay()
    {
        _member.Send(_batch.AsSpan(0, _batchLength));
        var frames = 0;
        var used = 0;
        while (frames < Batch)
        {
            _relay.Tick();
            // A blocking Receive would also stop the relay that has to produce the data, so an
            // empty socket means another Tick.
            if (_host.Available == 0)
            {
                continue;
            }

            used += _host.Receive(_receive.AsSpan(used));
            var position = 0;
            // Counts a frame only when all of it is here: with a length of 71 it takes 75 bytes,
            // so 74 buffered bytes wait for the next read.
            while (used - position >= 5 && used - position - 5 >= BinaryPrimitives.ReadInt32LittleEndian(_receive.AsSpan(position)) - 1)
            {
                position += 4 + BinaryPrimitives.ReadInt32LittleEndian(_receive.AsSpan(position));
                frames++;
            }

            // Moves the unfinished tail to the front, so the next pass finds its length field at
            // offset 0 and the buffer does not creep towards its end. CopyTo copes with the
            // overlap.
            _receive.AsSpan(position, used - position).CopyTo(_receive);
            used -= position;
        }
    }

    private static Socket Connect(IPEndPoint endPoint)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(endPoint);
        return socket;
    }

    private void Authenticate(Socket client)
    {
        Await(client, OpCodes.AuthenticationRequest);
        var scratch = new byte[256];
        var position = 0;
        new AuthenticationResponseMessage(Key).Write(scratch, ref position);
        WriteFrame(client, scratch.AsSpan(0, position));
        Await(client, OpCodes.Authenticated);
    }

    private static void WriteFrame(Socket socket, ReadOnlySpan<byte> message)
    {
        var frame = new byte[message.Length + 5];
        BinaryPrimitives.WriteInt32LittleEndian(frame, message.Length + 1);
        frame[4] = (byte)Transport.ReliableChannel;
        message.CopyTo(frame.AsSpan(5));
        socket.Send(frame);
    }

    /// <summary>Steps the relay until the client has read a message with the opcode; returns it.</summary>
    private byte[] Await(Socket client, OpCodes code)
    {
        var header = new byte[5];
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            _relay.Tick();
            // Five bytes make a whole header, so the Receive below fills it without blocking.
            if (client.Available < 5)
            {
                Thread.Sleep(1);
                continue;
            }

            client.Receive(header);
            var message = new byte[BinaryPrimitives.ReadInt32LittleEndian(header) - 1];
            for (var read = 0; read < message.Length;)
            {
                read += client.Receive(message.AsSpan(read));
            }

            // A message with another opcode is dropped, so callers must await replies in the order
            // in which they reach that client.
            if (message[0] == (byte)code)
            {
                return message;
            }
        }

        throw new InvalidOperationException($"No {code} from the relay.");
    }

    /// <summary>
    /// Accepts just the benchmark's own key, whatever the name suggests, and answers with an
    /// already completed task.
    /// </summary>
    private sealed class AnyKeyChecker : ICredentialChecker
    {
        public ValueTask<CredentialCheckResult> CheckAsync(RelayCredentials credentials, CancellationToken cancellationToken) =>
            ValueTask.FromResult(credentials.Key == Key
                ? CredentialCheckResult.Accept(new RelayAccount("bench", 0, false))
                : CredentialCheckResult.Refuse("wrong key"));
    }
}
