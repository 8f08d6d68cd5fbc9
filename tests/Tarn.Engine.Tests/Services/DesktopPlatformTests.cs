using System.ComponentModel;
using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;

namespace Tarn.Engine.Tests.Services;

public sealed class DesktopPlatformTests
{
    private readonly List<string> _warnings = [];
    private readonly List<ProcessStartInfo> _started = [];

    /// <summary>A desktop with a display, whatever the machine running the tests has.</summary>
    private static string? WithDisplay(string name) => name == "DISPLAY" ? ":0" : null;

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("ftp://example.com/file")]
    [InlineData("example.com")]
    [InlineData("-a calculator")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("http://")]
    [InlineData("https://user:secret@example.com/")]
    [InlineData("mailto:")]
    [InlineData("/usr/bin/xterm")]
    [InlineData(@"C:\Windows\System32\calc.exe")]
    [InlineData(@"\\server\share\run.exe")]
    [InlineData("gameapp://run/1")]
    public void Addresses_other_than_web_and_mail_are_refused_with_a_warning(string url)
    {
        var platform = new DesktopPlatform(_warnings.Add, _started.Add, environment: WithDisplay);

        Assert.False(platform.OpenUrl(url));

        Assert.Empty(_started);
        Assert.Contains("Refusing to open", Assert.Single(_warnings), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("https://accounts.example.com/main/member.php?action=lostpw")]
    [InlineData("http://127.0.0.1:8080/Tarn/news")]
    [InlineData("HTTPS://EXAMPLE.COM/a b")]
    [InlineData("mailto:someone@example.com?subject=Hello there")]
    [InlineData("https://example.com/\"; rm -rf ~ #")]
    public void Web_and_mail_addresses_go_to_the_system_opener_as_one_argument(string url)
    {
        var platform = new DesktopPlatform(_warnings.Add, _started.Add, environment: WithDisplay);

        Assert.True(platform.OpenUrl(url));

        Assert.Empty(_warnings);
        var start = Assert.Single(_started);
        var expected = new Uri(url).AbsoluteUri;
        Assert.DoesNotContain(' ', expected);
        if (OperatingSystem.IsWindows())
        {
            Assert.True(start.UseShellExecute);
            Assert.Equal(expected, start.FileName);
        }
        else
        {
            Assert.False(start.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
            Assert.Equal([expected], start.ArgumentList);
            Assert.Empty(start.Arguments);
        }
    }

    [Fact]
    public void A_missing_browser_opener_is_a_warning_and_a_failure_not_a_crash()
    {
        var platform = new DesktopPlatform(_warnings.Add, _ => throw new Win32Exception(2, "No such file or directory"), environment: WithDisplay);

        Assert.False(platform.OpenUrl("https://example.com/"));

        Assert.Contains("No such file or directory", Assert.Single(_warnings), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":99", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void On_linux_a_browser_needs_a_display(string? display, string? wayland, bool opens)
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // Windows and macOS open their browsers without a display variable.
        }

        var platform = new DesktopPlatform(_warnings.Add, _started.Add,
            environment: name => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null });

        Assert.Equal(opens, platform.OpenUrl("https://example.com/"));

        Assert.Equal(opens ? 1 : 0, _started.Count);
        Assert.Equal(opens, _warnings.Count == 0);
    }

    [Fact]
    public void Warnings_reach_the_world_log()
    {
        var log = new Log();

        new DesktopPlatform(log).OpenUrl("file:///etc/passwd");

        Assert.True(log.Contains(LogLevel.Warning, "Refusing to open"));
    }

    [Fact]
    public void Version_comes_from_the_informational_version_without_build_metadata()
    {
        var stamped = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Stamped"), AssemblyBuilderAccess.Run);
        stamped.SetCustomAttribute(new CustomAttributeBuilder(
            typeof(AssemblyInformationalVersionAttribute).GetConstructor([typeof(string)])!, ["2.3.4-beta+0123abcd"]));
        var unstamped = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Unstamped"), AssemblyBuilderAccess.Run);

        Assert.Equal("2.3.4-beta", new DesktopPlatform(_warnings.Add, _started.Add, stamped).Version);
        Assert.Equal("1.0.0", new DesktopPlatform(_warnings.Add, _started.Add, unstamped).Version);
    }

    [Fact]
    public void Quit_is_a_request_and_the_desktop_is_not_a_browser()
    {
        var platform = new DesktopPlatform(_warnings.Add, _started.Add);
        Assert.False(platform.QuitRequested);

        platform.Quit();

        Assert.True(platform.QuitRequested);
        Assert.False(platform.IsWebBrowser);
    }
}
