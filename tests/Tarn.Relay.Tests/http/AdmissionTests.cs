/*
 * Runs whole relays against one address that misbehaves and checks both that it is held back and
 * that players elsewhere are still served. The tests cover open connections over TCP and UDP,
 * guests, unfinished HTTP requests, failed log-ins and costly password checks. Each starts its own
 * WebRelay with the limits it needs, loads it from the flooding address, then logs in or asks for
 * the health check from another. Where the relay acts in its own time, the tests poll under a
 * cancellation token, so a state that never comes fails the test instead of hanging it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using Tarn.Net;
using Tarn.Protocol;

namespace Tarn.Relay.Tests;

/// <summary>
/// The per-address caps of a whole relay on 127.0.0.1, with a flooding address (127.0.0.2, one of
/// the loopback network's) beside an honest one (127.0.0.1).
/// </summary>
public sealed class AdmissionTests
{
    private const string Flooder = "127.0.0.2";

    [Fact]
    public async Task Silent_connections_from_one_address_are_held_to_its_cap_while_other_players_log_in()
    {
        const int cap = 16;
        const int flood = 2000;
        await using WebRelay relay = WebRelay.Start(settings =>
        {
            settings.Limits.MaxConnectionsPerAddress = cap;
            // The flood never logs in, so a long timeout keeps the admitted connections holding
            // their places until the counts are checked.
            settings.Limits.AuthenticationTimeoutSeconds = 120;
        });

        // The flood opens its connections in waves while an honest player logs in.
        var floodSockets = new List<RawRelayClient>();
        Task flooding = Task.Run(async () =>
        {
            // 2000 / 100 = 20 waves, each fully connected before the next begins.
            for (int wave = 0; wave < flood / 100; wave++)
            {
                RawRelayClient[] opened = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => RawRelayClient.ConnectAsync(Flooder, relay.Host.Port)));
                lock (floodSockets)
                {
                    floodSockets.AddRange(opened);
                }
            }
        });

        using (TcpTestClient during = await relay.LogInAsync(WebRelay.Key))
        {
            Assert.True(during.ClientId > 0);
        }

        await flooding;
        try
        {
            // Each flood connection either heard the relay's AuthenticationRequest (it was let in)
            // or was closed at once without a word.
            byte[]?[] first = await Task.WhenAll(floodSockets.Select(socket => socket.NextAsync()));
            // NextAsync gives null for a connection closed without a message, so the non-null
            // results are the connections let in: exactly 16 of 2000.
            Assert.Equal(cap, first.Count(message => message is not null));
            Assert.All(first.OfType<byte[]>(), message => Assert.Equal([(byte)OpCodes.AuthenticationRequest], message));

            // The address is at its cap; another address still logs in and is carried.
            using TcpTestClient after = await relay.LogInAsync(WebRelay.Key);
            Assert.True(after.ClientId > 0);

            Dictionary<string, double> metrics = await MetricsTests.ScrapeAsync(relay);
            // 2000 - 16 = 1984 refusals. The honest log-ins must not add to this count.
            Assert.Equal(flood - cap, metrics["tarn_relay_dropped_total{reason=\"address_cap\"}"]);
        }
        finally
        {
            floodSockets.ForEach(socket => socket.Dispose());
        }

        // Once the flood's connections are gone the address may connect again.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // The relay learns of the closed sockets in its own time, so an early attempt may still be
        // refused. Each refused attempt is disposed before the next, and after 30 s the delay
        // throws and fails the test.
        while (true)
        {
            using RawRelayClient again = await RawRelayClient.ConnectAsync(Flooder, relay.Host.Port);
            if (await again.NextAsync() is not null)
            {
                break;
            }

            await Task.Delay(50, patience.Token);
        }
    }

    [Fact]
    public async Task An_address_has_a_few_guests_at_once_and_accounts_are_not_counted_as_guests()
    {
        await using WebRelay relay = WebRelay.Start(settings =>
        {
            settings.Limits.MaxGuestsPerAddress = 2;
            settings.Limits.RefusalDelaySeconds = 0;
            // Lets the unknown name used below become an account at its first log-in, without
            // adding it to the store beforehand.
            settings.RegisterUnknownUsers = true;
        });
        int port = relay.Host.Port;
        using RawRelayClient first = await RawRelayClient.ConnectAsync(Flooder, port);
        using RawRelayClient second = await RawRelayClient.ConnectAsync(Flooder, port);
        // The key alone logs in as a guest, while CredentialsOf adds a name and password and logs
        // in to an account.
        Assert.True(await first.LogInAsync(WebRelay.Key));
        Assert.True(await second.LogInAsync(WebRelay.Key));

        using (RawRelayClient third = await RawRelayClient.ConnectAsync(Flooder, port))
        {
            Assert.False(await third.LogInAsync(WebRelay.Key));
        }

        // An account from the same address, and a guest from another, are let in.
        using RawRelayClient account = await RawRelayClient.ConnectAsync(Flooder, port);
        Assert.True(await account.LogInAsync(WebRelay.CredentialsOf("Capped Player", "capped-password")));
        using TcpTestClient elsewhere = await relay.LogInAsync(WebRelay.Key);

        // A guest that leaves makes room for another.
        first.Dispose();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Only the departure of the first guest can free a place, as the second stays connected;
        // the loop gives the relay time to notice.
        while (true)
        {
            using RawRelayClient next = await RawRelayClient.ConnectAsync(Flooder, port);
            if (await next.LogInAsync(WebRelay.Key))
            {
                break;
            }

            await Task.Delay(50, patience.Token);
        }
    }

    [Fact]
    public async Task The_udp_relay_port_holds_an_address_to_its_cap_too()
    {
        const int cap = 3;
        await using WebRelay relay = WebRelay.Start(settings =>
        {
            settings.Transport = "udp";
            settings.Limits.MaxConnectionsPerAddress = cap;
            settings.Limits.AuthenticationTimeoutSeconds = 120;
        });

        // The listeners' callbacks run on the managers' own threads, so these shared counts are
        // changed with Interlocked and read with Volatile.
        var heard = new int[1];
        var closed = new int[1];
        var managers = new List<NetManager>();
        try
        {
            for (int i = 0; i < 12; i++)
            {
                var listener = new EventBasedNetListener();
                listener.NetworkReceiveEvent += (_, reader, _, _) =>
                {
                    Interlocked.Increment(ref heard[0]);
                    reader.Recycle();
                };
                listener.PeerDisconnectedEvent += (_, _) => Interlocked.Increment(ref closed[0]);
                // UnsyncedEvents raises events without PollEvents, which this test never calls for
                // these managers. The timeout is in milliseconds, and at 60 s it keeps a slow run
                // from being counted as a disconnection.
                var manager = new NetManager(listener) { UnsyncedEvents = true, DisconnectTimeout = 60_000 };
                // Binding to the flooding address makes all 12 clients count against one cap; port
                // 0 lets the system pick a free port for each.
                Assert.True(manager.Start(IPAddress.Parse(Flooder), IPAddress.IPv6Any, 0));
                manager.Connect("127.0.0.1", relay.Host.Port, ReliableUdpTransport.DefaultConnectionKey);
                managers.Add(manager);
            }

            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // Waits until the outcomes add up to 12, here 3 clients that heard the relay and 9
            // that were disconnected.
            while (Volatile.Read(ref heard[0]) + Volatile.Read(ref closed[0]) < managers.Count)
            {
                await Task.Delay(20, patience.Token);
            }

            // An honest player over UDP from the other address is served meanwhile.
            var honest = new ReliableUdpTransport { Port = (ushort)relay.Host.Port };
            var received = new Queue<byte[]>();
            honest.OnClientDataReceived = (data, _) => received.Enqueue(data.ToArray());
            honest.ClientConnect("127.0.0.1");
            try
            {
                // This transport is driven by hand: ClientEarlyUpdate must be called repeatedly
                // for its first message to reach the queue.
                while (received.Count == 0)
                {
                    honest.ClientEarlyUpdate();
                    await Task.Delay(5, patience.Token);
                }

                Assert.Equal([(byte)OpCodes.AuthenticationRequest], received.Dequeue());
            }
            finally
            {
                honest.Shutdown();
            }

            // Checked only after the honest client was served, so its connection has not changed
            // the flood's outcome.
            Assert.Equal(cap, Volatile.Read(ref heard[0]));
            Assert.Equal(managers.Count - cap, Volatile.Read(ref closed[0]));
        }
        finally
        {
            managers.ForEach(manager => manager.Stop());
        }
    }

    [Fact]
    public async Task Thousands_of_half_sent_requests_from_one_address_leave_healthz_answering()
    {
        const int cap = 32;
        await using WebRelay relay = WebRelay.Start(settings =>
        {
            settings.Web.MaxConnectionsPerAddress = cap;
            settings.Web.RequestHeadersTimeoutSeconds = 2;
        });

        var sockets = new List<Socket>();
        try
        {
            // The blank line that ends the headers is missing, so the server is left waiting for
            // the rest of the request.
            byte[] half = Encoding.ASCII.GetBytes("GET /healthz HTTP/1.1\r\nHost: relay\r\nX-Slow: ");
            for (int wave = 0; wave < 4096 / 256; wave++)
            {
                Socket[] opened = await Task.WhenAll(Enumerable.Range(0, 256).Select(async _ =>
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    // The socket must be bound before it connects, or the system would choose the
                    // source address and the cap would count the wrong one.
                    socket.Bind(new IPEndPoint(IPAddress.Parse(Flooder), 0));
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, relay.Host.HttpPort));
                    try
                    {
                        // A connection past the cap may be closed before or during this send. That
                        // is an expected result, and the socket is still returned so that its
                        // closing is checked below.
                        await socket.SendAsync(half);
                    }
                    catch (SocketException)
                    {
                        // Closed by the server already.
                    }

                    return socket;
                }));
                sockets.AddRange(opened);

                // The health check answers all through the flood, from another address.
                HttpResponseMessage answer = await relay.Http.GetAsync("/healthz");
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
                Assert.Equal("ok", await answer.Content.ReadAsStringAsync());
            }

            // Every connection is closed by the server: past the cap at once, the rest when their
            // headers have not come in time.
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            byte[] buffer = new byte[1024];
            foreach (Socket socket in sockets)
            {
                try
                {
                    // Skips whatever the server sends until a read of 0 bytes marks an orderly
                    // close. A reset throws SocketException and counts as closed too, but running
                    // out of patience throws OperationCanceledException, which is not caught here
                    // and fails the test.
                    while (await socket.ReceiveAsync(buffer, patience.Token) > 0)
                    {
                    }
                }
                catch (SocketException)
                {
                }
            }
        }
        finally
        {
            sockets.ForEach(socket => socket.Dispose());
        }

        Assert.Equal(HttpStatusCode.OK, (await relay.Http.GetAsync("/healthz")).StatusCode);
    }

    [Fact]
    public async Task Wrong_passwords_lock_the_account_out_without_a_hash_and_a_guessing_address_is_locked_for_every_account()
    {
        await using WebRelay relay = WebRelay.Start(settings =>
        {
            settings.Limits.RefusalDelaySeconds = 0;
            settings.Limits.LoginFailuresPerAccount = 3;
            settings.Limits.AccountLockoutSeconds = 3600;
            settings.Limits.LoginFailuresPerAddress = 5;
            settings.Limits.AddressLockoutSeconds = 3600;
        });
        // Adds the accounts straight to the running relay's database, with a single hash iteration
        // to keep it quick, and closes the store before any log-in.
        using (var store = new SqliteAccountStore(Path.Combine(relay.DataDirectory, "accounts.db"), new PasswordHasher(1)))
        {
            Assert.True(store.Add("Locked Out", "right-password", 0, false));
            Assert.True(store.Add("Other Player", "other-password", 0, false));
        }

        // Each attempt uses a new connection, so failures can only add up by account or by
        // address, not by connection.
        async Task<bool> LogInAsync(string from, string user, string password)
        {
            using RawRelayClient client = await RawRelayClient.ConnectAsync(from, relay.Host.Port);
            return await client.LogInAsync(WebRelay.CredentialsOf(user, password));
        }

        for (int i = 0; i < 3; i++)
        {
            Assert.False(await LogInAsync(Flooder, "Locked Out", "guess-" + i));
        }

        // Locked: the right password is refused from any address, and no password is checked.
        double checks = (await MetricsTests.ScrapeAsync(relay))["tarn_relay_account_store_seconds_count"];
        Assert.False(await LogInAsync("127.0.0.1", "Locked Out", "right-password"));
        Assert.False(await LogInAsync(Flooder, "Locked Out", "right-password"));
        Assert.Equal(checks, (await MetricsTests.ScrapeAsync(relay))["tarn_relay_account_store_seconds_count"]);

        // Another account is not locked; two more failures from the guessing address lock the
        // address, for that account too, while other addresses still log in to it.
        Assert.True(await LogInAsync(Flooder, "Other Player", "other-password"));
        // Failures from this address now go from 3 to 5, its limit. The successful log-in just
        // before must not clear them, and each name is new, so neither reaches the limit of 3 for
        // an account.
        Assert.False(await LogInAsync(Flooder, "Nobody Here", "guess-4"));
        Assert.False(await LogInAsync(Flooder, "Nobody There", "guess-5"));
        Assert.False(await LogInAsync(Flooder, "Other Player", "other-password"));
        // No failure has come from this third loopback address, so success here shows that the
        // address was locked and not the account.
        Assert.True(await LogInAsync("127.0.0.3", "Other Player", "other-password"));
    }

    [Fact]
    public async Task An_honest_log_in_is_checked_while_one_address_floods_the_password_checks()
    {
        await using WebRelay relay = WebRelay.Start(settings =>
        {
            // The limits are set to 0 so that the flood meets the password checks and not a cap or
            // a lockout.
            settings.Limits.RefusalDelaySeconds = 0;
            settings.Limits.LoginFailuresPerAccount = 0;
            settings.Limits.LoginFailuresPerAddress = 0;
            settings.Limits.MaxConnectionsPerAddress = 0;
            settings.RegisterUnknownUsers = true;

            // Slow hashes, so that the flood keeps every check busy.
            settings.Accounts.PasswordIterations = 200_000;
        });

        using var stop = new CancellationTokenSource();
        int answered = 0;
        // Each of the 32 workers repeats log-ins to an account of its own, made at its first
        // log-in.
        Task[] flood = Enumerable.Range(0, 32).Select(i => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using RawRelayClient client = await RawRelayClient.ConnectAsync(Flooder, relay.Host.Port);
                await client.LogInAsync(WebRelay.CredentialsOf("Flood " + i, "flood-password"));
                Interlocked.Increment(ref answered);
            }
        })).ToArray();

        try
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // 64 answers are two per worker on average, so the flood is well under way before the
            // honest player arrives.
            while (Volatile.Read(ref answered) < 64)
            {
                await Task.Delay(20, patience.Token);
            }

            using TcpTestClient honest = await relay.LogInAsync(WebRelay.CredentialsOf("Honest Player", "honest-password"));
            Assert.True(honest.ClientId > 0);
        }
        finally
        {
            // Each worker sees the stop only between log-ins. Waiting for them all ends the flood
            // before the relay is disposed, and brings out any exception a worker threw.
            await stop.CancelAsync();
            await Task.WhenAll(flood);
        }
    }
}
