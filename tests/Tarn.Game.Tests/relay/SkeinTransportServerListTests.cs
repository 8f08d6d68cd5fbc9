/*
 * Checks how the transport fetches its room list, with a fake web and a fake link in place of the
 * network. The list tests build a fixture, register what a URL answers (or nothing, which ends as
 * a network error), then authenticate and step the world so that the answer is handled. Results
 * show in relayServerList, in the serverListUpdated event and in the log. Two sources are covered:
 * the relay, which sends compressed text, and the load balancer, which sends plain JSON. The last
 * two tests cover the request for a relay and a join that waits for a list.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Tarn.Engine;
using Tarn.Protocol;

namespace Tarn.Game.Tests;

public class SkeinTransportServerListTests
{
    private const string RelayList = "http://relay.test:8080/api/compressed/servers?lobbyName=";
    private const string MasterList = "http://balancer.test:7070/api/masterlist/";

    private static readonly Room Sample = new() { serverName = "Elm_Possessed School", serverId = "abc", serverData = "Possessed School|1.0|1", maxPlayers = 100, currentPlayers = 3 };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_list_answer_replaces_the_list_and_announces_it(bool fromBalancer)
    {
        var f = Fixture(fromBalancer);
        // The answer must match the source: the balancer's list is read as a bare JSON array, the
        // relay's as compressed text. It is registered before authenticating, because that is what
        // sets off the list request.
        f.Http.Answer(fromBalancer ? MasterList : RelayList, fromBalancer ? RoomListText.ToJsonArray([Sample]) : RoomListText.ToCompressedText([Sample]));
        var announced = 0;
        f.Transport.serverListUpdated += () => announced++;

        f.Authenticated();
        f.Step(2f / 60);

        Assert.Equal([Sample], f.Transport.relayServerList);
        Assert.Equal(1, announced);
        var request = Assert.Single(f.Http.Requests);
        if (fromBalancer)
        {
            // Region "0" goes with a list request, and the cross-origin headers are left out here,
            // unlike the relay request tested further down.
            Assert.Equal(("0", false), (request.Headers["x-Region"], request.Headers.ContainsKey("Access-Control-Allow-Origin")));
        }
        else
        {
            Assert.Equal(RelayList, request.Url);
        }
    }

    [Fact]
    public void An_empty_array_and_a_short_length_prefix_give_an_empty_list_and_an_event()
    {
        // The second answer is built by hand with a prefix of 2, the byte count of "[]" in UTF-8,
        // so the smallest list must still count as a valid answer.
        foreach (var answer in new[] { "[]".Compress(), CompressedWithLength(2, "[]") })
        {
            var f = Fixture(fromBalancer: false);
            f.Http.Answer(RelayList, answer);
            var announced = 0;
            f.Transport.serverListUpdated += () => announced++;
            f.Authenticated();
            f.Step(2f / 60);

            Assert.Empty(f.Transport.relayServerList);
            Assert.Equal(1, announced);
        }
    }

    [Theory]
    [InlineData(false, "not base64 at all!")]
    [InlineData(false, "AAAAAAAAAAA=")]
    [InlineData(true, " [ ]")]
    [InlineData(true, "{\"rooms\":[]}")]
    public void A_damaged_answer_empties_the_list_without_an_event_or_a_crash(bool fromBalancer, string answer)
    {
        var f = Fixture(fromBalancer);
        // The list starts with a room in it, so finding it empty afterwards proves that the bad
        // answer cleared it.
        f.Transport.relayServerList.Add(Sample);
        f.Http.Answer(fromBalancer ? MasterList : RelayList, answer);
        var announced = 0;
        f.Transport.serverListUpdated += () => announced++;

        f.Authenticated();
        f.Step(2f / 60);

        Assert.Empty(f.Transport.relayServerList);
        // A valid empty list raises the event and a damaged one does not, although both leave the
        // list empty. Listeners can tell the two apart only by that.
        Assert.Equal(0, announced);
        Assert.NotEmpty(f.World.Log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void A_failed_request_keeps_the_list_and_warns()
    {
        var f = Fixture(fromBalancer: false);
        f.Transport.relayServerList.Add(Sample);
        // No answer is registered for the list URL, so the request fails. A failure leaves the old
        // rooms in place, where an unreadable answer would clear them.
        f.Authenticated();
        f.Step(2f / 60);

        Assert.Equal([Sample], f.Transport.relayServerList);
        Assert.True(f.World.Log.Contains(LogLevel.Warning, "Skein | Network Error while retreiving the server list!"));
    }

    [Fact]
    public void The_relay_request_carries_the_region_then_the_four_headers()
    {
        var f = new RelayFixture(t =>
        {
            t.useLoadBalancer = true;
            t.loadBalancerAddress = "balancer.test";
            // With connectOnAwake set, the request goes out during the first steps without any
            // call from the test.
            t.connectOnAwake = true;
        });
        f.Step(2f / 60);

        var request = Assert.Single(f.Http.Requests);
        Assert.Equal("http://balancer.test:7070/api/join/", request.Url);
        // Keys are compared as a sequence, so the order in which the headers are added counts,
        // with the region first.
        Assert.Equal(
            ["x-Region", "Access-Control-Allow-Credentials", "Access-Control-Allow-Headers", "Access-Control-Allow-Methods", "Access-Control-Allow-Origin"],
            request.Headers.Keys);
        Assert.Equal("1", request.Headers["x-Region"]);
        Assert.True(f.World.Log.Contains(LogLevel.Warning, "Skein | Network Error while getting a relay to join from Load Balancer."));
        Assert.Empty(f.Link.Connects);
    }

    [Fact]
    public void A_join_on_another_relay_gives_up_when_no_list_comes()
    {
        var f = Fixture(fromBalancer: true).Authenticated();
        f.Http.Requests.Clear();

        f.Transport.ClientConnect("unknown-room");
        // The wait is bracketed: nothing may happen in the first 9 seconds, and the client must
        // have been disconnected once 10.5 have passed.
        f.Step(9f);
        Assert.Empty(f.Events);

        f.Step(1.5f);
        Assert.Equal(["client disconnected"], f.Events);
        Assert.True(f.World.Log.Contains(LogLevel.Warning, "Skein | Client tried to join a server that does not exist!"));
    }

    private static RelayFixture Fixture(bool fromBalancer) => new(t =>
    {
        t.useLoadBalancer = fromBalancer;
        t.loadBalancerAddress = "balancer.test";
        t.connectOnAwake = false;
        if (fromBalancer)
        {
            // Connected by hand below: the balancer's relay request is not what these tests look at.
            t.serverIP = "relay.test";
        }
    });

    /// <summary>
    /// Builds a compressed answer as Base64 over a 4-byte little-endian length and gzip data. The
    /// length is passed in apart from the text, so the two need not agree.
    /// </summary>
    private static string CompressedWithLength(int length, string text)
    {
        using var stream = new MemoryStream();
        var prefix = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(prefix, length);
        stream.Write(prefix);
        // The gzip stream has to be disposed before ToArray, since it writes its last bytes on
        // closing; leaveOpen keeps the memory stream usable after that.
        using (var gzip = new GZipStream(stream, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(Encoding.UTF8.GetBytes(text));
        }

        return Convert.ToBase64String(stream.ToArray());
    }
}
