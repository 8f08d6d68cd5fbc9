using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// A message for the player about the session that must outlive the session object, such as why a
/// world could not be joined: the way back to the menu destroys the session object, and the menu's
/// new one shows what was posted here until the player dismisses it.
/// </summary>
public sealed class SessionNotice : WorldSystem
{
    /// <summary>The message on screen; empty when there is none.</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>Counts the messages posted, so a reader can tell a new message from one it has seen.</summary>
    public int Posted { get; private set; }

    public static SessionNotice Of(World world) => world.GetSystem<SessionNotice>() ?? world.AddSystem(new SessionNotice());

    public void Post(string text)
    {
        Text = text;
        Posted++;
    }

    public void Dismiss() => Text = string.Empty;
}
