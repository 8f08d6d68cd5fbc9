/*
 * Checks the general rules of CommandLine.Parse: how options and values are read, which
 * combinations are refused and with what words, and how showcase scenes and relay addresses are
 * understood. Each call returns an options and error pair of which the tests expect one side to be
 * null. Relay values are also followed into DesktopSettings, and the help text is compared with
 * the readme on disk. No test depends on another.
 */
using Tarn.Game;

namespace Tarn.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void NoArgumentsOpenTheWindowWithTheSettingsFileValues()
    {
        var (options, error) = CommandLine.Parse([]);
        Assert.Null(error);
        // Compared by value against a fresh instance, so an option whose parsed default differs
        // from the type's own default fails here.
        Assert.Equal(new CommandLineOptions(), options);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // The height is written as --height=576 and the rest as separate words, because both forms
        // must give the same result.
        var (options, error) = CommandLine.Parse(
            ["--screenshot", "/tmp/a/shot.png", "--frames", "30", "--data-dir", "/tmp/d", "--width", "1024", "--height=576"]);
        Assert.Null(error);
        Assert.Equal(
            new CommandLineOptions { ScreenshotPath = "/tmp/a/shot.png", Frames = 30, DataDirectory = "/tmp/d", Width = 1024, Height = 576 },
            options);
    }

    [Fact]
    public void HeadlessWithFrames()
    {
        var (options, _) = CommandLine.Parse(["--headless", "--frames", "5"]);
        Assert.True(options!.Headless);
        Assert.Equal(5, options.Frames);
    }

    /// <summary>
    /// A word starting with two dashes is not taken as a value, so "--frames --headless" reports a
    /// missing value, while "--frames -3" is read as a number and refused for its range. An empty
    /// value after = counts as missing. 99999999999 does not fit a 32-bit integer and must give the
    /// ordinary message, not an overflow exception. Repeats are caught across both spellings, as in
    /// "--width 1024 --width=800". A near miss such as "--frame" must name the option it resembles.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unknown option --bogus")]
    [InlineData("stray", "Unexpected argument 'stray'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames 0", "--frames must be a whole number from 1")]
    [InlineData("--frames -3", "--frames must be a whole number from 1")]
    [InlineData("--frames ten", "--frames must be a whole number")]
    [InlineData("--frames 99999999999", "--frames must be a whole number")]
    [InlineData("--width 100", "--width must be a whole number from 320 to 16384")]
    [InlineData("--height 1e3", "--height must be a whole number")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--data-dir=", "--data-dir needs a value")]
    [InlineData("--headless --headless", "--headless is given more than once")]
    [InlineData("--screenshot shot.png", "--screenshot needs --frames")]
    [InlineData("--screenshot shot.png --frames 3 --headless", "cannot be combined with --headless")]
    [InlineData("--screenshot shot.jpg --frames 3", "must end in .png")]
    [InlineData("--relay relayhost", "--relay takes HOST:PORT")]
    [InlineData("--relay :7777", "--relay takes HOST:PORT")]
    [InlineData("--relay relay:", "--relay takes HOST:PORT")]
    [InlineData("--relay relay:0", "the port must be a whole number from 1 to 65535")]
    [InlineData("--relay relay:70000", "the port must be a whole number from 1 to 65535")]
    [InlineData("--relay a/b:7777", "--relay takes HOST:PORT")]
    [InlineData("--frame 3", "Unknown option --frame. Did you mean --frames?")]
    [InlineData("--headless --pasword-file pw", "Unknown option --pasword-file. Did you mean --password-file?")]
    [InlineData("--relay-htp=http://a", "Unknown option --relay-htp. Did you mean --relay-http?")]
    [InlineData("--width 1024 --width=800", "--width is given more than once")]
    [InlineData("-- --headless", "Unexpected argument '--'")]
    [InlineData("--scene Menu", "--scene is one of UIDemo, FightDemo, CollectDemo, InvasionDemo, SampleWalk, RenderDemo, RenderDemoNight, RenderDemoTint or LobbySample, not 'Menu'")]
    [InlineData("--fight death", "give --scene NAME too")]
    [InlineData("--scene UIDemo --freeze 2", "--fight and --freeze are for --scene FightDemo")]
    [InlineData("--scene FightDemo --fight maul", "--fight is blows or death, not 'maul'")]
    [InlineData("--scene SampleWalk --weather rain", "--weather is for --scene CollectDemo")]
    [InlineData("--scene CollectDemo --weather hail", "--weather is clear, rain or snow, not 'hail'")]
    [InlineData("--weather snow", "give --scene NAME too")]
    [InlineData("--scene FightDemo --freeze -1", "--freeze must be a number of seconds from 0 to 3600")]
    [InlineData("--scene CollectDemo --showcase-map quarry", "--showcase-map is one of Old Quarry, Harbour District or Possessed School, not 'quarry'")]
    [InlineData("--scene RenderDemo --showcase-map=harbour+district", "--showcase-map is for --scene CollectDemo, SampleWalk or FightDemo")]
    [InlineData("--scene FightDemo --showcase-map=old+quarry", "staged in its yard, or on --showcase-map \"Possessed School\"")]
    [InlineData("--scene UIDemo --headless --user mara --password-file p --world w", "a bot (--user) goes through the menu")]
    public void BadArgumentsAreRefusedWithAMessage(string line, string expected)
    {
        // A + stands for a space inside one argument.
        var (options, error) = CommandLine.Parse(line.Split(' ').Select(word => word.Replace('+', ' ')).ToArray());
        Assert.Null(options);
        // The expected text is a fragment, so the wording around it may change freely, but the
        // case must match exactly.
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Map names are accepted in any case and stored in their known spelling: "harbour district"
    /// becomes "Harbour District". Choosing "blows" leaves DeathFirst at its default, and only
    /// "death" sets it. A freeze time of 0 is a valid value, at the lower end of the 0 to 3600
    /// range.
    /// </summary>
    public static TheoryData<string[], string, ShowcaseOptions> Showcases => new()
    {
        { ["--scene", "UIDemo"], "UIDemo", new ShowcaseOptions() },
        { ["--scene", "CollectDemo", "--showcase-map", "harbour district"], "CollectDemo", new ShowcaseOptions { Map = "Harbour District" } },
        { ["--scene=FightDemo", "--showcase-map", "Possessed School", "--fight", "death", "--freeze", "3.5"], "FightDemo", new ShowcaseOptions { Map = "Possessed School", DeathFirst = true, FreezeAt = 3.5f } },
        { ["--scene", "FightDemo", "--fight", "blows", "--freeze=0"], "FightDemo", new ShowcaseOptions { FreezeAt = 0f } },
        { ["--scene", "CollectDemo", "--showcase-map", "Harbour District", "--weather", "rain"], "CollectDemo", new ShowcaseOptions { Map = "Harbour District", Weather = WeatherKind.Rain } },
        { ["--scene", "SampleWalk", "--showcase-map", "Harbour District"], "SampleWalk", new ShowcaseOptions { Map = "Harbour District" } },
    };

    [Theory]
    [MemberData(nameof(Showcases))]
    public void A_showcase_scene_is_chosen_with_its_parameters(string[] args, string scene, ShowcaseOptions showcase)
    {
        var (options, error) = CommandLine.Parse(args);
        Assert.Null(error);
        // ShowcaseOptions is compared by value as a whole, so a parameter that is set without
        // being asked for fails the row too.
        Assert.Equal((scene, showcase), (options!.Scene, options.Showcase));
    }

    /// <summary>
    /// The port follows the last colon, and an IPv6 address needs brackets to keep its own colons
    /// apart from it. The brackets are removed: "[::1]:7000" gives the host "::1" and port 7000.
    /// </summary>
    [Theory]
    [InlineData("relay.example.org:7777", "relay.example.org", 7777)]
    [InlineData("127.0.0.1:9000", "127.0.0.1", 9000)]
    [InlineData("[::1]:7000", "::1", 7000)]
    public void RelayIsReadAsHostAndPort(string value, string host, int port)
    {
        var (options, error) = CommandLine.Parse(["--relay", value]);
        Assert.Null(error);
        Assert.Equal(host, options!.RelayHost);
        Assert.Equal(port, options.RelayPort);

        // Starting from default settings shows that the values really come from the command line
        // and reach the endpoints used for connecting.
        var settings = new DesktopSettings().WithOverrides(options);
        Assert.Equal(host, settings.Endpoints.RelayHost);
        Assert.Equal(port, settings.Endpoints.RelayPort);
    }

    [Fact]
    public void HelpWinsOverTheOtherChecks()
    {
        // A screenshot without --frames is refused on its own, as a row above shows. With --help
        // beside it there must be no error, so that help can be had from a command line that is
        // otherwise wrong.
        var (options, error) = CommandLine.Parse(["--screenshot", "x.png", "--help"]);
        Assert.Null(error);
        Assert.True(options!.ShowHelp);
    }

    [Fact]
    public void The_readme_names_every_option_the_help_lists()
    {
        // The test runs from its build output folder, so it climbs parent by parent until it finds
        // the folder holding Tarn.slnx, where the readme lies.
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(directory.FullName, "Tarn.slnx")))
        {
            // Parent is null at the root of the drive; throwing there ends the search with a clear
            // message instead of a null reference.
            directory = directory.Parent ?? throw new InvalidOperationException($"No Tarn.slnx above {AppContext.BaseDirectory}.");
        }

        var readme = File.ReadAllText(Path.Combine(directory.FullName, "README.md"));
        // Takes the long option that opens each indented help line, skipping the short forms "-?,
        // -h, " when they come first. Only the name is captured, so "--frames <N>" gives
        // "--frames". Changing the layout of the help text can stop this pattern from matching.
        var options = System.Text.RegularExpressions.Regex.Matches(CommandLine.Help(), @"^\s+(?:-\?, -h, )?(--[a-z-]+)", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(match => match.Groups[1].Value)
            .ToList();
        // Assert.All passes on an empty list, so one known option is required first to prove that
        // the pattern found something.
        Assert.Contains("--scene", options);
        Assert.All(options, option => Assert.Contains(option, readme, StringComparison.Ordinal));
    }
}
