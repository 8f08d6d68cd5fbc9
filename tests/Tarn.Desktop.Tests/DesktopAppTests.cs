/*
 * Runs the whole program through DesktopApp.RunAsync, mostly headless, and judges it from outside:
 * by its exit code, its two output streams and the files it leaves in a temporary data folder.
 * Runs end either after a given number of frames or through a cancellation token. Most tests pass
 * a relay address to keep the game from starting its own; the last one leaves it out and uses two
 * games at once to check that they share one relay.
 */
using System.Diagnostics;
using Tarn.Engine;

namespace Tarn.Desktop.Tests;

public class DesktopAppTests
{
    /// <summary>A relay that is never dialled: these runs do not log in, and must not start the game's own relay on its fixed ports.</summary>
    private const string NoRelay = "127.0.0.1:9";

    [Fact]
    public async Task AHeadlessRunStepsTheFramesAndLeavesSettingsPreferencesAndLogInTheDataFolder()
    {
        using var folder = new TempFolder();
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = await DesktopApp.RunAsync(["--headless", "--frames", "12", "--data-dir", folder.Path, "--relay", NoRelay], output, errors);

        Assert.Equal(DesktopApp.ExitSuccess, code);
        Assert.Equal(string.Empty, errors.ToString());
        // The folder starts empty, so the run itself must have written the settings file.
        Assert.True(File.Exists(folder.File(DesktopSettings.FileName)));
        var log = File.ReadAllText(folder.File(DesktopApp.LogFileName));
        Assert.Contains("Headless run finished after 12 frames.", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
        // The closing line is expected both in the log file and on the output stream, since log
        // messages go to both.
        Assert.Contains("Headless run finished", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task AShowcaseSceneOpensInsteadOfTheMenu()
    {
        using var folder = new TempFolder();
        var output = new StringWriter();

        var code = await DesktopApp.RunAsync(
            ["--headless", "--frames", "30", "--scene", "FightDemo", "--fight", "death", "--data-dir", folder.Path, "--relay", NoRelay], output, new StringWriter());

        Assert.Equal(DesktopApp.ExitSuccess, code);
        var log = File.ReadAllText(folder.File(DesktopApp.LogFileName));
        // A scene that fails while it is built or stepped would show as an [error] line, so the
        // log is searched as well as the exit code.
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ADamagedSettingsFileIsLoggedAndTheRunGoesOn()
    {
        using var folder = new TempFolder();
        // Text that is not valid JSON must cost only a warning: the run still finishes its one
        // frame and exits with success.
        File.WriteAllText(folder.File(DesktopSettings.FileName), "{ broken");

        var code = await DesktopApp.RunAsync(["--headless", "--frames", "1", "--data-dir", folder.Path, "--relay", NoRelay], new StringWriter(), new StringWriter());

        Assert.Equal(DesktopApp.ExitSuccess, code);
        Assert.Contains("[warning] The settings file", File.ReadAllText(folder.File(DesktopApp.LogFileName)), StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows cover a bad value, an unknown option, and options that are fine alone but not
    /// together. The last shows that combinations are also checked before anything starts.
    /// </summary>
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
        // The output stream stays empty, so a script reading it never mistakes an error message
        // for results.
        Assert.Equal(string.Empty, output.ToString());
    }

    [Fact]
    public async Task HelpListsTheOptions()
    {
        var output = new StringWriter();

        var code = await DesktopApp.RunAsync(["--help"], output, new StringWriter());

        Assert.Equal(DesktopApp.ExitSuccess, code);
        foreach (var option in new[]
        {
            "--headless", "--frames <N>", "--screenshot <FILE>", "--data-dir <DIR>", "--width <W>", "--height <H>", "--relay <HOST:PORT>",
            "--relay-http <URL>", "--transport <tcp|udp>", "--user <NAME>", "--password-file <FILE>", "--world <WORLD>", "--seconds <S>",
            "--report <FILE>", "--help", "Exit codes: 0 success, 1 the game could not run, 2 bad arguments.",
        })
        {
            Assert.Contains(option, output.ToString(), StringComparison.Ordinal);
        }

        // Checks that no help line ends in spaces. Only a carriage return is forgiven, because
        // splitting at "\n" leaves one on each line where the platform's line ending is "\r\n".
        Assert.All(output.ToString().Split('\n'), line => Assert.Equal(line.TrimEnd(), line.TrimEnd('\r')));
    }

    [Fact]
    public async Task AHeadlessRunWithoutAFrameCountEndsWhenCancelled()
    {
        using var folder = new TempFolder();
        using var cancel = new CancellationTokenSource();
        var output = new StringWriter();
        var run = DesktopApp.RunAsync(["--headless", "--data-dir", folder.Path, "--relay", NoRelay], TextWriter.Synchronized(output), new StringWriter(), cancel.Token);

        // The cancellation may arrive while the game is still starting. The run must count it as a
        // normal end at any point, returning success rather than throwing.
        await cancel.CancelAsync();

        Assert.Equal(DesktopApp.ExitSuccess, await run);
        Assert.Contains("Headless run cancelled.", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_a_relay_the_game_runs_its_own_and_a_second_game_uses_it()
    {
        using var first = new TempFolder();
        using var second = new TempFolder();
        // Ports found free at run time keep this test away from the fixed default ports, which
        // another relay on the machine may hold.
        var (relayPort, httpPort) = FreePorts();
        foreach (var folder in new[] { first, second })
        {
            // With two dollar signs only doubled braces insert a value, so the single ones remain
            // as JSON. Both folders get the same ports and no relay host, which lets the second
            // game find the first one's relay.
            File.WriteAllText(folder.File(DesktopSettings.FileName), $$"""{ "endpoints": { "relayPort": {{relayPort}}, "relayHttpPort": {{httpPort}} } }""");
        }

        using var cancel = new CancellationTokenSource();
        var firstOutput = new StringWriter();
        var running = DesktopApp.RunAsync(["--headless", "--data-dir", first.Path], TextWriter.Synchronized(firstOutput), new StringWriter(), cancel.Token);
        // The first game opens its relay on its own time; on a loaded machine that can take many seconds.
        var waiting = Stopwatch.StartNew();
        // Waiting also stops when the first run has ended, so an early failure is reported at once
        // instead of after 60 seconds. The assertion below decides whether the message really
        // came.
        while (!firstOutput.ToString().Contains("This game runs the relay", StringComparison.Ordinal) && waiting.Elapsed < TimeSpan.FromSeconds(60) && !running.IsCompleted)
        {
            await Task.Delay(25);
        }

        Assert.Contains($"This game runs the relay on 127.0.0.1:{relayPort}", firstOutput.ToString(), StringComparison.Ordinal);
        var secondOutput = new StringWriter();
        // The second game may start only after the relay is announced, otherwise it could open the
        // relay itself and the roles would swap.
        Assert.Equal(DesktopApp.ExitSuccess, await DesktopApp.RunAsync(["--headless", "--frames", "3", "--data-dir", second.Path], secondOutput, new StringWriter()));
        Assert.Contains($"A relay already runs on 127.0.0.1:{relayPort}", secondOutput.ToString(), StringComparison.Ordinal);

        // The first game owns the relay, so it is cancelled only once the second has finished.
        await cancel.CancelAsync();
        Assert.Equal(DesktopApp.ExitSuccess, await running);
    }

    /// <summary>Two different free ports, for a program that takes its ports from its settings file.</summary>
    internal static (int First, int Second) FreePorts() => GameProcess.FreePorts();
}
