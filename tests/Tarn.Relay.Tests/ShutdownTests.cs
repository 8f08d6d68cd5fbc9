/*
 * Checks what connected clients hear when a relay stops, first through RelayFixture's test clients
 * and then through a RelayHost with clients on TCP. Both tests fill a room, stop the relay and
 * then read what each client received. Members hear ServerLeft, while the first test also shows
 * that a host and a client outside any room hear nothing.
 */
using System.Text.Json;
using Tarn.Protocol;

namespace Tarn.Relay.Tests;

public sealed class ShutdownTests
{
    [Fact]
    public void Stopping_tells_every_member_that_its_room_has_gone_before_the_transport_stops()
    {
        using var relay = new RelayFixture();
        TestClient host = relay.Host("ann");
        TestClient bob = relay.Member("bob", host);
        TestClient cat = relay.Member("cat", relay.Host("mod"));
        // This client has logged in but joined no room, so it shows that the signal follows room
        // membership and not the connection.
        TestClient idle = relay.Authenticated("bob");

        relay.Relay.Stop();
        bob.ExpectSignal(OpCodes.ServerLeft);
        cat.ExpectSignal(OpCodes.ServerLeft);
        host.ExpectNothing();
        idle.ExpectNothing();
        Assert.False(relay.Transport.Started);
    }

    [Fact]
    public async Task A_relay_on_tcp_sends_ServerLeft_to_members_when_it_stops_and_then_frees_its_port()
    {
        RelaySettings settings = RelaySettings.Embedded();
        settings.Accounts.PasswordIterations = 1;
        RelayHost relay = RelayHost.Start(settings);
        Assert.True(relay.Port > 0);

        using var host = new TcpTestClient(relay.Port);
        using var member = new TcpTestClient(relay.Port);
        using var bystander = new TcpTestClient(relay.Port);
        await host.AuthenticateAsync(RelaySettings.DefaultAuthenticationKey);
        await member.AuthenticateAsync(JsonSerializer.Serialize(new[] { RelaySettings.DefaultAuthenticationKey, "new player", "new-password" }));
        await bystander.AuthenticateAsync(RelaySettings.DefaultAuthenticationKey);

        host.Send(new CreateRoomMessage(4, "Room", true, "Map 1", "lobby", false, "0.0.0.0", false, 1));
        byte[] created = await host.NextAsync();
        Assert.Equal((byte)OpCodes.RoomCreated, created[0]);
        string? roomId = TcpTestClient.Read<RoomCreatedMessage>(created, RoomCreatedMessage.Read).RoomId;

        member.Send(new JoinServerMessage(roomId, false, "0.0.0.0"));
        // Both replies are awaited before the stop, so the join is complete and the next message
        // the member reads comes from stopping.
        Assert.Equal((byte)OpCodes.ServerJoined, (await member.NextAsync())[0]);
        Assert.Equal((byte)OpCodes.ServerJoined, (await host.NextAsync())[0]);

        await relay.StopAsync();
        Assert.Equal(new[] { (byte)OpCodes.ServerLeft }, await member.NextAsync());
        await member.UntilAsync(() => member.Disconnected);
        await bystander.UntilAsync(() => bystander.Disconnected);
        await host.UntilAsync(() => host.Disconnected);

        // The port is free again for a relay started on it.
        settings.Port = relay.Port;
        // Starting with the same settings needs the old listener gone, and the comparison below
        // rules out a start on some other port.
        await using RelayHost again = RelayHost.Start(settings);
        Assert.Equal(relay.Port, again.Port);
    }
}
