using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Opens the game's web pages in the system's browser, and tells the player on screen where a page is when no browser can be opened.</summary>
public static class WebPage
{
    /// <summary>The message shown when no browser could be opened, followed by the address.</summary>
    public const string NoBrowserMessage = "No web browser could be opened here. The page is at ";

    /// <summary>The message of the web-site button when no site is set.</summary>
    public const string NoSiteMessage = "No web site is set for this copy of the game (endpoints.webPage in settings.json).";

    /// <summary>Opens the address; false, with the address on screen, when no browser took it.</summary>
    public static bool Open(World world, string address)
    {
        if (world.Platform.OpenUrl(address))
        {
            return true;
        }

        SessionNotice.Of(world).Post(NoBrowserMessage + address);
        return false;
    }
}
