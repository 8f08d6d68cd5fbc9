/*
 * Starts a relay inside this process twice, first with the back-off on and then off, each time
 * with a fresh folder and account store. Each pass times the honest log-in at rest, times it again
 * while flood tasks loop over LogInAsync, and sends the wrong passwords once the flood has ended.
 * LogInAsync builds and reads the TCP frames itself, with ReadFrameAsync and FillAsync below it.
 * One summary per mode is gathered in results and printed as JSON at the end.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Tarn.Protocol;
using Tarn.Relay;

// An honest log-in's time on a relay at rest and while one address (127.0.0.2) floods the
// password checks, both measured in the same run, with the relay's default settings (600,000
// PBKDF2 rounds): once with the back-off on (the flood is soon locked out) and once with it off
// (only the fair queue stands between the flood and the honest player). Then 1,000 wrong
// passwords for one account from one address: how long they take and how many are hashed.
//   dotnet run -c Release --project bench/Tarn.LoginFlood [-- --flooders 64 --rounds 5]
const string Key = "flood key";
var output = Console.Out;
int flooders = Option("--flooders", 64);
int rounds = Option("--rounds", 5);

var results = new Dictionary<string, object>();
foreach (bool backOff in new[] { true, false })
{
    // Declared before the relay, so it is disposed after it, and the folder is deleted only when
    // the relay has stopped.
    using var folder = new TempDirectory();
    var settings = new RelaySettings
    {
        Port = 0,
        HttpPort = 0,
        ListenAddress = "127.0.0.1",
        PublicAddress = "127.0.0.1",
        AuthenticationKey = Key,
        DataDirectory = folder.Path,
        StatusIntervalSeconds = 0,
        ShutdownGraceSeconds = 0,
    };
    settings.Limits.RefusalDelaySeconds = 0;
    // All flooders connect from one address, so a limit on its connections would cut the flood
    // itself.
    settings.Limits.MaxConnectionsPerAddress = 0;
    if (!backOff)
    {
        settings.Limits.LoginFailuresPerAccount = 0;
        settings.Limits.LoginFailuresPerAddress = 0;
    }

    // The accounts are written and the store closed before the relay starts on the same folder.
    using (var store = new SqliteAccountStore(Path.Combine(folder.Path, "accounts.db")))
    {
        store.Initialize();
        store.Add("Honest Player", "honest-password", 0, false);
        store.Add("Target Player", "target-password", 0, false);
    }

    await using RelayHost relay = await RelayHost.StartAsync(settings);
    int port = relay.Port;
    var idle = new List<double>();
    for (int i = 0; i < rounds; i++)
    {
        idle.Add(await TimeLogInAsync("127.0.0.1", port, "Honest Player", "honest-password"));
    }

    using var stop = new CancellationTokenSource();
    int floodAnswers = 0;
    // Each flooder has one log-in under way at a time, so the load is at most that many at once.
    // Their user names differ, so what they share is the address.
    Task[] flood = Enumerable.Range(0, flooders).Select(i => Task.Run(async () =>
    {
        while (!stop.IsCancellationRequested)
        {
            await LogInAsync("127.0.0.2", port, "Flood " + i.ToString(CultureInfo.InvariantCulture), "wrong-password");
            Interlocked.Increment(ref floodAnswers);
        }
    })).ToArray();
    // Gives the flood two seconds to build up before the honest log-ins are timed.
    await Task.Delay(2000);
    var flooded = new List<double>();
    for (int i = 0; i < rounds; i++)
    {
        flooded.Add(await TimeLogInAsync("127.0.0.1", port, "Honest Player", "honest-password"));
    }

    await stop.CancelAsync();
    // Flooders look at the token only between attempts, so this waits for their last answers and
    // keeps the flood out of the guessing time.
    await Task.WhenAll(flood);

    // 1,000 wrong passwords for one account from one address.
    var guessing = Stopwatch.StartNew();
    int admitted = 0;
    for (int i = 0; i < 1000; i++)
    {
        // No guess equals the stored password, so any count above 0 means a wrong one was let in.
        if (await LogInAsync("127.0.0.3", port, "Target Player", "guess-" + i.ToString(CultureInfo.InvariantCulture)))
        {
            admitted++;
        }
    }

    double guessSeconds = guessing.Elapsed.TotalSeconds;
    string mode = backOff ? "back-off on" : "back-off off";
    results[mode] = new
    {
        honestIdleSeconds = Summary(idle),
        honestDuringFloodSeconds = Summary(flooded),
        ratioMedian = Median(flooded) / Median(idle),
        floodAnswers,
        thousandWrongPasswordsSeconds = Math.Round(guessSeconds, 2),
        thousandWrongPasswordsAdmitted = admitted,
    };
    output.WriteLine($"{mode}: honest log-in {Median(idle):0.000} s at rest, {Median(flooded):0.000} s during a flood of {flooders} from one address (x{Median(flooded) / Median(idle):0.0}); 1,000 wrong passwords {guessSeconds:0.0} s");
}

output.WriteLine(JsonSerializer.Serialize(results, new JsonSerializerOptions { WriteIndented = true }));
return 0;

int Option(string name, int fallback)
{
    // A missing name, a name without a value and a value that is no integer all give the fallback:
    // "--rounds x" runs 5 rounds.
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out int value) ? value : fallback;
}

static object Summary(List<double> seconds) => new { median = Math.Round(Median(seconds), 3), min = Math.Round(seconds.Min(), 3), max = Math.Round(seconds.Max(), 3) };

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    // With an even count this takes the upper of the two middle values: of 4 it is the third, of 5
    // also the third. The list must not be empty.
    return sorted[sorted.Count / 2];
}

static async Task<double> TimeLogInAsync(string from, int port, string user, string password)
{
    var clock = Stopwatch.StartNew();
    // A refusal throws, so that a quick "no" is never recorded as a fast log-in. The time includes
    // connecting.
    if (!await LogInAsync(from, port, user, password))
    {
        throw new InvalidOperationException("The honest log-in was refused.");
    }

    return clock.Elapsed.TotalSeconds;
}

// Connects from the address, answers the AuthenticationRequest, and says whether Authenticated came.
static async Task<bool> LogInAsync(string from, int port, string user, string password)
{
    using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    // Binding to a chosen loopback address is what makes the relay see different clients on one
    // machine.
    socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
    // The relay speaks first, and the pattern takes only a payload of exactly that one byte. A
    // closed connection gives null and also ends here as a refusal.
    if (await ReadFrameAsync(socket) is not [(byte)OpCodes.AuthenticationRequest])
    {
        return false;
    }

    var buffer = new byte[1024];
    // The message starts at 5, after four bytes of length and one of channel, which stays 0. The
    // length counts the channel and the message but not itself: a 60-byte message ends at position
    // 65, and 61 is written.
    int position = 5;
    new AuthenticationResponseMessage(JsonSerializer.Serialize(new[] { Key, user, password })).Write(buffer, ref position);
    BinaryPrimitives.WriteInt32LittleEndian(buffer, position - 4);
    await socket.SendAsync(buffer.AsMemory(0, position));
    return await ReadFrameAsync(socket) is [(byte)OpCodes.Authenticated, ..];
}

static async Task<byte[]?> ReadFrameAsync(Socket socket)
{
    var header = new byte[5];
    if (!await FillAsync(socket, header))
    {
        return null;
    }

    // The channel byte is counted in the length but was read with the header, so a length of 61
    // leaves 60 bytes.
    var payload = new byte[BinaryPrimitives.ReadInt32LittleEndian(header) - 1];
    return await FillAsync(socket, payload) ? payload : null;
}

// One receive may bring only part of a frame, so it repeats until the buffer is full. False means
// the connection ended or failed first.
static async Task<bool> FillAsync(Socket socket, byte[] buffer)
{
    int total = 0;
    while (total < buffer.Length)
    {
        int read;
        try
        {
            read = await socket.ReceiveAsync(buffer.AsMemory(total));
        }
        catch (SocketException)
        {
            return false;
        }

        if (read == 0)
        {
            return false;
        }

        total += read;
    }

    return true;
}

internal sealed class TempDirectory : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("tarn-login-flood-").FullName;

    public void Dispose()
    {
        try
        {
            // A folder that fails to delete with an IOException is left behind rather than ending
            // the run.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
