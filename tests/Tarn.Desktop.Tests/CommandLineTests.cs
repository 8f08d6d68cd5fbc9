namespace Tarn.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void NoArgumentsOpenTheWindowWithTheSettingsFileValues()
    {
        var (options, error) = CommandLine.Parse([]);
        Assert.Null(error);
        Assert.Equal(new CommandLineOptions(), options);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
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
    public void BadArgumentsAreRefusedWithAMessage(string line, string expected)
    {
        var (options, error) = CommandLine.Parse(line.Split(' '));
        Assert.Null(options);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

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

        var settings = new DesktopSettings().WithOverrides(options);
        Assert.Equal(host, settings.Endpoints.RelayHost);
        Assert.Equal(port, settings.Endpoints.RelayPort);
    }

    [Fact]
    public void HelpWinsOverTheOtherChecks()
    {
        var (options, error) = CommandLine.Parse(["--screenshot", "x.png", "--help"]);
        Assert.Null(error);
        Assert.True(options!.ShowHelp);
    }
}
