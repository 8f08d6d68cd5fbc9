namespace Tarn.Relay.Tests;

/// <summary>
/// A test that drives the system's Chromium: it runs when the browser is installed (.ci/run
/// installs Debian's chromium) and is skipped with the reason otherwise. TARN_TEST_CHROMIUM
/// names another executable.
/// </summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public const string Variable = "TARN_TEST_CHROMIUM";

    public BrowserFactAttribute()
    {
        if (Executable is null)
        {
            Skip = $"No Chromium: install Debian's chromium (apt-get install chromium) or set {Variable} to a Chromium executable to run this test.";
        }
    }

    /// <summary>The browser to launch, or null when there is none.</summary>
    public static string? Executable =>
        new[] { Environment.GetEnvironmentVariable(Variable), "/usr/bin/chromium", "/usr/bin/chromium-browser" }
            .FirstOrDefault(path => !string.IsNullOrWhiteSpace(path) && File.Exists(path));
}
