/*
 * Each test starts its own relay and checks its answers from outside, over HTTP for the room list,
 * news, picture and health, and over TCP for player information. Rooms are made by logged-in TCP
 * clients, and a room's client has to stay open while the list is read. The TCP helpers read
 * messages strictly in order, so a test must take every message a client is sent before it asks
 * that client for the next answer. The news tests write files into the relay's data directory
 * while it runs.
 */
using System.Net;
using Tarn.Protocol;

namespace Tarn.Relay.Tests;

/// <summary>The relay's list, address, news and health endpoints over real HTTP, and the account answers behind GetPlayerInfo.</summary>
public sealed class WebEndpointTests
{
    [Fact]
    public async Task The_list_endpoint_gives_the_public_rooms_of_one_lobby_as_compressed_text()
    {
        await using WebRelay relay = WebRelay.Start();
        using TcpTestClient open = await HostAsync(relay, "Open room", isPublic: true, lobby: "hunt");
        using TcpTestClient hidden = await HostAsync(relay, "Private room", isPublic: false, lobby: "hunt");
        using TcpTestClient other = await HostAsync(relay, "Other lobby", isPublic: true, lobby: "sandbox");
        using TcpTestClient plain = await HostAsync(relay, "No lobby", isPublic: true, lobby: null);
        await relay.RoomsOfAsync("hunt", 1);
        await relay.RoomsOfAsync(string.Empty, 1);

        // Two rooms were created in "hunt", one public and one private, so a single entry shows
        // both that the lobby filter works and that the private room is left out.
        Room listed = Assert.Single(await ListAsync(relay, "?lobbyName=hunt"));
        Assert.Equal("Open room", listed.serverName);
        Assert.Equal(open.ClientId, listed.hostId);
        Assert.Equal(1, listed.currentPlayers);
        // The entry must carry the ports the relay really listens on, since a player who finds the
        // room connects with this address.
        Assert.Equal(new RelayAddress { address = WebRelay.PublicAddress, port = (ushort)relay.Host.Port, endpointPort = (ushort)relay.Host.HttpPort, serverRegion = SkeinRegions.Europe }, listed.relayInfo);

        // An empty or missing lobby name lists the rooms created without one.
        Assert.Equal("No lobby", Assert.Single(await ListAsync(relay, "?lobbyName=")).serverName);
        Assert.Equal("No lobby", Assert.Single(await ListAsync(relay, string.Empty)).serverName);
        Assert.Empty(await ListAsync(relay, "?lobbyName=nobody-here"));

        // The private room is in no list, and its name in no answer.
        foreach (string query in new[] { "?lobbyName=hunt", "?lobbyName=", "?lobbyName=sandbox" })
        {
            Assert.DoesNotContain(await ListAsync(relay, query), room => room.serverName == "Private room");
        }

        // A member shows in the counts at the next list.
        using TcpTestClient member = await relay.LogInAsync(WebRelay.Key);
        member.Send(new JoinServerMessage(listed.serverId, false, "0.0.0.0"));
        Assert.Equal((byte)OpCodes.ServerJoined, (await member.NextAsync())[0]);
        // The list is polled because it may lag behind the join answer. The count goes from 1 to
        // 2, as the host counts as a player.
        await WaitAsync(async () => (await ListAsync(relay, "?lobbyName=hunt"))[0].currentPlayers == 2);
        // The host is counted in currentPlayers but is not among the clients, so two players give
        // one id here.
        Assert.Equal([member.ClientId], (await ListAsync(relay, "?lobbyName=hunt"))[0].clients);
    }

    /// <summary>
    /// The rows are a repeated parameter, an encoded line feed (%0A) and an encoded NUL (%00).
    /// </summary>
    [Theory]
    [InlineData("?lobbyName=a&lobbyName=b")]
    [InlineData("?lobbyName=bad%0Aname")]
    [InlineData("?lobbyName=bad%00name")]
    public async Task A_malformed_lobby_name_is_refused(string query)
    {
        await using WebRelay relay = WebRelay.Start();
        HttpResponseMessage answer = await relay.Http.GetAsync(RelayPaths.List + query);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        // The length check does not depend on the row and is repeated for each; a name of 257
        // plain letters is already refused.
        HttpResponseMessage tooLong = await relay.Http.GetAsync(RelayPaths.List + "?lobbyName=" + new string('x', 257));
        Assert.Equal(HttpStatusCode.BadRequest, tooLong.StatusCode);
    }

    [Fact]
    public async Task Server_news_and_health_endpoints_answer_plain_text_and_the_news_follows_its_file()
    {
        await using WebRelay relay = WebRelay.Start();
        Assert.Equal(WebRelay.PublicAddress, await relay.Http.GetStringAsync("/Tarn/server"));
        Assert.Equal("ok", await relay.Http.GetStringAsync("/healthz"));

        // No file: an empty body, not an error.
        HttpResponseMessage missing = await relay.Http.GetAsync("/Tarn/news");
        Assert.Equal(HttpStatusCode.OK, missing.StatusCode);
        Assert.Equal(string.Empty, await missing.Content.ReadAsStringAsync());

        // The operator edits the file; the next request has the new text, unchanged byte for byte.
        string path = Path.Combine(relay.DataDirectory, "news.txt");
        // The snowflake takes three bytes in UTF-8, so a wrong encoding on either side would show
        // in the comparison.
        const string First = "Version:1.2|Title:Snow falls on the lake|Picture:https://example.test/snow.png|News:Skates are in ❄";
        await File.WriteAllTextAsync(path, First);
        Assert.Equal(First, await relay.Http.GetStringAsync("/Tarn/news"));
        // Overwrites the file while the relay runs; a text kept from the earlier request would
        // fail the next line.
        await File.WriteAllTextAsync(path, "Version:1.3|Title:Thaw|Picture:none|News:The ice is gone");
        Assert.Equal("Version:1.3|Title:Thaw|Picture:none|News:The ice is gone", await relay.Http.GetStringAsync("/Tarn/news"));
        Assert.StartsWith("text/plain", (await relay.Http.GetAsync("/Tarn/news")).Content.Headers.ContentType!.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_news_file_larger_than_the_limit_is_served_cut()
    {
        // The limit counts bytes. The file's 16 ASCII characters take one byte each, so the first
        // ten characters are what remains.
        await using WebRelay relay = WebRelay.Start(settings => settings.Web.MaxNewsBytes = 10);
        await File.WriteAllTextAsync(Path.Combine(relay.DataDirectory, "news.txt"), "0123456789abcdef");
        Assert.Equal("0123456789", await relay.Http.GetStringAsync("/Tarn/news"));
    }

    /// <summary>
    /// Size 0 writes no file, 16 is exactly the limit and 17 is one byte over it. Unlike the news
    /// text, a picture over the limit is not cut, as part of an image would be of no use.
    /// </summary>
    [Theory]
    [InlineData(0, HttpStatusCode.NotFound)]
    [InlineData(16, HttpStatusCode.OK)]
    [InlineData(17, HttpStatusCode.NotFound)]
    public async Task The_news_picture_is_served_whole_or_not_at_all(int size, HttpStatusCode status)
    {
        await using WebRelay relay = WebRelay.Start(settings => settings.Web.MaxNewsPictureBytes = 16);
        // The bytes 0, 1, 2 and so on are no real PNG, so the media type expected below cannot
        // come from looking at the content.
        byte[] picture = [.. Enumerable.Range(0, size).Select(i => (byte)i)];
        if (size > 0)
        {
            await File.WriteAllBytesAsync(Path.Combine(relay.DataDirectory, "news-picture.png"), picture);
        }

        HttpResponseMessage answer = await relay.Http.GetAsync("/Tarn/news/picture");
        Assert.Equal(status, answer.StatusCode);
        if (status == HttpStatusCode.OK)
        {
            Assert.Equal(picture, await answer.Content.ReadAsByteArrayAsync());
            Assert.Equal("image/png", answer.Content.Headers.ContentType!.MediaType);
        }
    }

    [Fact]
    public async Task Player_info_names_accounts_and_gives_each_guest_a_name_of_its_own()
    {
        // Ann has no account beforehand; this setting lets her first login create one. The guests
        // send the key alone, without a name.
        await using WebRelay relay = WebRelay.Start(settings => settings.RegisterUnknownUsers = true);
        using TcpTestClient ann = await relay.LogInAsync(WebRelay.CredentialsOf("Ann", "ann-password"));
        using TcpTestClient firstGuest = await relay.LogInAsync(WebRelay.Key);
        using TcpTestClient secondGuest = await relay.LogInAsync(WebRelay.Key);

        // Players learn about the players of their own room.
        ann.Send(new CreateRoomMessage(8, "Ann's", true, "Map 1|0|2", null, false, "0.0.0.0", false, 1));
        byte[] created = await ann.NextAsync();
        // Byte 0 holds the opcode, so reading the message body starts at 1.
        int position = 1;
        string? roomId = RoomCreatedMessage.Read(created, ref position).RoomId;
        foreach (TcpTestClient guest in new[] { firstGuest, secondGuest })
        {
            guest.Send(new JoinServerMessage(roomId, false, "0.0.0.0"));
            Assert.Equal((byte)OpCodes.ServerJoined, (await guest.NextAsync())[0]);
            // The host is told of each join as well. Left unread, this message would be taken for
            // the answer in InfoAsync and fail its opcode check.
            Assert.Equal((byte)OpCodes.ServerJoined, (await ann.NextAsync())[0]);
        }

        GetPlayerInfoMessage annInfo = await InfoAsync(firstGuest, ann.ClientId);
        // The expected order is id, name, group and moderator flag; a new account is in group 0
        // and is no moderator.
        Assert.Equal((ann.ClientId, "Ann", 0, false), (annInfo.RelayClientId, annInfo.PlayerName, annInfo.GroupId, annInfo.IsModerator));

        GetPlayerInfoMessage first = await InfoAsync(ann, firstGuest.ClientId);
        GetPlayerInfoMessage second = await InfoAsync(ann, secondGuest.ClientId);
        Assert.Matches(@"^Guest \d{4}$", first.PlayerName);
        Assert.Matches(@"^Guest \d{4}$", second.PlayerName);
        Assert.NotEqual(first.PlayerName, second.PlayerName);
        Assert.Equal((0, false), (first.GroupId, first.IsModerator));

        // A guest keeps its name for as long as it is connected.
        Assert.Equal(first.PlayerName, (await InfoAsync(secondGuest, firstGuest.ClientId)).PlayerName);
    }

    /// <summary>
    /// Logs in with the key alone, creates a room and takes the RoomCreated answer off the
    /// connection, so the caller starts with that message already read. The caller owns the
    /// returned client and must dispose it. A null lobby creates a room without one.
    /// </summary>
    internal static async Task<TcpTestClient> HostAsync(WebRelay relay, string name, bool isPublic, string? lobby)
    {
        TcpTestClient host = await relay.LogInAsync(WebRelay.Key);
        host.Send(new CreateRoomMessage(8, name, isPublic, "Map 1|0|2", lobby, false, "0.0.0.0", false, 1));
        Assert.Equal((byte)OpCodes.RoomCreated, (await host.NextAsync())[0]);
        return host;
    }

    /// <summary>
    /// The body is compressed text, so it is decompressed before the JSON is parsed. Any status but
    /// 200 fails here, which is why the tests for refused queries call the endpoint directly.
    /// </summary>
    private static async Task<Room[]> ListAsync(WebRelay relay, string query)
    {
        HttpResponseMessage answer = await relay.Http.GetAsync(RelayPaths.List + query);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return JsonUtilityHelper.FromJson<Room>(CompressorExtensions.Decompress(await answer.Content.ReadAsStringAsync()));
    }

    /// <summary>
    /// Takes the very next message as the answer, so the asker must have no unread messages when
    /// this is called.
    /// </summary>
    private static async Task<GetPlayerInfoMessage> InfoAsync(TcpTestClient asker, int relayClientId)
    {
        asker.Send(new RequestPlayerInfoMessage(relayClientId));
        byte[] answer = await asker.NextAsync();
        Assert.Equal((byte)OpCodes.GetPlayerInfo, answer[0]);
        return TcpTestClient.Read<GetPlayerInfoMessage>(answer, GetPlayerInfoMessage.Read);
    }

    /// <summary>
    /// Checks the condition before the first delay, so one that already holds returns at once.
    /// After 20 seconds the delay throws, which fails the test.
    /// </summary>
    private static async Task WaitAsync(Func<Task<bool>> condition)
    {
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (!await condition())
        {
            await Task.Delay(5, patience.Token);
        }
    }
}
