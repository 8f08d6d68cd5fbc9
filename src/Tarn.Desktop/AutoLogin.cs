using Tarn.Engine;

namespace Tarn.Desktop;

/// <summary>
/// In a window, logs in and joins a world by itself after every frame, as a bot does, and then
/// leaves the player to play: `Tarn --user NAME --password-file FILE --world WORLD`.
/// </summary>
public sealed class AutoLogin(Bot bot) : WorldSystem
{
    public override void AfterFrame() => bot.Step();
}
