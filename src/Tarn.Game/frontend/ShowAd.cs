using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The house notice: now and then, when the panel it sits on opens (one opening in three, on
/// average), a notice of the game's own covers the screen: a tip about playing, or the title of
/// the last news item the player was shown. Nothing is fetched for it. CONTINUE closes it.
/// </summary>
public sealed class ShowAd : Component
{
    /// <summary>Who the notice is from, named in the closing log line.</summary>
    public const string HouseName = "Tarn";

    /// <summary>The interstitial; shown over the screen until it is closed.</summary>
    public SceneObject? notice;

    public UIText? noticeText;

    /// <summary>The tips, one drawn at random each time the notice shows.</summary>
    public List<string> tips = [];

    /// <summary>Writes a line to the log when the notice is closed.</summary>
    public bool debug;

    /// <summary>The line the notice showed last.</summary>
    public string shownLine = string.Empty;

    public override void OnEnable()
    {
        // Two in the range 0..2: one opening in three on average.
        if (World.Random.Range(0, 3) == 2)
        {
            Show();
        }
    }

    /// <summary>Puts up the notice with a tip, or with the last news title in place of one tip in the draw.</summary>
    public void Show()
    {
        var news = World.Preferences.GetString(PreferenceKeys.NewsId);
        var lines = tips.Count + (news.Length > 0 ? 1 : 0);
        if (notice is null || lines == 0)
        {
            return;
        }

        var pick = World.Random.Range(0, lines);
        shownLine = pick < tips.Count ? tips[pick] : "In the news: " + news;
        if (noticeText is not null)
        {
            noticeText.Text = shownLine;
        }

        notice.SetActive(true);
    }

    /// <summary>Bound to the notice's CONTINUE button.</summary>
    public void Close()
    {
        notice?.SetActive(false);
        if (debug)
        {
            World.Log.Info("Interstitial closed from: " + HouseName + " -> Resume Game ");
        }
    }
}
