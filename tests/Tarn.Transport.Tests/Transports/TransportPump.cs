namespace Tarn.Net.Tests.Transports;

/// <summary>Steps transports until a condition holds or a wall-clock deadline passes; the deadline only bounds a failing test.</summary>
public static class TransportPump
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    public static async Task<bool> Until(Func<bool> condition, params TransportProbe[] probes)
    {
        var deadline = DateTime.UtcNow + Deadline;
        while (true)
        {
            foreach (var probe in probes)
            {
                probe.Update();
            }

            if (condition())
            {
                return true;
            }

            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            await Task.Delay(2);
        }
    }

    /// <summary>Steps for a few rounds, for checks that something did not happen after a settled state.</summary>
    public static async Task Settle(params TransportProbe[] probes)
    {
        for (var i = 0; i < 20; i++)
        {
            foreach (var probe in probes)
            {
                probe.Update();
            }

            await Task.Delay(5);
        }
    }
}
