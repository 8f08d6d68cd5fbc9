/*
 * Runs the chat between a host and one or two clients in a ChatRoom and checks what each peer
 * shows. A test sends through Say, or calls RequestMessage itself when it wants to choose the ids,
 * and then steps the room until the expected number of lines is there. That wait comes before any
 * look at lines and bubbles, because the worlds advance only when stepped. Tests about lifetimes
 * and the rate limit step on by constants of ChatSystem and ChatSettings, so their waits follow a
 * change of those values.
 */
using Tarn.Engine;

namespace Tarn.Game.Tests;

public class ChatTests
{
    /// <summary>
    /// Each string picks a case of the switch by exact match. One that matched no case would pass
    /// without checking anything, so the two sets must stay identical.
    /// </summary>
    [Theory]
    [InlineData("80 code units are relayed")]
    [InlineData("81 code units are dropped")]
    [InlineData("hidden chat lines leave the bubble")]
    [InlineData("hidden bubbles leave the line")]
    [InlineData("a speaker 30 away gets no bubble and keeps the old one")]
    [InlineData("actor -1 gives a line and no bubble")]
    [InlineData("a second line replaces the bubble")]
    [InlineData("lines live 15 seconds and bubbles 6")]
    public void The_chat_keeps_its_limits(string edge)
    {
        using var room = new ChatRoom();
        var host = room.Host;
        var speaker = host.PlayerActor!.NetId;
        var actor = (int)speaker;
        // 79 + 1 = 80 code units, the longest line that still passes; the next case appends one
        // more to reach 81.
        var eighty = new string('x', 79) + "!";
        switch (edge)
        {
            case "80 code units are relayed":
                ChatRoom.Say(host, eighty);
                room.StepUntilLines(1);
                Assert.All(room.Rig.All, p => Assert.Equal(("Player100:", eighty), ChatRoom.Lines(p)[0]));
                break;
            case "81 code units are dropped":
                // A dropped line cannot be waited for, so a second line from the same sender
                // serves as the marker: once it is the one line on every peer, the long one did
                // not come through.
                ChatRoom.Say(room.Client(1), eighty + "?");
                ChatRoom.Say(room.Client(1), "after");
                room.StepUntilLines(1);
                Assert.All(room.Rig.All, p => Assert.Equal("after", ChatRoom.Lines(p)[0].Text));
                break;
            case "hidden chat lines leave the bubble":
                room.Client(1).World.Preferences.SetInt(PreferenceKeys.HideChat, 1);
                ChatRoom.Say(host, "hello");
                // StepUntilLines wants the line on every peer and would time out here, since
                // client 1 hides it. The bubble on client 1 and the line on client 2 prove the
                // message arrived.
                room.Rig.StepUntil(() => ChatRoom.BubbleText(room.Client(1), actor) == "hello" && ChatRoom.Lines(room.Client(2)).Count == 1);
                // Two more frames give a late line on client 1 the chance to show up before the
                // check.
                room.Rig.Step(2);
                Assert.Empty(ChatRoom.Lines(room.Client(1)));
                break;
            case "hidden bubbles leave the line":
                room.Client(1).World.Preferences.SetInt(PreferenceKeys.HideSpeechBubbles, 1);
                ChatRoom.Say(host, "hello");
                room.StepUntilLines(1);
                // The wait above counted client 1's line too, so the message did reach it and just
                // the bubble is held back.
                Assert.Null(ChatRoom.Bubble(room.Client(1), actor));
                Assert.Equal("hello", ChatRoom.BubbleText(room.Client(2), actor));
                break;
            case "a speaker 30 away gets no bubble and keeps the old one":
                ChatRoom.Say(host, "near");
                room.StepUntilLines(1);
                var old = ChatRoom.Bubble(room.Client(1), actor);
                // The limit itself is already out of range: a camera at exactly BubbleRange gets
                // no new bubble, one half a unit nearer does. Both cameras move after "near" has
                // shown, so client 1 has an old bubble to keep.
                room.PlaceCamera(room.Client(1), ChatSystem.BubbleRange);
                room.PlaceCamera(room.Client(2), ChatSystem.BubbleRange - 0.5f);
                ChatRoom.Say(host, "far");
                room.StepUntilLines(2);
                // Same object and same words: the old bubble was neither replaced nor rewritten.
                Assert.Same(old, ChatRoom.Bubble(room.Client(1), actor));
                Assert.Equal("near", ChatRoom.BubbleText(room.Client(1), actor));
                Assert.Equal("far", ChatRoom.BubbleText(room.Client(2), actor));
                break;
            case "actor -1 gives a line and no bubble":
                // The sender id is still the host's own, so the line has a valid speaker; only the
                // actor to hang a bubble on is missing.
                ChatRoom.Say(host, "nobody speaks", actorID: -1);
                room.StepUntilLines(1);
                Assert.All(room.Rig.All, p => Assert.Null(ChatRoom.Bubble(p, actor)));
                break;
            case "a second line replaces the bubble":
                ChatRoom.Say(host, "first");
                room.StepUntilLines(1);
                // Held from before the second message, so that the check can tell a new bubble
                // object from an old one with changed text.
                var first = ChatRoom.Bubble(room.Client(1), actor)!;
                ChatRoom.Say(host, "second");
                room.StepUntilLines(2);
                room.Rig.Step(1);
                Assert.True(first.IsDestroyed);
                Assert.Equal("second", ChatRoom.BubbleText(room.Client(1), actor));
                Assert.Equal([("Player100:", "second"), ("Player100:", "first")], ChatRoom.Lines(room.Client(1)));
                break;
            case "lines live 15 seconds and bubbles 6":
                ChatRoom.Say(host, "short lived");
                room.StepUntilLines(1);
                // With the times in the case's name this steps 6.1 seconds, when the bubble is
                // gone and the line stays; the further 9 below make 15.1, just past the line's
                // life.
                room.Rig.StepSeconds(ChatSystem.BubbleSeconds + 0.1f);
                Assert.Null(ChatRoom.Bubble(room.Client(1), actor));
                Assert.Single(ChatRoom.Lines(room.Client(1)));
                room.Rig.StepSeconds(ChatSystem.LineSeconds - ChatSystem.BubbleSeconds);
                Assert.Empty(ChatRoom.Lines(room.Client(1)));
                break;
        }
    }

    [Fact]
    public void The_newest_line_is_on_top_from_the_frame_it_arrives()
    {
        using var room = new ChatRoom(clients: 1);
        foreach (var (speaker, text) in new[] { (room.Host, "one"), (room.Client(1), "two"), (room.Client(1), "three") })
        {
            ChatRoom.Say(speaker, text);
            // The target is one more than the host shows right after sending, so this relies on a
            // line not appearing inside the Say call itself.
            room.StepUntilLines(ChatRoom.Lines(room.Host).Count + 1);
            foreach (var peer in room.Rig.All)
            {
                var template = ChatRoom.Chat(peer).chatFieldTemplate!;
                var rows = template.Parent!.Children.Where(c => c != template).Select(c => c.GetComponent<RectTransform>()!.AnchoredPosition.Y).ToList();
                // Rows come in child order, newest first. With three lines the expected heights
                // are -72, -36 and 0: the oldest stays at 0 and each new line goes 36 beyond the
                // last. No frame is stepped after the wait, so the layout must be right at once.
                Assert.Equal(Enumerable.Range(0, rows.Count).Select(i => -(rows.Count - 1 - i) * 36f), rows);
            }
        }
    }

    [Fact]
    public void A_rogue_client_can_neither_speak_as_another_player_nor_over_another_players_head()
    {
        using var room = new ChatRoom();
        var rogue = room.Client(2);
        var victim = room.Client(1);
        var victimActor = ChatRoom.ActorIdOf(victim);

        var chat = ChatRoom.Chat(rogue);
        // Every camera stands near the sender, so its one permitted bubble is in range on each
        // peer.
        foreach (var peer in room.Rig.All)
        {
            room.PlaceCamera(peer, 3f, ChatRoom.ActorIdOf(rogue));
        }

        // Calls the chat directly to pick sender and actor freely. Of the four requests, the one
        // with a foreign sender id vanishes, the two with a foreign actor give a line without a
        // bubble, and the last gives both; hence three lines.
        chat.RequestMessage(ChatRoom.IdOf(victim), "I am someone else", victimActor, false);
        chat.RequestMessage(ChatRoom.IdOf(rogue), "over your head", victimActor, false);
        chat.RequestMessage(ChatRoom.IdOf(rogue), "over the host's head", ChatRoom.ActorIdOf(room.Host), false);
        chat.RequestMessage(ChatRoom.IdOf(rogue), "over my head", ChatRoom.ActorIdOf(rogue), false);
        room.StepUntilLines(3);

        foreach (var peer in room.Rig.All)
        {
            Assert.Equal(["over my head", "over the host's head", "over your head"], ChatRoom.Lines(peer).Select(l => l.Text));
            Assert.All(ChatRoom.Lines(peer), l => Assert.Equal(ChatRoom.NameOf(ChatRoom.IdOf(rogue)) + ":", l.Name));
            Assert.Null(ChatRoom.Bubble(peer, victimActor));
            Assert.Null(ChatRoom.Bubble(peer, ChatRoom.ActorIdOf(room.Host)));
            Assert.Equal("over my head", ChatRoom.BubbleText(peer, ChatRoom.ActorIdOf(rogue)));
        }
    }

    [Fact]
    public void The_host_relays_a_burst_and_then_a_few_lines_a_second_per_sender()
    {
        using var room = new ChatRoom();
        // All eight go out without a step between them, so no time passes to refill the allowance.
        // The burst must stay below eight, or no line would be over the limit.
        for (var i = 0; i < 8; i++)
        {
            ChatRoom.Say(room.Client(1), "spam " + i);
        }

        ChatRoom.Say(room.Client(2), "someone else");
        // The extra one is the other client's line, which shows that the allowance is kept per
        // sender.
        room.StepUntilLines(ChatSettings.DefaultLineBurst + 1);
        // Surplus lines are dropped, not queued: half a second later the count is unchanged.
        room.Rig.StepSeconds(0.5f);
        Assert.Equal(ChatSettings.DefaultLineBurst + 1, ChatRoom.Lines(room.Host).Count);

        // Time enough to earn one more line at the default rate.
        room.Rig.StepSeconds(1f / ChatSettings.DefaultLinesPerSecond);
        ChatRoom.Say(room.Client(1), "later");
        room.StepUntilLines(ChatSettings.DefaultLineBurst + 2);
        Assert.Equal("later", ChatRoom.Lines(room.Client(2))[0].Text);
    }

    [Fact]
    public void Lines_show_filtered_as_typed_in_the_group_colour()
    {
        // The host, id 100, gets group 2, which has its own entry in the colour table; everyone
        // else gets 99, which is shown in the fallback colour.
        using var room = new ChatRoom(groupOfClientId: id => id == 100 ? 2 : 99);
        var actor = ChatRoom.ActorIdOf(room.Host);

        // Markup stays as typed; a line break from a modified client shows as a space.
        ChatRoom.Say(room.Host, "4bc <color=red>loud</color>\n<b>x</b>");
        ChatRoom.Say(room.Client(1), "hi");
        room.StepUntilLines(2);

        foreach (var peer in room.Rig.All)
        {
            // Skip(1) passes over the template, which is the first child. Then index 0 is the
            // newest line, "hi", and index 1 the host's.
            var lines = ChatRoom.Chat(peer).chatFieldTemplate!.Parent!.Children.Skip(1).ToList();
            var said = lines[1].Find("ChatText")!.GetComponent<UIText>()!;
            Assert.Equal("*** <color=red>loud</color> <b>x</b>", said.Text);
            // With rich text off the tags appear as typed characters instead of colouring the
            // words.
            Assert.False(said.RichText);
            Assert.Equal(GroupColors.Table()[2], lines[1].Find("PlayerName")!.GetComponent<UIText>()!.Color);
            Assert.Equal(GroupColors.Other, lines[0].Find("PlayerName")!.GetComponent<UIText>()!.Color);
            // Breaks in the bubble count as spaces, so the check does not depend on where its text
            // wraps.
            Assert.Equal("*** <color=red>loud</color> <b>x</b>", ChatRoom.BubbleText(peer, actor)!.Replace('\n', ' '));
        }
    }

    [Fact]
    public void The_chat_button_opens_the_field_and_enter_sends_the_line()
    {
        using var room = new ChatRoom(clients: 1);
        var peer = room.Client(1);
        // Replaces the input of this one world, so the taps below act on the client alone.
        var keys = new TestInputSource();
        peer.World.Input.Source = keys;
        var chat = ChatRoom.Chat(peer);

        keys.Tap(KeyCode.Return);
        room.Rig.Step(3);
        Assert.True(chat.isChatting);
        Assert.True(chat.inputField!.IsFocused);

        keys.Type("hello there");
        // One frame lets the field take the typed text before Return is tapped.
        room.Rig.Step(1);
        keys.Tap(KeyCode.Return);
        room.StepUntilLines(1);
        room.Rig.Step(3);
        Assert.Equal(("Player101:", "hello there"), ChatRoom.Lines(room.Host)[0]);
        Assert.False(chat.isChatting);
        Assert.False(chat.inputField.Owner.ActiveSelf);

        keys.Tap(KeyCode.T);
        room.Rig.Step(3);
        keys.Type("never mind");
        room.Rig.Step(1);
        keys.Tap(KeyCode.Escape);
        // Half a second at 60 frames gives a line sent by mistake time to reach the host, which
        // must still show just the first one.
        room.Rig.Step(30);
        Assert.False(chat.isChatting);
        Assert.Single(ChatRoom.Lines(room.Host));

        // While the pause menu is active, the same key that opened the field above must leave it
        // closed.
        peer.Mechanics!.pauseMenu!.SetActive(true);
        keys.Tap(KeyCode.Return);
        room.Rig.Step(3);
        Assert.False(chat.isChatting);
    }
}
