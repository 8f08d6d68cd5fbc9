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
    public void BadArgumentsAreRefusedWithAMessage(string line, string expected)
    {
        var (options, error) = CommandLine.Parse(line.Split(' '));
        Assert.Null(options);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void HelpWinsOverTheOtherChecks()
    {
        var (options, error) = CommandLine.Parse(["--screenshot", "x.png", "--help"]);
        Assert.Null(error);
        Assert.True(options!.ShowHelp);
    }
}
