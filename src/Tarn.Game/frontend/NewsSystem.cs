using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Fetches the news when the menu starts. A newer program version shows the update notice, whose
/// button opens the game's web page and ends the program; otherwise an item the player has not seen
/// shows once, remembered by its title. Nothing shows when the endpoint does not answer in time or
/// answers something unusable. The news is drawn as plain text; nothing in it is read as markup.
/// </summary>
public sealed class NewsSystem : Component
{
    /// <summary>The news overlay is the first child of this object; it holds both windows.</summary>
    public SceneObject? newsWindow;

    public SceneObject? updateWindow;

    public UIText? newsTitleTextUI;

    public UIText? newsBodyTextUI;

    public UIImage? newsImageUI;

    public string newsURL = string.Empty;

    /// <summary>The game's web page, opened by the update notice's button.</summary>
    public string websiteAddress = string.Empty;

    /// <summary>How long the fetch may take, in seconds of the world's clock, before the menu goes on without news.</summary>
    public float timeoutSeconds = 5f;

    /// <summary>Longest news text read; a longer answer is unusable.</summary>
    public int maxNewsBytes = 64 * 1024;

    /// <summary>Characters per line and lines of the body as the news window shows it.</summary>
    public int bodyLineLength = 72;

    public int bodyMaxLines = 9;

    /// <summary>Largest picture taken, in bytes (a setting).</summary>
    public int maxPictureBytes = 1024 * 1024;

    public bool isOutdated;

    public bool isReady;

    private bool _started;

    /// <summary>The news overlay: this object's first child.</summary>
    public SceneObject? Overlay => Owner.ChildCount > 0 ? Owner.GetChild(0) : null;

    public override void OnStart()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        Overlay?.SetActive(false);
        if (newsURL.Length > 0)
        {
            StartSequence(GetNews());
        }
    }

    /// <summary>Opens the game's web page and ends the program; without a browser it stays, showing the page's address.</summary>
    public void UpdateNow()
    {
        if (websiteAddress.Length > 0 && !WebPage.Open(World, websiteAddress))
        {
            return;
        }

        World.Platform.Quit();
    }

    /// <summary>Closes the news window.</summary>
    public void CloseNews() => Overlay?.SetActive(false);

    /// <summary>
    /// Breaks text into lines of at most <paramref name="lineLength"/> characters at spaces, keeps at
    /// most <paramref name="maxLines"/> of them (the last ending in "..." when text was cut) and turns
    /// control characters into spaces.
    /// </summary>
    public static string Wrap(string text, int lineLength, int maxLines)
    {
        var lines = new List<string>();
        var cut = false;
        foreach (var paragraph in text.Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n'))
        {
            var line = new System.Text.StringBuilder();
            foreach (var raw in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var word = new string([.. raw.Select(c => char.IsControl(c) ? ' ' : c)]);
                while (word.Length > lineLength)
                {
                    if (line.Length > 0)
                    {
                        lines.Add(line.ToString());
                        line.Clear();
                    }

                    lines.Add(word[..lineLength]);
                    word = word[lineLength..];
                }

                if (line.Length > 0 && line.Length + 1 + word.Length > lineLength)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }

                line.Append(line.Length > 0 ? " " : string.Empty).Append(word);
            }

            lines.Add(line.ToString());
        }

        if (lines.Count > maxLines)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            cut = true;
        }

        if (cut && lines.Count > 0)
        {
            var last = lines[^1];
            lines[^1] = (last.Length + 3 > lineLength ? last[..Math.Max(0, lineLength - 3)] : last) + "...";
        }

        return string.Join("\n", lines);
    }

    /// <summary>The picture's address on the news endpoint's own host, or null for none or another host.</summary>
    public string? PictureAddress(string picture)
    {
        picture = picture.Trim();
        if (picture.Length == 0 || !picture.StartsWith('/') || picture.StartsWith("//", StringComparison.Ordinal) ||
            !Uri.TryCreate(newsURL, UriKind.Absolute, out var news) || !Uri.TryCreate(news, picture, out var address) ||
            address.Host != news.Host || address.Scheme != news.Scheme)
        {
            return null;
        }

        return address.AbsoluteUri;
    }

    private bool LoginFormShown() =>
        World.FindWithTag(Tags.NetworkManager)?.GetComponent<TarnNetworkManager>()?.loginMenuParent is { ActiveInHierarchy: true };

    private IEnumerator<Wait?> GetNews()
    {
        // Untrusted answers: the download itself stops at the caps, not only the reading of it.
        var request = World.Http.Get(newsURL, headers: null, maxBodyBytes: maxNewsBytes);
        var deadline = World.Time.UnscaledTime + timeoutSeconds;
        yield return Wait.Until(() => request.IsDone || World.Time.UnscaledTime >= deadline);
        if (!request.IsDone || !request.Succeeded || request.Bytes.Length > maxNewsBytes)
        {
            yield break;
        }

        if (NewsItem.Parse(request.Text) is not { } item)
        {
            yield break;
        }

        isOutdated = World.Platform.Version != item.Version;
        var seen = World.Preferences.GetString(PreferenceKeys.NewsId) == item.Title;
        if (isOutdated)
        {
            newsWindow?.SetActive(false);
            updateWindow?.SetActive(true);
        }
        else if (!seen)
        {
            // The picture is an address on the news service itself, since a value can hold no ":".
            Texture? picture = null;
            if (PictureAddress(item.Picture) is { } address)
            {
                var pictureRequest = World.Http.Get(address, headers: null, maxBodyBytes: maxPictureBytes);
                var pictureDeadline = World.Time.UnscaledTime + timeoutSeconds;
                yield return Wait.Until(() => pictureRequest.IsDone || World.Time.UnscaledTime >= pictureDeadline);
                if (pictureRequest.IsDone && pictureRequest.Succeeded)
                {
                    picture = NewsPicture.Decode(pictureRequest.Bytes, maxPictureBytes);
                }
            }

            if (newsImageUI is not null)
            {
                newsImageUI.Texture = picture;
                newsImageUI.Color = picture is null ? newsImageUI.Color : Color.White;
                newsImageUI.Owner.SetActive(picture is not null);

                // Without a picture the body takes its place.
                if (picture is null && newsBodyTextUI?.Owner.GetComponent<RectTransform>() is { } bodyRect &&
                    newsImageUI.Owner.GetComponent<RectTransform>() is { } pictureRect)
                {
                    bodyRect.AnchoredPosition = pictureRect.AnchoredPosition;
                }
            }

            if (newsTitleTextUI is not null)
            {
                newsTitleTextUI.Text = item.Title;
            }

            if (newsBodyTextUI is not null)
            {
                newsBodyTextUI.Text = Wrap(item.Body, bodyLineLength, bodyMaxLines);
            }

            newsWindow?.SetActive(true);
            updateWindow?.SetActive(false);
            World.Preferences.SetString(PreferenceKeys.NewsId, item.Title);
        }

        // The overlay waits for the login form to go: the two are never shown at once.
        yield return Wait.Until(() => !LoginFormShown());
        Overlay?.SetActive(!seen || isOutdated);
        isReady = true;
    }
}
