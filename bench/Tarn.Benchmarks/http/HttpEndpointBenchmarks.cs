/*
 * Measures how fast a relay and a balancer answer web requests when 64 are in flight together.
 * Setup starts the relay, opens rooms over raw TCP and waits until all are listed, because the
 * balancer's reports are built from that list. The benchmarks then only send GET requests to the
 * prepared addresses, except for one that compresses the saved rooms directly. The room sockets
 * stay open in a list until cleanup.
 */
using System.Buffers.Binary;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Tarn.Protocol;
using Tarn.Relay;

namespace Tarn.Benchmarks;

/// <summary>
/// The web endpoints under load over loopback HTTP/1.1 with keep-alive: 64 requests in flight per
/// invocation, so each figure is the time of one answer at that concurrency. A relay lists 1,000
/// public rooms (opened by 1,000 raw TCP clients in one lobby); a balancer holds 10 relays of 500
/// rooms each. The health check is the baseline: same server, same client, a two-byte answer.
/// </summary>
[MemoryDiagnoser]
public class HttpEndpointBenchmarks
{
    private const int InFlight = 64;
    private const string Key = "bench key";
    private const string Secret = "benchmark balancer secret";
    private const string Lobby = "bench";

    /// <summary>
    /// Camel case turns Relay, Players and Rooms into relay, players and rooms in the posted body.
    /// </summary>
    private static readonly JsonSerializerOptions ReportJson = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private readonly List<TcpClient> _hosts = [];
    private RelayHost _relay = null!;
    private BalancerHost _balancer = null!;
    private HttpClient _http = null!;
    private string _listUrl = string.Empty;
    private string _masterListUrl = string.Empty;
    private string _healthUrl = string.Empty;
    private Room[] _rooms = [];

    [GlobalSetup]
    public async Task SetupAsync()
    {
        // Port 0 lets the system pick free ports, which are read back from the running host below.
        // The room sockets send nothing after opening their room, hence the idle limit of an hour.
        var settings = new RelaySettings
        {
            Port = 0,
            HttpPort = 0,
            ListenAddress = "127.0.0.1",
            PublicAddress = "127.0.0.1",
            AuthenticationKey = Key,
            StatusIntervalSeconds = 0,
            Accounts = new AccountStoreSettings { SqliteFile = string.Empty, PasswordIterations = 1 },
            Limits = new RelayLimits { IdleTimeoutSeconds = 3600, MaxPlayersPerRoom = 64 },
        };
        _relay = await RelayHost.StartAsync(settings);
        for (var i = 0; i < 1000; i++)
        {
            _hosts.Add(OpenRoom(_relay.Port, i));
        }

        // A write to a socket returns before the relay has handled the message, so the setup polls
        // until all 1,000 rooms are listed; reading the list sooner could give a shorter one.
        while (_relay.Server.GetPublicRooms(Lobby).Count < 1000)
        {
            await Task.Delay(10);
        }

        _rooms = [.. _relay.Server.GetPublicRooms(Lobby)];
        _balancer = await BalancerHost.StartAsync(new RelaySettings
        {
            ListenAddress = "127.0.0.1",
            Balancer = new BalancerSettings { Port = 0, Secret = Secret, RelayTimeoutSeconds = 3600 },
        });

        // HTTP/1.1 carries one request at a time on a connection here, so 64 connections let the
        // whole batch run at once. The unlimited lifetime keeps connections from being replaced
        // for their age during a measurement.
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = InFlight, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
        using (var report = new HttpClient())
        {
            report.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Secret);
            for (var relay = 0; relay < 10; relay++)
            {
                var address = new RelayAddress { address = $"relay{relay}.bench", port = (ushort)(7000 + relay), endpointPort = 8080, serverRegion = SkeinRegions.Europe };
                // All ten relays report the same first 500 rooms, so the relay number is put
                // before each id to keep them distinct: room X becomes 0-X for the first relay and
                // 9-X for the last, 5,000 ids in total.
                var body = new RelayReport { Relay = address, Players = 1500, Rooms = _rooms.Take(500).Select(room => room with { serverId = $"{relay}-{room.serverId}" }).ToArray() };
                string json = JsonSerializer.Serialize(body, ReportJson);
                (await report.PostAsync($"http://127.0.0.1:{_balancer.Port}/api/relays", new StringContent(json, Encoding.UTF8, "application/json"))).EnsureSuccessStatusCode();
            }
        }

        _listUrl = $"http://127.0.0.1:{_relay.HttpPort}/api/compressed/servers?lobbyName={Lobby}";
        _masterListUrl = $"http://127.0.0.1:{_balancer.Port}/api/masterlist/";
        _healthUrl = $"http://127.0.0.1:{_relay.HttpPort}/healthz";

        // Bytes per answer, for the record beside the times.
        string list = await _http.GetStringAsync(_listUrl);
        string master = await _http.GetStringAsync(_masterListUrl);
        Console.WriteLine($"// list of {RoomListText.FromCompressedText(list).Length} rooms: {Encoding.UTF8.GetByteCount(list)} bytes compressed, {Encoding.UTF8.GetByteCount(RoomListText.ToJsonArray(_rooms))} bytes as JSON");
        Console.WriteLine($"// master list of {RoomListText.FromJsonArray(master).Length} rooms: {Encoding.UTF8.GetByteCount(master)} bytes");
    }

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        // The clients close before the servers they are connected to are stopped.
        _http.Dispose();
        foreach (TcpClient host in _hosts)
        {
            host.Dispose();
        }

        await _relay.StopAsync();
        await _balancer.DisposeAsync();
    }

    /// <summary>
    /// The measured time is divided by the 64 requests of one invocation, so a batch of 6.4 ms is
    /// reported as 0.1 ms. The count must match the number of requests ManyAsync sends.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = InFlight)]
    public Task Health() => ManyAsync(_healthUrl);

    [Benchmark(OperationsPerInvoke = InFlight)]
    public Task RoomList1000() => ManyAsync(_listUrl);

    [Benchmark(OperationsPerInvoke = InFlight)]
    public Task MasterList10x500() => ManyAsync(_masterListUrl);

    /// <summary>What each list answer would cost without the text kept per published list.</summary>
    [Benchmark]
    public string CompressRoomList1000() => RoomListText.ToCompressedText(_rooms);

    private async Task ManyAsync(string url)
    {
        // All requests are started before any is awaited, so the batch lasts as long as its
        // slowest answer. Each body is read in full, and an error status fails the invocation.
        var requests = new Task<byte[]>[InFlight];
        for (var i = 0; i < InFlight; i++)
        {
            requests[i] = _http.GetByteArrayAsync(url);
        }

        await Task.WhenAll(requests);
    }

    /// <summary>A raw client of the relay's TCP frames (length with the channel byte, channel, message): logs in as a guest and hosts one public room.</summary>
    private static TcpClient OpenRoom(int port, int index)
    {
        var tcp = new TcpClient { NoDelay = true };
        tcp.Connect("127.0.0.1", port);
        NetworkStream stream = tcp.GetStream();
        var buffer = new byte[1024];
        // Write advances length past the bytes it adds, so it doubles as the message size and must
        // return to 0 before the buffer is used for the next message.
        int length = 0;
        new AuthenticationResponseMessage(Key).Write(buffer, ref length);
        Frame(stream, buffer, length);
        length = 0;
        // The last part of the scene text cycles from 1 to 4, so index 0 gives 1, index 3 gives 4
        // and index 4 gives 1 again.
        new CreateRoomMessage(10, $"Room {index} of the lake", true, $"Possessed School|1.0|{1 + (index % 4)}", Lobby, false, "0.0.0.0", false, 1).Write(buffer, ref length);
        Frame(stream, buffer, length);
        return tcp;
    }

    private static void Frame(NetworkStream stream, byte[] message, int length)
    {
        // The header is a four-byte little-endian length and then the channel byte. The length
        // counts the channel byte but not itself: a 20-byte message is sent as 21, channel 0 and
        // the 20 bytes, 25 in all.
        Span<byte> header = stackalloc byte[5];
        BinaryPrimitives.WriteInt32LittleEndian(header, length + 1);
        header[4] = 0;
        stream.Write(header);
        stream.Write(message, 0, length);
    }
}
