using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The program's settings for the session object, kept by the world so that every scene that
/// builds the session object's template builds it the same way: how the relay is reached, where its
/// address comes from, and the account site.
/// </summary>
public sealed class SessionSettings : WorldSystem
{
    public RelayLinkOptions Link { get; init; } = new() { ConnectOnCreate = false };

    public RelayAddressSource AddressSource { get; init; } = RelayAddressSource.Fixed("127.0.0.1");

    public string AccountSite { get; init; } = string.Empty;

    /// <summary>The news endpoint.</summary>
    public string NewsEndpoint { get; init; } = string.Empty;

    /// <summary>Largest news picture taken, in bytes; a larger one is no picture.</summary>
    public int NewsPictureMaxBytes { get; init; } = 1024 * 1024;

    /// <summary>The game's web site, opened from the menu.</summary>
    public string WebPage { get; init; } = string.Empty;

    /// <summary>The settings the world was given, or the defaults for a relay on this machine.</summary>
    public static SessionSettings Of(World world) => world.GetSystem<SessionSettings>() ?? new SessionSettings();
}
