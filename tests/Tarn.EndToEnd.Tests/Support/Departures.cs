namespace Tarn.EndToEnd.Tests;

/// <summary>How a player goes, for [MemberData]: the same room tests run over each inner transport and each way.</summary>
public static class Departures
{
    public const string Stops = "stops";
    public const string LosesLink = "loses its relay link";

    public static TheoryData<string, string> All
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var kind in new[] { "tcp", "reliable-udp" })
            {
                data.Add(kind, Stops);
                data.Add(kind, LosesLink);
            }

            return data;
        }
    }

    /// <summary>Makes the player go: a clean stop through the network manager, or its relay link cut without a word.</summary>
    public static void Leave(Player player, string how)
    {
        if (how == Stops)
        {
            if (player.Manager.IsServer)
            {
                player.Manager.StopHost();
            }
            else
            {
                player.Manager.StopClient();
            }
        }
        else
        {
            player.Inner.Shutdown();
        }
    }
}
