using System.Diagnostics;

namespace Tarn.Desktop.Tests;

/// <summary>
/// The game in a real window, played with a real pointer and keyboard: quick clicks and key taps,
/// whose press and release reach the window between two frames, must work like slow ones.
/// </summary>
public class WindowInputTests
{
    /// <summary>Where the login form's controls sit in a 1280x720 window.</summary>
    private const string UserNameField = "639 406";
    private const string LogInButton = "639 530";

    [WindowFact]
    public void QuickClicksAndKeyTapsLogInFromTheWindowsForm()
    {
        using var folder = new TempFolder();
        var (relayPort, httpPort) = DesktopAppTests.FreePorts();
        File.WriteAllText(folder.File(DesktopSettings.FileName), $$"""{ "endpoints": { "relayPort": {{relayPort}}, "relayHttpPort": {{httpPort}} } }""");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Tarn.dll"), "--data-dir", folder.Path, "--width", "1280", "--height", "720" })
        {
            start.ArgumentList.Add(arg);
        }

        using var game = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        game.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        game.ErrorDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var pid = game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var window = string.Empty;
            var opening = Stopwatch.StartNew();
            while (window.Length == 0 && !game.HasExited && opening.Elapsed < TimeSpan.FromSeconds(120))
            {
                window = Xdotool("search", "--onlyvisible", "--pid", pid).Split('\n')[0].Trim();
                Thread.Sleep(window.Length == 0 ? 200 : 0);
            }

            Assert.True(window.Length > 0, "The game's window never showed.\n" + Text(output));
            Assert.DoesNotContain("Mouse buttons are read once a frame", Text(output), StringComparison.Ordinal);

            // The form may not be laid out when the window first shows, so the taps go again until the
            // log-in goes through; each try types a fresh account that the game's own relay accepts.
            var waited = Stopwatch.StartNew();
            while (!Text(output).Contains("Connected to relay!", StringComparison.Ordinal))
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(90) && !game.HasExited, "No log-in after quick clicks and taps.\n" + Text(output));
                Xdotool(["mousemove", "--window", window, .. UserNameField.Split(' '), "click", "1"]);
                Xdotool("type", "--delay", "40", "tapper");
                Xdotool("key", "Return");
                Xdotool("type", "--delay", "40", "password123");
                Xdotool(["mousemove", "--window", window, .. LogInButton.Split(' '), "click", "1"]);
                var tried = Stopwatch.StartNew();
                while (tried.Elapsed < TimeSpan.FromSeconds(8) && !Text(output).Contains("Connected to relay!", StringComparison.Ordinal))
                {
                    Thread.Sleep(50);
                }
            }
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
            }

            game.WaitForExit(10_000);
        }
    }

    /// <summary>Why the window cannot be tested here, or null when it can.</summary>
    public static string? Skip()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "The window test drives an X display with xdotool: Linux only.";
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "No display: run under xvfb-run (as .ci/run does) to test the window.";
        }

        return File.Exists("/usr/bin/xdotool") ? null : "xdotool is not installed (.ci/run installs it).";
    }

    private static string Text(System.Text.StringBuilder output)
    {
        lock (output)
        {
            return output.ToString();
        }
    }

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var tool = Process.Start(start)!;
        var text = tool.StandardOutput.ReadToEnd();
        tool.WaitForExit(60_000);
        return text;
    }
}
