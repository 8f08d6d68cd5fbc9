/*
 * Checks how command-line text turns into the plan of a bot run. Argument arrays go through
 * CommandLine.Parse, which returns a pair: accepted input gives options and a null error, refused
 * input gives null options and a message. Accepted options are followed one step further, into the
 * endpoints that DesktopSettings.WithOverrides yields and into the round that BotRound.From
 * builds. The last theory skips parsing and hands endpoint settings straight to SessionPlan, to
 * see which relay and web addresses come out. The tests share no state, so they can run in any
 * order.
 */
using Tarn.Game;

namespace Tarn.Desktop.Tests;

public class BotCommandLineTests
{
    [Fact]
    public void A_bot_run_reads_its_options_and_the_relay_options()
    {
        // Giving --say twice must collect both texts in order rather than count as a repeated
        // option. The second text is 80 characters long, exactly the limit that the refusal
        // message "at most 80 characters" names, so it has to pass.
        var (options, error) = CommandLine.Parse(
        [
            "--headless", "--user", "mara", "--password-file", "/tmp/pw", "--world", "Lanternfall", "--seconds", "2.5", "--report", "/tmp/r.json",
            "--say", "hello there", "--say", new string('x', 80), "--relay", "relay.example.org:7000", "--relay-http", "http://relay.example.org:8081", "--transport", "udp",
        ]);
        // The error is checked first because the options are null when parsing fails; a failure
        // then shows its message instead of a null reference.
        Assert.Null(error);
        Assert.True(options!.IsBot);
        Assert.Equal(("mara", "/tmp/pw", "Lanternfall", 2.5, "/tmp/r.json"), (options.User, options.PasswordFile, options.WorldName, options.Seconds, options.ReportPath));
        Assert.Equal(["hello there", new string('x', 80)], options.Say);

        // One --relay value fills both the host and the port, while --relay-http fills two
        // settings at once: its port 8081 becomes RelayHttpPort and the whole address becomes
        // RelayWeb.
        var settings = new DesktopSettings().WithOverrides(options).Endpoints;
        Assert.Equal(("relay.example.org", 7000, 8081, "udp", "http://relay.example.org:8081"), (settings.RelayHost, settings.RelayPort, settings.RelayHttpPort, settings.RelayTransport, settings.RelayWeb));
    }

    /// <summary>
    /// A start location is taken only when the text after the last colon is a whole number of zero
    /// or more. "Odd:Name:1" therefore splits into "Odd:Name" and 1, while "Old Quarry:-1" and "Old
    /// Quarry:" stay whole as map names with a null location instead of being refused.
    /// </summary>
    [Theory]
    [InlineData("Old Quarry", "Old Quarry", null)]
    [InlineData("Old Quarry:2", "Old Quarry", 2)]
    [InlineData("Harbour District:0", "Harbour District", 0)]
    [InlineData("Odd:Name:1", "Odd:Name", 1)]
    [InlineData("Old Quarry:-1", "Old Quarry:-1", null)]
    [InlineData("Old Quarry:", "Old Quarry:", null)]
    public void A_travel_names_a_map_and_may_name_a_start_location(string text, string map, int? location)
    {
        // The user, password file and world are there because a bot run without them is refused
        // before its travels could be looked at. The second --travel shows that repeats add to the
        // list in the order given.
        var (options, error) = CommandLine.Parse(["--headless", "--user", "mara", "--password-file", "p", "--world", "w", "--travel", text, "--travel", "Possessed School"]);
        Assert.Null(error);
        Assert.Equal([new BotTravel(map, location), new BotTravel("Possessed School", null)], options!.Travel);
    }

    /// <summary>
    /// Each row is one string cut at spaces, so a value cannot hold a space here: "--say a b"
    /// arrives as the text "a" and a stray "b", which is the refusal that row expects. Rows cover
    /// missing values, bot options without --user or --headless, options that exclude each other,
    /// and values just outside their range, such as --count 0 against a minimum of 1.
    /// </summary>
    [Theory]
    [InlineData("--headless --user mara --password-file p --world w --travel", "--travel needs a value")]
    [InlineData("--user mara --password-file p --world w --report r.json", "add --headless")]
    [InlineData("--headless --user mara --world w", "needs --password-file FILE and --world WORLD")]
    [InlineData("--headless --user mara --password-file p", "needs --password-file FILE and --world WORLD")]
    [InlineData("--headless --world w", "give --user NAME too")]
    [InlineData("--headless --user mara --password-file p --world w --frames 10", "--frames does not apply")]
    [InlineData("--headless --user mara --password-file p --world w --seconds 0", "--seconds must be")]
    [InlineData("--headless --user mara --password-file p --world w --seconds soon", "--seconds must be")]
    [InlineData("--headless --say hi", "give --user NAME too")]
    [InlineData("--headless --user mara --password-file p --world w --say", "--say needs a value")]
    [InlineData("--headless --user mara --password-file p --world w --say a b", "Unexpected argument 'b'")]
    [InlineData("--headless --user mara --password-file p --world w --say xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx", "at most 80 characters")]
    [InlineData("--transport quic", "--transport is tcp or udp")]
    [InlineData("--headless --user mara --password-file p --host party", "--host is collect, versus or sandbox")]
    [InlineData("--headless --user mara --password-file p --host collect --map Moon", "--map is one of")]
    [InlineData("--headless --user mara --password-file p --host collect --timer 7.5", "--timer")]
    [InlineData("--headless --user mara --password-file p --host collect --custards 0", "--custards")]
    [InlineData("--headless --user mara --password-file p --host collect --world w", "give one of --world, --host and --join-room")]
    [InlineData("--headless --user mara --password-file p --join-room r --host versus", "give one of --world, --host and --join-room")]
    [InlineData("--headless --user mara --password-file p --join-room r --timer 3", "give --host MODE too")]
    [InlineData("--headless --host collect", "give --user NAME too")]
    [InlineData("--headless --count 3", "give --user NAME too")]
    [InlineData("--user mara --password-file p --world w --count 3", "--count runs headless bots: add --headless")]
    [InlineData("--headless --user mara --password-file p --world w --count 0", "--count must be a whole number from 1 to 200")]
    [InlineData("--relay-http relay.example.org", "--relay-http takes an http or https address")]
    [InlineData("--relay-http ftp://relay.example.org", "--relay-http takes an http or https address")]
    public void Bad_bot_and_relay_options_say_what_is_wrong(string args, string message)
    {
        var (options, error) = CommandLine.Parse(args.Split(' '));
        // A refusal must hand back no options at all, so a caller cannot go on with a half-read
        // command line.
        Assert.Null(options);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_hosting_bot_takes_its_round_from_the_options_and_a_joining_bot_its_room_name()
    {
        // The map is typed in lower case, yet the round must carry the spelling of
        // Game.OldQuarry.Name, so names are matched without regard to case and then replaced by
        // the known one.
        var (options, error) = CommandLine.Parse(
            ["--headless", "--user", "mara", "--password-file", "p", "--host", "versus", "--map", "old quarry", "--timer", "3", "--custards", "7", "--room", "Pit"]);
        Assert.Null(error);
        // The function passed to BotRound.From supplies a number for naming a room. With --room
        // given, the name "Pit" is used and the 1 leaves no trace in the result.
        Assert.Equal(new RoundChoice(Game.OldQuarry.Name, "VERSUS", 3, 7, "Pit"), BotRound.From(options!, () => 1)!.Host);

        (options, error) = CommandLine.Parse(["--headless", "--user", "mara", "--password-file", "p", "--host", "sandbox"]);
        Assert.Null(error);
        // With only a mode given, the rest is filled in: the first map in RoundMaps.Names, the
        // default timer and custards, and a room name made from the supplied number, so 42 gives
        // "Room 42". Reordering RoundMaps.Names changes which map such a bot hosts.
        Assert.Equal(
            new RoundChoice(RoundMaps.Names[0], "SANDBOX", RoundChoice.DefaultTimerMinutes, RoundChoice.DefaultCustards, "Room 42"),
            BotRound.From(options!, () => 42)!.Host);

        (options, _) = CommandLine.Parse(["--headless", "--user", "mara", "--password-file", "p", "--join-room", "Pit"]);
        // A joining bot has a null Host and only the room name, which is how the two kinds of
        // round are told apart.
        Assert.Equal(new BotRound(null, "Pit"), BotRound.From(options!, () => 0));
    }

    /// <summary>
    /// The columns are the endpoints, whether the game runs its own relay, the address source as
    /// text, the account site and the news address. Setting a relay host, an address endpoint or a
    /// web address is each enough to turn the own relay off. AccountSite replaces only the account
    /// address, so news in the second row still comes from the relay host on port 8080. The slash
    /// ending RelayWeb is dropped before a path is added, which keeps "//Tarn" out of the last
    /// row's addresses.
    /// </summary>
    public static TheoryData<EndpointSettings, bool, string, string, string> Plans => new()
    {
        // Nothing configured: the game's own relay on loopback, every endpoint pointing at it.
        { new EndpointSettings(), true, "fixed 127.0.0.1", "http://127.0.0.1:8080", "http://127.0.0.1:8080/Tarn/news" },
        { new EndpointSettings { RelayHost = "relay.example.org", AccountSite = "https://accounts.example.org" }, false, "fixed relay.example.org", "https://accounts.example.org", "http://relay.example.org:8080/Tarn/news" },
        { new EndpointSettings { RelayAddressEndpoint = "https://web.example.org/Tarn/server" }, false, "endpoint https://web.example.org/Tarn/server", "http://localhost:8080", "http://localhost:8080/Tarn/news" },
        { new EndpointSettings { RelayWeb = "http://web.example.org:9000/" }, false, "endpoint http://web.example.org:9000/Tarn/server", "http://web.example.org:9000", "http://web.example.org:9000/Tarn/news" },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void The_session_reaches_the_configured_relay_or_the_game_s_own(EndpointSettings endpoints, bool embedded, string source, string accountSite, string news)
    {
        Assert.Equal(embedded, SessionPlan.UsesEmbeddedRelay(endpoints));
        var settings = SessionPlan.Settings(endpoints);
        Assert.Equal(source, settings.AddressSource.ToString());
        Assert.Equal(accountSite, settings.AccountSite);
        Assert.Equal(news, settings.NewsEndpoint);
        // Whatever relay is chosen, creating the link must not connect it; connecting stays a
        // separate, later step.
        Assert.False(settings.Link.ConnectOnCreate);
    }
}
