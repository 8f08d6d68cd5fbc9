namespace Tarn.Relay;

/// <summary>The relay's web endpoints and account pages: the "web" section of the settings file.</summary>
public sealed class WebSettings
{
    /// <summary>The news text served at /Tarn/news, relative to the data directory; read on each request.</summary>
    public string NewsFile { get; set; } = "news.txt";

    /// <summary>A news file longer than this is served cut at this many bytes.</summary>
    public int MaxNewsBytes { get; set; } = 64 * 1024;

    /// <summary>The news picture served at /Tarn/news/picture (PNG or JPEG), relative to the data directory.</summary>
    public string NewsPictureFile { get; set; } = "news-picture.png";

    /// <summary>A larger news picture is not served (answered 404).</summary>
    public int MaxNewsPictureBytes { get; set; } = 1024 * 1024;

    /// <summary>Seconds a client may take to send a request's headers; a connection that takes longer is closed.</summary>
    public double RequestHeadersTimeoutSeconds { get; set; } = 5;

    /// <summary>
    /// Connections one client address (an IPv4 address, or an IPv6 /64) may hold on the web port at
    /// once; more are closed as they come, so one address cannot hold them all. 0: no cap.
    /// </summary>
    public int MaxConnectionsPerAddress { get; set; } = KestrelApp.DefaultMaxConnectionsPerAddress;

    /// <summary>Whether /main/member.php serves the registration and lost-password pages.</summary>
    public bool AccountPages { get; set; } = true;

    /// <summary>Registration attempts one address may post per window; more are answered 429.</summary>
    public int RegistrationsPerAddress { get; set; } = 5;

    /// <summary>The length of the registration window, in seconds.</summary>
    public double RegistrationWindowSeconds { get; set; } = 3600;

    /// <summary>What the lost-password page tells a player about reaching a moderator. Plain text; it is HTML-encoded when shown.</summary>
    public string LostPasswordHelp { get; set; } =
        "Passwords are reset by the game's moderators. Ask one in the game's chat, or write to the people who run this server, " +
        "giving your user name; a moderator sets a new password for you and tells it to you privately.";
}
