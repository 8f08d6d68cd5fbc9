using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// On the host: commands dropped because their sender could not have sent them in play. The first
/// of each kind from a sender is logged as a warning; the rest are only counted, so a client that
/// keeps sending them cannot flood the log.
/// </summary>
public sealed class CommandRefusals : WorldSystem
{
    private readonly HashSet<(NetworkConnection Sender, string Command)> _warned = [];

    /// <summary>Every command dropped so far.</summary>
    public int Dropped { get; private set; }

    public static CommandRefusals Of(World world) => world.GetSystem<CommandRefusals>() ?? world.AddSystem(new CommandRefusals());

    public void Refuse(NetworkConnection sender, string command, string message)
    {
        Dropped++;
        if (_warned.Add((sender, command)))
        {
            World.Log.Warning($"{message} Later {command} that {sender} may not send are dropped without a word.");
        }
    }
}
