using Tarn.Game;

namespace Tarn.Desktop;

/// <summary>A bot's round instead of a world: the round it hosts, or the name of the room it joins.</summary>
public sealed record BotRound(RoundChoice? Host, string? JoinRoom)
{
    /// <summary>The round the command line asks for; null when the bot joins a world.</summary>
    public static BotRound? From(CommandLineOptions options, Func<int> draw)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(draw);
        if (options.JoinRoom is { } name)
        {
            return new BotRound(null, name);
        }

        if (options.HostMode is not { } mode)
        {
            return null;
        }

        return new BotRound(
            new RoundChoice(
                options.Map ?? RoundMaps.Names[0],
                mode.ToUpperInvariant(),
                options.TimerMinutes ?? RoundChoice.DefaultTimerMinutes,
                options.Custards ?? RoundChoice.DefaultCustards,
                options.RoomName ?? "Room " + draw().ToString(System.Globalization.CultureInfo.InvariantCulture)),
            null);
    }
}
