using Tarn.Engine;

namespace Tarn.Desktop.Tests;

public class DesktopAppTests
{
    [Fact]
    public async Task AHeadlessRunStepsTheFramesAndLeavesSettingsPreferencesAndLogInTheDataFolder()
    {
        using var folder = new TempFolder();
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = await DesktopApp.RunAsync(["--headless", "--frames", "12", "--data-dir", folder.Path], output, errors);

        Assert.Equal(DesktopApp.ExitSuccess, code);
        Assert.Equal(string.Empty, errors.ToString());
        Assert.True(File.Exists(folder.File(DesktopSettings.FileName)));
        var log = File.ReadAllText(folder.File(DesktopApp.LogFileName));
        Assert.Contains("Headless run finished after 12 frames.", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
        Assert.Contains("Headless run finished", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task ADamagedSettingsFileIsLoggedAndTheRunGoesOn()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(DesktopSettings.FileName), "{ broken");

        var code = await DesktopApp.RunAsync(["--headless", "--frames", "1", "--data-dir", folder.Path], new StringWriter(), new StringWriter());

        Assert.Equal(DesktopApp.ExitSuccess, code);
        Assert.Contains("[warning] The settings file", File.ReadAllText(folder.File(DesktopApp.LogFileName)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--nope")]
    [InlineData("--headless", "--screenshot", "a.png", "--frames", "1")]
    public async Task BadArgumentsExitWithTwoAndAMessageOnTheErrorStream(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = await DesktopApp.RunAsync(args, output, errors);

        Assert.Equal(DesktopApp.ExitBadArguments, code);
        Assert.StartsWith("Tarn: ", errors.ToString(), StringComparison.Ordinal);
        Assert.Equal(string.Empty, output.ToString());
    }

    [Fact]
    public async Task HelpListsTheOptions()
    {
        var output = new StringWriter();

        var code = await DesktopApp.RunAsync(["--help"], output, new StringWriter());

        Assert.Equal(DesktopApp.ExitSuccess, code);
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--data-dir", "--width", "--height" })
        {
            Assert.Contains(option, output.ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task AHeadlessRunWithoutAFrameCountEndsWhenCancelled()
    {
        using var folder = new TempFolder();
        using var cancel = new CancellationTokenSource();
        var output = new StringWriter();
        var run = DesktopApp.RunAsync(["--headless", "--data-dir", folder.Path], TextWriter.Synchronized(output), new StringWriter(), cancel.Token);

        await cancel.CancelAsync();

        Assert.Equal(DesktopApp.ExitSuccess, await run);
        Assert.Contains("Headless run cancelled.", output.ToString(), StringComparison.Ordinal);
    }
}
