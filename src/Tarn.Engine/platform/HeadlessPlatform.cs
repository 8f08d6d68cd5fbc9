namespace Tarn.Engine;

/// <summary>Platform services for headless worlds and tests: addresses are recorded, not opened.</summary>
public sealed class HeadlessPlatform : IPlatformServices
{
    private readonly List<string> _opened = [];

    public string Version { get; init; } = "1.0.0";

    public bool IsWebBrowser => false;

    public bool QuitRequested { get; private set; }

    public IReadOnlyList<string> OpenedUrls => _opened;

    /// <summary>Whether a browser can be opened; without one every address is still recorded, and refused.</summary>
    public bool HasBrowser { get; init; } = true;

    public bool OpenUrl(string url)
    {
        _opened.Add(url);
        return HasBrowser;
    }

    public void Quit() => QuitRequested = true;
}
