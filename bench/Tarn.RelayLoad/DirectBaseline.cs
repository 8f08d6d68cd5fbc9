using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tarn.RelayLoad;

/// <summary>
/// The same probes without a relay: one loopback socket pair, one side sending the whole load's
/// probe rate and the other answering each, with the same framing and the same per-message work
/// as a host. What the relay adds is the relay run's round trip less this one.
/// </summary>
internal static class DirectBaseline
{
    public static async Task<PhaseResult> RunAsync(LoadSettings settings, CancellationToken cancellation)
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        var accepting = listener.AcceptAsync(cancellation);
        using var memberSocket = await FrameSocket.ConnectAsync((IPEndPoint)listener.LocalEndPoint!, cancellation);
        using var hostSocket = new FrameSocket(await accepting);

        // The answering side sees SendData rather than GetData; the answer is the same size either way.
        var member = new LoadPeer(memberSocket, isHost: false);
        var answer = new byte[256];
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        var hostLoop = hostSocket.ReceiveAsync((message, channel) => hostSocket.Send(Reply(message, answer), channel), stop.Token);
        var memberLoop = memberSocket.ReceiveAsync(
            (message, channel) => member.OnMessage(Relabel(message, answer), channel),
            stop.Token);

        await Pacer.RunAsync([member], settings.OfferedProbesPerSecond, TimeSpan.FromSeconds(1), cancellation);
        member.Samples.Recording = true;
        member.ResetCount();
        var started = Stopwatch.GetTimestamp();
        await Pacer.RunAsync([member], settings.OfferedProbesPerSecond, TimeSpan.FromSeconds(settings.PhaseSeconds), cancellation);
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        await Task.Delay(200, cancellation);
        member.Samples.Recording = false;
        await stop.CancelAsync();
        memberSocket.Dispose();
        hostSocket.Dispose();
        await Task.WhenAll(hostLoop, memberLoop);

        // Two sends per probe, as through the relay: there and back.
        return new PhaseResult("direct, one socket pair", seconds, member.Received * 2, TimeSpan.Zero, LatencySamples.Merge([member.Samples]));
    }

    private static ReadOnlySpan<byte> Reply(ReadOnlySpan<byte> sendData, byte[] into)
    {
        sendData.CopyTo(into);
        return into.AsSpan(0, sendData.Length);
    }

    /// <summary>The member reads answers as GetData; a direct answer is a SendData of the same layout.</summary>
    private static ReadOnlySpan<byte> Relabel(ReadOnlySpan<byte> sendData, byte[] into)
    {
        sendData.CopyTo(into);
        into[0] = (byte)Tarn.Protocol.OpCodes.GetData;
        return into.AsSpan(0, sendData.Length);
    }
}
