/*
 * Checks the relay balancer at two levels. The registry tests build a LoadBalancer directly, feed
 * it reports made by the Report helper and move a manual clock by hand, so timeouts pass without
 * real waiting. The HTTP tests start a BalancerHost on the loopback address, with the port read
 * back from it, and send it requests or let real relays report to it. Those tests then look into
 * the host's own registry as well as at the answers, so a refusal must also leave nothing
 * registered.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Tarn.Protocol;

namespace Tarn.Relay.Tests;

/// <summary>The balancer's registry on a manual clock, and its HTTP side with real relays reporting to it.</summary>
public sealed class LoadBalancerTests
{
    /// <summary>
    /// A constant because the InlineData rows further down build header values from it, and
    /// attribute arguments must be compile-time constants. The balancer and the relays that report
    /// to it are given this same value.
    /// </summary>
    private const string Secret = "a-balancer-secret-of-some-length";

    /// <summary>
    /// Two relays share a region and the third stands alone in another, so that a test can tell a
    /// choice within a region from a fall-back across regions.
    /// </summary>
    private static readonly RelayAddress Paris = Relay("paris.test", 7001, SkeinRegions.Europe);
    private static readonly RelayAddress Oslo = Relay("oslo.test", 7002, SkeinRegions.Europe);
    private static readonly RelayAddress Lima = Relay("lima.test", 7003, SkeinRegions.SouthAmerica);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so moving this clock in one test
    /// does not age the reports of another.
    /// </summary>
    private readonly ManualTimeProvider _time = new();

    [Fact]
    public void The_master_list_holds_the_rooms_of_the_regions_live_relays_each_naming_its_relay()
    {
        var balancer = new LoadBalancer(TimeSpan.FromSeconds(10), _time);
        // The Report helper marks the rooms as belonging to Lima, whichever relay sends them. P1
        // and P2 therefore arrive with a wrong relayInfo, which the balancer has to overwrite with
        // Paris.
        balancer.Report(Report(Paris, 3, "P1", "P2"));
        balancer.Report(Report(Lima, 1, "L1"));

        // A relay's rooms are listed as its own, whatever relay they claimed.
        Assert.All(balancer.MasterList(SkeinRegions.Europe), room => Assert.Equal(Paris, room.relayInfo));
        Assert.Equal(["P1", "P2"], Names(balancer, SkeinRegions.Europe));
        Assert.Equal(["L1"], Names(balancer, SkeinRegions.SouthAmerica));
        Assert.Equal(["P1", "P2", "L1"], Names(balancer, SkeinRegions.Any));
        Assert.Empty(Names(balancer, SkeinRegions.Asia));

        // A new report replaces the relay's rooms; it is still one relay.
        balancer.Report(Report(Paris, 2, "P3"));
        // The comparison is sensitive to order: the rooms of Paris must still come before Lima's
        // after the replacement, and P1 and P2 must be gone.
        Assert.Equal(["P3", "L1"], Names(balancer, SkeinRegions.Any));
        Assert.Equal(2, balancer.Relays().Count);
        Assert.Equal("[]", balancer.MasterListJson(SkeinRegions.Africa));
    }

    [Fact]
    public void Join_picks_the_least_loaded_relay_of_the_region_and_falls_back_to_any_region()
    {
        var balancer = new LoadBalancer(TimeSpan.FromSeconds(10), _time);
        // With no relay known, Join answers null instead of throwing; over HTTP the same case
        // comes out as 503.
        Assert.Null(balancer.Join(SkeinRegions.Europe));

        balancer.Report(Report(Paris, 5));
        balancer.Report(Report(Oslo, 2));
        balancer.Report(Report(Lima, 0));
        // Lima has the lowest load of the three, 0, but lies outside the region, so the choice is
        // between Oslo at 2 and Paris at 5.
        Assert.Equal(Oslo, balancer.Join(SkeinRegions.Europe));

        // Each answer counts one more player there until the next report, so a burst spreads.
        Assert.Equal(Oslo, balancer.Join(SkeinRegions.Europe));
        Assert.Equal(Oslo, balancer.Join(SkeinRegions.Europe));
        // Oslo was reported with 2 players and has been handed out three times, which brings it to
        // 5. That ties with Paris at 5, and this line settles that Paris wins the tie.
        Assert.Equal(Paris, balancer.Join(SkeinRegions.Europe));
        // A report overwrites the running estimate: Oslo falls from 5 to 1, and the three players
        // counted by earlier answers are forgotten.
        balancer.Report(Report(Oslo, 1));
        Assert.Equal(Oslo, balancer.Join(SkeinRegions.Europe));

        // No relay in the region: the least loaded of all; "any region" is every relay.
        Assert.Equal(Lima, balancer.Join(SkeinRegions.Asia));
        // The previous answer raised Lima from 0 to 1. Oslo now stands at 2 and Paris at 6, so
        // Lima is still the lowest.
        Assert.Equal(Lima, balancer.Join(SkeinRegions.Any));
    }

    [Fact]
    public void A_relay_that_stops_reporting_is_dropped_after_the_timeout_and_one_that_leaves_at_once()
    {
        var balancer = new LoadBalancer(TimeSpan.FromSeconds(10), _time);
        // Paris has no players and Oslo has nine, so Paris would win every Join in Europe if it
        // were still counted. That is what makes Oslo's answer after the timeout a proof that
        // Paris was dropped.
        balancer.Report(Report(Paris, 0, "P1"));
        balancer.Report(Report(Oslo, 9, "O1"));
        _time.Advance(TimeSpan.FromSeconds(6));
        // The second report restarts Oslo's ten seconds; without it Oslo too would be 11 s old at
        // the checks.
        balancer.Report(Report(Oslo, 9, "O1"));
        _time.Advance(TimeSpan.FromSeconds(5));

        // Paris has been silent for 11 s, Oslo for 5 s.
        Assert.Equal(["O1"], Names(balancer, SkeinRegions.Any));
        Assert.Equal(Oslo, balancer.Join(SkeinRegions.Europe));
        Assert.Equal([Oslo], balancer.Relays().Select(status => status.Relay));

        // A dropped relay that reports again is back.
        balancer.Report(Report(Paris, 0, "P1"));
        Assert.Equal(Paris, balancer.Join(SkeinRegions.Europe));
        Assert.True(balancer.Remove(Paris));
        // Removing a relay that is already gone is no error; the result merely says that nothing
        // was there.
        Assert.False(balancer.Remove(Paris));
        Assert.Equal(["O1"], Names(balancer, SkeinRegions.Any));
    }

    /// <summary>
    /// Each row spoils one value and keeps the others acceptable: an empty address, an address with
    /// a space, port 0, a region number outside the known ones, and a negative player count.
    /// </summary>
    [Theory]
    [InlineData("", 7001, 1, 0)]
    [InlineData("bad host", 7001, 1, 0)]
    [InlineData("ok.test", 0, 1, 0)]
    [InlineData("ok.test", 7001, 42, 0)]
    [InlineData("ok.test", 7001, 1, -1)]
    public void A_report_that_names_no_reachable_relay_is_refused(string address, int port, int region, int players)
    {
        var balancer = new LoadBalancer(TimeSpan.FromSeconds(10), _time);
        // For the row with port 0 the helper still sets endpointPort to 1000, so the zero port
        // alone must cause the refusal.
        var report = new RelayReport { Relay = Relay(address, (ushort)port, (SkeinRegions)region), Players = players };
        Assert.Throws<ArgumentException>(() => balancer.Report(report));
        Assert.Empty(balancer.Relays());
    }

    [Fact]
    public async Task Relays_register_over_http_with_the_secret_and_the_endpoints_answer_the_games_requests()
    {
        // The await using declarations are disposed in reverse order, so the relays shut down
        // while the balancer they report to is still listening.
        await using BalancerHost balancer = await StartBalancerAsync();
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{balancer.Port}/") };

        // Two relays of the Europe region report to it, one of them hosting a public room.
        await using WebRelay first = WebRelay.Start(settings => ReportTo(settings, balancer));
        await using WebRelay second = WebRelay.Start(settings => ReportTo(settings, balancer));
        using TcpTestClient host = await WebEndpointTests.HostAsync(second, "Lakeside", isPublic: true, lobby: "hunt");
        // Reports arrive on the relays' own timers, so the test has to poll. Both halves are
        // needed: the room shows that the second relay has reported since hosting it, and the
        // count of two shows that the first has reported as well.
        await UntilAsync(() => balancer.Balancer.MasterList(SkeinRegions.Any).Count == 1 && balancer.Balancer.Relays().Count == 2);

        // The master list, as the game asks for it: the region header only.
        using var masterList = new HttpRequestMessage(HttpMethod.Get, "/api/masterlist/");
        masterList.Headers.Add("x-Region", "3");
        HttpResponseMessage listed = await http.SendAsync(masterList);
        Assert.Equal("application/json", listed.Content.Headers.ContentType!.MediaType);
        Room room = Assert.Single(RoomListText.FromJsonArray(await listed.Content.ReadAsStringAsync()));
        Assert.Equal(("Lakeside", second.Host.Address), (room.serverName, room.relayInfo));

        // The relay for joining, with the four access-control headers the game adds: the empty relay.
        using var join = new HttpRequestMessage(HttpMethod.Get, "/api/join/");
        join.Headers.Add("x-Region", "3");
        join.Headers.TryAddWithoutValidation("Access-Control-Allow-Credentials", "true");
        join.Headers.TryAddWithoutValidation("Access-Control-Allow-Headers", "Accept, X-Access-Token, X-Application-Name, X-Request-Sent-Time");
        join.Headers.TryAddWithoutValidation("Access-Control-Allow-Methods", "GET, POST, OPTIONS");
        join.Headers.TryAddWithoutValidation("Access-Control-Allow-Origin", "*");
        HttpResponseMessage joined = await http.SendAsync(join);
        // The second relay carries the room's host and the first carries nobody, so the lower load
        // decides for the first.
        Assert.Equal(first.Host.Address, RelayAddress.FromJson(await joined.Content.ReadAsStringAsync()));

        // A stopping relay leaves at once.
        await second.Host.StopAsync();
        // Checked without polling, so the relay must be off the list by the time StopAsync
        // completes. The timeout of 60 s is too long to explain its absence.
        Assert.Equal([first.Host.Address], balancer.Balancer.Relays().Select(status => status.Relay));
    }

    /// <summary>
    /// The rows cover no header, another secret, the right secret with one character too many, the
    /// right secret without its scheme, and the scheme with no secret.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Bearer wrong-secret-of-the-same-size!")]
    [InlineData("Bearer " + Secret + "x")]
    [InlineData(Secret)]
    [InlineData("Bearer ")]
    public async Task A_report_without_the_secret_is_refused(string? authorization)
    {
        await using BalancerHost balancer = await StartBalancerAsync();
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{balancer.Port}/") };
        // The body describes an acceptable relay, so the authorization is the one thing left to
        // refuse.
        using var report = new HttpRequestMessage(HttpMethod.Post, "/api/relays")
        {
            Content = new StringContent("""{"relay":{"port":7001,"endpointPort":8080,"address":"evil.test","serverRegion":3},"players":0,"rooms":[]}""", Encoding.UTF8, "application/json"),
        };
        if (authorization is not null)
        {
            report.Headers.TryAddWithoutValidation("Authorization", authorization);
        }

        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(report)).StatusCode);
        Assert.Empty(balancer.Balancer.Relays());
    }

    /// <summary>
    /// Numbers outside the regions and text that is no number give 400. A valid region gives 503 on
    /// the join path, because no relay has registered. The last row leaves out both the header and
    /// the trailing slash and is still answered, with an empty registry.
    /// </summary>
    [Theory]
    [InlineData("/api/masterlist/", "x-Region", "7", HttpStatusCode.BadRequest)]
    [InlineData("/api/masterlist/", "x-Region", "-1", HttpStatusCode.BadRequest)]
    [InlineData("/api/masterlist/", "x-Region", "one", HttpStatusCode.BadRequest)]
    [InlineData("/api/join/", "x-Region", "99999", HttpStatusCode.BadRequest)]
    [InlineData("/api/join/", "x-Region", "1", HttpStatusCode.ServiceUnavailable)]
    [InlineData("/api/masterlist", null, null, HttpStatusCode.OK)]
    public async Task Region_headers_are_checked_and_a_balancer_without_relays_sends_nobody_anywhere(string path, string? header, string? value, HttpStatusCode expected)
    {
        await using BalancerHost balancer = await StartBalancerAsync();
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{balancer.Port}/") };
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (header is not null)
        {
            request.Headers.TryAddWithoutValidation(header, value);
        }

        Assert.Equal(expected, (await http.SendAsync(request)).StatusCode);
    }

    [Fact]
    public async Task A_report_with_a_bad_body_is_refused()
    {
        await using BalancerHost balancer = await StartBalancerAsync();
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{balancer.Port}/") };
        // With the right secret sent along, the answer can't be 401, so the 400 below comes from
        // the body.
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Secret);
        foreach (string body in new[] { "not json", """{"relay":{"port":0,"address":"x.test"}}""", """{"relay":{"port":7001,"address":""}}""" })
        {
            HttpResponseMessage answer = await http.PostAsync("/api/relays", new StringContent(body, Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        }

        Assert.Empty(balancer.Balancer.Relays());
    }

    [Fact]
    public async Task A_balancer_or_relay_without_a_long_enough_secret_does_not_start()
    {
        var settings = new RelaySettings { ListenAddress = "127.0.0.1", Balancer = new BalancerSettings { Port = 0, Secret = "short" } };
        await Assert.ThrowsAsync<RelaySettingsException>(() => BalancerHost.StartAsync(settings));
        var relay = new RelaySettings { Balancer = new BalancerSettings { Url = "http://127.0.0.1:7070", Secret = "short" } };
        Assert.Contains(relay.Problems(), problem => problem.Contains("balancer.secret", StringComparison.Ordinal));
        // The secret is long enough this time, which leaves the address as the value to be
        // reported.
        relay.Balancer = new BalancerSettings { Url = "ftp://somewhere/path", Secret = Secret };
        Assert.Contains(relay.Problems(), problem => problem.Contains("balancer.url", StringComparison.Ordinal));
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so tests can run side by side; callers read the
    /// real one from Port. The 60 s timeout outlasts the 20 s that UntilAsync waits, so a slow run
    /// does not lose its relays.
    /// </summary>
    private static Task<BalancerHost> StartBalancerAsync() => BalancerHost.StartAsync(new RelaySettings
    {
        ListenAddress = "127.0.0.1",
        Balancer = new BalancerSettings { Port = 0, Secret = Secret, RelayTimeoutSeconds = 60 },
    });

    /// <summary>
    /// The balancer must be running already, because its chosen port goes into the URL. A report
    /// every 50 ms keeps the polling short.
    /// </summary>
    private static void ReportTo(RelaySettings settings, BalancerHost balancer) =>
        settings.Balancer = new BalancerSettings { Url = $"http://127.0.0.1:{balancer.Port}", Secret = Secret, ReportIntervalSeconds = 0.05 };

    private static RelayAddress Relay(string address, ushort port, SkeinRegions region) =>
        new() { address = address, port = port, endpointPort = (ushort)(port + 1000), serverRegion = region };

    /// <summary>
    /// The load comes from players alone and is independent of the rooms, which hold one player
    /// each. Without room names, Rooms is an empty array and not null.
    /// </summary>
    private static RelayReport Report(RelayAddress relay, int players, params string[] rooms) => new()
    {
        Relay = relay,
        Players = players,
        Rooms = rooms.Select(name => new Room { serverName = name, serverId = name + "-id", maxPlayers = 8, currentPlayers = 1, relayInfo = Lima }).ToArray(),
    };

    private static List<string> Names(LoadBalancer balancer, SkeinRegions region) => balancer.MasterList(region).Select(room => room.serverName).ToList();

    /// <summary>
    /// Tests the condition before the first delay and every 5 ms after that. Once 20 s have passed
    /// the delay throws, so a condition that never comes true fails the test instead of hanging it.
    /// </summary>
    private static async Task UntilAsync(Func<bool> condition)
    {
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (!condition())
        {
            await Task.Delay(5, patience.Token);
        }
    }
}
