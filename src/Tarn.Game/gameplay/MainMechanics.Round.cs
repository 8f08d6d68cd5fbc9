namespace Tarn.Game;

/// <summary>The end of a collect or versus round, decided once on each participant.</summary>
public sealed partial class MainMechanics
{
    /// <summary>The round's end has been decided here: the last custard was found or the time ran out.</summary>
    public bool roundOver;

    /// <summary>
    /// Takes the end of the round for the given reason when nothing has ended it yet. Whatever comes
    /// second in the same frame (another custard, the time running out) is then told no, so the
    /// round shows one ending and closes once.
    /// </summary>
    public bool EndRound(string reason)
    {
        if (roundOver)
        {
            return false;
        }

        roundOver = true;
        World.Log.Info("The round is over: " + reason);
        return true;
    }
}
