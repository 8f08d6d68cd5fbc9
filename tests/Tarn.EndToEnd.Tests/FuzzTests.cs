using Tarn.Relay;
using Xunit.Abstractions;

namespace Tarn.EndToEnd.Tests;

/// <summary>The relay under attack from raw clients keeps a real room working beside them.</summary>
public sealed class FuzzTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(20261223)]
    [InlineData(7)]
    public async Task The_relay_survives_bad_input_while_a_real_room_keeps_talking(int seed)
    {
        var options = new RelayServerOptions { AuthenticationTimeout = TimeSpan.FromSeconds(2), RefusalDelay = TimeSpan.FromMilliseconds(100) };
        using var rig = new RelayRig("tcp", options);
        var host = await rig.HostAsync("ann");
        var bob = await rig.JoinAsync("bob", host);
        var bobsAvatar = bob.LocalAvatar!;
        var hostsCopy = host.CopyOf(bobsAvatar)!;

        using var fuzzer = new RelayFuzzer(rig.Port, seed, budget: 6000);
        rig.BetweenFrames = fuzzer.Turn;

        // The room talks both ways all along: a score from the host and a command from bob every few frames.
        var round = 0;
        await rig.StepUntilAsync(
            () =>
            {
                if (round % 4 == 0)
                {
                    hostsCopy.Score.Value = round;
                    bobsAvatar.Say.Send(round.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }

                round++;
                return fuzzer.Finished;
            },
            "the fuzzing clients to finish",
            limit: TimeSpan.FromSeconds(30));

        await rig.StepUntilAsync(() => fuzzer.FloodDelivered == RelayFuzzer.FloodCount, "the flood to reach its host");
        await rig.StepUntilAsync(() => fuzzer.Silent.IsClosed && fuzzer.HalfFrame.IsClosed, "the clients that never authenticate to be dropped");
        Assert.True(fuzzer.Sent >= 6000, $"only {fuzzer.Sent} messages were sent");
        Assert.True(fuzzer.BadFrames > 6);

        var drops = rig.Log.AtLeast(Microsoft.Extensions.Logging.LogLevel.Warning).Count(line => line.StartsWith("Dropping", StringComparison.Ordinal));
        output.WriteLine($"{fuzzer.Sent} messages over {fuzzer.Connections} connections, {drops} dropped by the relay, {fuzzer.FloodDelivered} flooded SendData delivered, {round} frames");

        // Nothing of the room's own traffic was lost, reordered or sent elsewhere.
        rig.BetweenFrames = null;
        var said = Enumerable.Range(0, round).Where(r => r % 4 == 0).Select(r => r.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        await rig.StepUntilAsync(() => bobsAvatar.Announcements.Count == said.Count && bobsAvatar.Score.Value == said.Count * 4 - 4, "the last of the room's traffic");
        var bobsConnection = host.ConnectionOf(bob).Id;
        Assert.Equal(said.Select(text => $"{bobsConnection}: {text}"), hostsCopy.Commands);
        Assert.Equal(said.Select(text => $"{bobsAvatar.NetId} says {text}"), bobsAvatar.Announcements);

        // Afterwards the relay forgets every fuzzing client and still admits a new member to the room.
        fuzzer.Dispose();
        await rig.StepUntilAsync(() => rig.Relay.ConnectionCount == 2, "the relay to forget the fuzzing clients");
        var cat = await rig.JoinAsync("cat", host, bob);
        cat.LocalAvatar!.Say.Send("after");
        await rig.StepUntilAsync(() => bob.CopyOf(cat.LocalAvatar!)!.Announcements.Count == 1, "the newcomer's command to reach bob");
    }
}
