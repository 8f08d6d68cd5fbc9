/*
 * Drives a relay through RelayFixture and checks how a connection becomes an authenticated client,
 * what it may do before that, and how a refusal, a late answer or a failing check ends. A
 * TestClient sends a message, then the test takes the replies or expects none. Time passes by
 * calls to Advance and queued work runs on Tick, so a test decides when a delay ends or an answer
 * is handled. The fixture's Checker can hold its answer or fail, and its Log is searched for
 * secrets that must not appear there.
 */
using Microsoft.Extensions.Logging;
using Tarn.Protocol;

namespace Tarn.Relay.Tests;

public sealed class AuthenticationTests : IDisposable
{
    private readonly RelayFixture _relay = new();

    public void Dispose() => _relay.Dispose();

    /// <summary>
    /// Credentials come in two accepted forms: a JSON array of key, name and password, or the bare
    /// key without an account.
    /// </summary>
    [Theory]
    [InlineData("[\"relay-key\",\"ann\",\"ann-password\"]")]
    [InlineData("relay-key")]
    public void Accepted_credentials_get_a_positive_relay_client_id(string credentials)
    {
        TestClient client = _relay.Connect();
        client.Send(new AuthenticationResponseMessage(credentials));
        int id = client.TakeSingle<AuthenticatedMessage>(OpCodes.Authenticated, AuthenticatedMessage.Read).RelayClientId;
        Assert.True(id > 0);

        // Asking for the id again must give the one from the log-in, which shows that the relay
        // keeps it for the connection.
        client.Send(new RequestIdMessageProbe());
        Assert.Equal(id, client.TakeSingle<GetIdMessage>(OpCodes.GetID, GetIdMessage.Read).RelayClientId);
    }

    [Fact]
    public void Every_admitted_connection_gets_its_own_id_and_its_account_is_reported()
    {
        // Host logs in and opens a room, and Member logs in and joins the room of the given host.
        // They have to share a room for the player info request below to be answered.
        TestClient ann = _relay.Host("ann");
        TestClient mod = _relay.Member("mod", ann);
        Assert.NotEqual(ann.ClientId, mod.ClientId);

        ann.Send(new RequestPlayerInfoMessage(mod.ClientId));
        Assert.Equal(
            new GetPlayerInfoMessage(mod.ClientId, "mod", 5, true),
            ann.TakeSingle<GetPlayerInfoMessage>(OpCodes.GetPlayerInfo, GetPlayerInfoMessage.Read));

        // An id that belongs to nobody is met with silence, not with an error message.
        ann.Send(new RequestPlayerInfoMessage(9999));
        ann.ExpectNothing();
    }

    /// <summary>Who may learn the account behind a client id: itself, and the players of its own room, host included.</summary>
    [Theory]
    [InlineData("host", "host", true)]
    [InlineData("host", "member", true)]
    [InlineData("member", "host", true)]
    [InlineData("member", "other member", true)]
    [InlineData("member", "member", true)]
    [InlineData("member", "other host", false)]
    [InlineData("member", "in no room", false)]
    [InlineData("in no room", "in no room", true)]
    [InlineData("in no room", "host", false)]
    [InlineData("in no room", "member", false)]
    public void Player_info_answers_only_about_the_asker_and_its_room(string asker, string subject, bool answered)
    {
        // The account must exist before Host("dan") logs in with it below.
        _relay.Checker.AddAccount("dan", "dan-password");
        TestClient host = _relay.Host("ann");
        var clients = new Dictionary<string, TestClient>
        {
            ["host"] = host,
            ["member"] = _relay.Member("bob", host),
            ["other member"] = _relay.Member("cat", host),
            ["other host"] = _relay.Host("dan"),
            ["in no room"] = _relay.Authenticated("mod"),
        };
        // Logging in, hosting and joining leave messages waiting at the clients. They are taken
        // out here so that what arrives later can only be the answer to the request.
        foreach (TestClient client in clients.Values)
        {
            client.TakeAll();
        }

        clients[asker].Send(new RequestPlayerInfoMessage(clients[subject].ClientId));

        List<FakeServerTransport.Sent> answers = clients[asker].TakeAll();
        if (answered)
        {
            // Index 0 holds the op code, so reading starts at the first field after it.
            int position = 1;
            Assert.Equal(clients[subject].ClientId, GetPlayerInfoMessage.Read(Assert.Single(answers).Message, ref position).RelayClientId);
        }
        else
        {
            Assert.Empty(answers);
        }
    }

    /// <summary>
    /// Right key with wrong password, wrong key with right password, a bare wrong key and empty
    /// credentials must look the same to the client: silence, then a disconnect.
    /// </summary>
    [Theory]
    [InlineData("[\"relay-key\",\"ann\",\"not-her-password\"]")]
    [InlineData("[\"wrong-key\",\"ann\",\"ann-password\"]")]
    [InlineData("wrong-key")]
    [InlineData("")]
    public void Refused_credentials_end_the_connection_after_a_delay_and_never_reach_the_log(string credentials)
    {
        TestClient client = _relay.Connect();
        client.Send(new AuthenticationResponseMessage(credentials));
        client.ExpectNothing();
        Assert.False(client.WasDisconnected);

        // While it waits it is answered nothing, whatever it tries.
        client.Send(new AuthenticationResponseMessage(RelayFixture.CredentialsOf("ann")));
        client.Send(new CreateRoomMessage(4, "x", true, null, null, false, null, false, 1));
        client.ExpectNothing();

        // The connection stayed open until now because the refusal only takes effect once
        // RefusalDelay has passed.
        _relay.Advance(_relay.Options.RefusalDelay);
        Assert.True(client.WasDisconnected);
        Assert.Equal(0, _relay.Relay.ConnectionCount);

        Assert.Contains(_relay.Log.AtLeast(LogLevel.Warning), line => line.Contains("refused", StringComparison.Ordinal));
        // The passwords and keys in the rows end in "-password" or "-key", so these two fragments
        // cover them, including the right key sent with a wrong password.
        Assert.All(_relay.Log.Lines, line =>
        {
            Assert.DoesNotContain("-password", line.Text, StringComparison.Ordinal);
            Assert.DoesNotContain("-key", line.Text, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void An_accepted_login_leaves_no_secret_in_the_log()
    {
        _relay.Authenticated("ann");
        // Finding the name first proves that the log-in was logged at all. Otherwise the check for
        // the password would also pass on an empty log.
        Assert.Contains(_relay.Log.Lines, line => line.Text.Contains("ann", StringComparison.Ordinal));
        Assert.All(_relay.Log.Lines, line => Assert.DoesNotContain("ann-password", line.Text, StringComparison.Ordinal));
    }

    [Fact]
    public void Before_authentication_a_connection_may_do_nothing_but_authenticate()
    {
        TestClient host = _relay.Host("ann");
        TestClient stranger = _relay.Connect();

        // Each of these would have a visible effect if it were obeyed: the host would hear of a
        // join, or a second room would raise RoomCount from 1 to 2.
        stranger.Send(new JoinServerMessage(host.RoomId, false, "0.0.0.0"));
        stranger.Send(new CreateRoomMessage(4, "x", true, null, null, false, null, false, 1));
        stranger.Send(new SendDataMessage(new byte[] { 1 }, 0));
        stranger.Send(new RequestPlayerInfoMessage(host.ClientId));
        stranger.ExpectNothing();
        host.ExpectNothing();
        Assert.Equal(1, _relay.Relay.RoomCount);
    }

    [Fact]
    public void A_connection_that_never_authenticates_is_dropped_even_while_it_beats()
    {
        TestClient client = _relay.Connect();
        // Three beats, each followed by 3 seconds, make 9 seconds in which the client must stay
        // connected, so the test needs an AuthenticationTimeout above that.
        for (int i = 0; i < 3; i++)
        {
            client.SendBytes([HeartbeatMessage.Code]);
            _relay.Advance(TimeSpan.FromSeconds(3));
        }

        Assert.False(client.WasDisconnected);
        _relay.Advance(_relay.Options.AuthenticationTimeout);
        Assert.True(client.WasDisconnected);
    }

    [Fact]
    public void A_check_that_answers_later_is_finished_on_the_loop()
    {
        // With Hold set, the check stays open until Answer is called. Answer only queues the
        // result, and the next Tick sends the Authenticated message.
        _relay.Checker.Hold = true;
        TestClient client = _relay.Connect();
        client.Send(new AuthenticationResponseMessage(RelayFixture.CredentialsOf("ann")));
        client.ExpectNothing();

        _relay.Checker.Answer(CredentialCheckResult.Accept(new RelayAccount("ann", 2, false)));
        client.ExpectNothing(); // the answer waits in the queue for the loop
        _relay.Tick();
        Assert.True(client.TakeSingle<AuthenticatedMessage>(OpCodes.Authenticated, AuthenticatedMessage.Read).RelayClientId > 0);
    }

    [Fact]
    public void A_check_that_answers_after_its_connection_is_gone_is_dropped()
    {
        _relay.Checker.Hold = true;
        TestClient client = _relay.Connect();
        client.Send(new AuthenticationResponseMessage(RelayFixture.CredentialsOf("ann")));
        // The connection goes while its check is still open, so the accepting answer below finds
        // nobody to admit and must not bring the connection back into the count.
        client.Lose();

        _relay.Checker.Answer(CredentialCheckResult.Accept(new RelayAccount("ann", 2, false)));
        _relay.Tick();

        client.ExpectNothing();
        Assert.Equal(0, _relay.Relay.ConnectionCount);
    }

    [Fact]
    public void A_failing_check_refuses_the_connection()
    {
        // An exception from the check is treated as a refusal: no reply, a disconnect after
        // RefusalDelay, and the exception's text in the log at Error level for the operator.
        _relay.Checker.Failure = new InvalidOperationException("database is down");
        TestClient client = _relay.Connect();
        client.Send(new AuthenticationResponseMessage(RelayFixture.CredentialsOf("ann")));
        client.ExpectNothing();

        _relay.Advance(_relay.Options.RefusalDelay);
        Assert.True(client.WasDisconnected);
        Assert.Contains(_relay.Log.AtLeast(LogLevel.Error), line => line.Contains("database is down", StringComparison.Ordinal));
    }

    /// <summary>RequestID has no fields; this writes it through the message interface.</summary>
    private readonly struct RequestIdMessageProbe : IRelayMessage
    {
        public void Write(Span<byte> buffer, ref int position) => RequestIdMessage.Write(buffer, ref position);
    }
}
