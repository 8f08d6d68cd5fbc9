using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>
/// An open world over the loopback transport in which every player has a relay client id, a name
/// and a group, as the relay would give them (id 100 plus the connection id, group 0 unless told),
/// and every peer filters with the blacklist "abc". Each peer's camera is placed beside the host's
/// player so that bubbles are in range unless a case moves it.
/// </summary>
public sealed class ChatRoom : IDisposable
{
    public const string Blacklist = "abc\nfuck";

    public ChatRoom(int clients = 2, Func<int, int>? groupOfClientId = null)
    {
        Rig = new ModeRig("Old Quarry|1.0|1", clients);
        foreach (var peer in Rig.All)
        {
            peer.World.TextResources.Register(Censor.BlacklistResource, Blacklist);
            peer.World.TextResources.Register(Censor.WhitelistResource, string.Empty);

            // There is no relay to ask: a name known before the id arrives keeps the peers from asking.
            foreach (var account in Accounts(peer))
            {
                account.playerName = "?";
            }
        }

        foreach (var account in Rig.Host.World.FindObjectsOfType<PlayerAccountInfo>())
        {
            account.playerClientID = 100 + account.NetworkObject!.OwnerConnectionId;
        }

        Rig.StepUntil(() => Rig.All.All(p => Accounts(p).Count == Rig.All.Count && Accounts(p).All(a => a.playerClientID > 0)), what: "every peer knows every account's id");
        foreach (var peer in Rig.All)
        {
            foreach (var account in Accounts(peer))
            {
                account.SetPlayerInfoValues(NameOf(account.playerClientID), groupOfClientId?.Invoke(account.playerClientID) ?? 0, false);
            }
        }

        Rig.StepUntil(() => Rig.All.All(p => Chat(p).playerAccount is { playerClientID: > 0 }), what: "every chat knows its player's account");
        foreach (var peer in Rig.All)
        {
            PlaceCamera(peer, 5f);
        }
    }

    public ModeRig Rig { get; }

    public ModePeer Host => Rig.Host;

    public ModePeer Client(int i) => Rig.Clients[i - 1];

    public static string NameOf(int clientId) => "Player" + clientId;

    public static ChatSystem Chat(ModePeer peer) => peer.World.FindObjectOfType<ChatSystem>()!;

    public static List<PlayerAccountInfo> Accounts(ModePeer peer) => peer.World.FindObjectsOfType<PlayerAccountInfo>();

    public static int IdOf(ModePeer peer) => Chat(peer).playerAccount!.playerClientID;

    public static int ActorIdOf(ModePeer peer) => (int)peer.PlayerActor!.NetId;

    /// <summary>Sends as the peer's own chat field would: its own id and its own actor.</summary>
    public static void Say(ModePeer peer, string text, int? actorID = null) =>
        Chat(peer).RequestMessage(IdOf(peer), text, actorID ?? ActorIdOf(peer), false);

    /// <summary>The chat lines on screen, newest first: the name text and the words.</summary>
    public static List<(string Name, string Text)> Lines(ModePeer peer)
    {
        var template = Chat(peer).chatFieldTemplate!;
        return template.Parent!.Children
            .Where(c => c != template && !c.IsDestroyed)
            .Select(c => (c.Find("PlayerName")!.GetComponent<UIText>()!.Text, c.Find("ChatText")!.GetComponent<UIText>()!.Text))
            .ToList();
    }

    /// <summary>The live bubble over the actor with that network id on this peer, or null.</summary>
    public static SceneObject? Bubble(ModePeer peer, int actorID) =>
        peer.World.Find(ObjectNames.Actor((uint)actorID))?.GetComponent<Actor>()?.worldMessageObject is { IsDestroyed: false } bubble ? bubble : null;

    public static string? BubbleText(ModePeer peer, int actorID) => Bubble(peer, actorID)?.Find("Box/Text")?.GetComponent<UIText>()?.Text;

    /// <summary>Puts the peer's camera this far from an actor (the host's player's unless told).</summary>
    public void PlaceCamera(ModePeer peer, float distance, int? actorID = null)
    {
        var target = peer.World.Find(ObjectNames.Actor((uint)(actorID ?? ActorIdOf(Host))))!;
        ScreenProjection.FindMainCamera(peer.World)!.Owner.Position = target.Position + new Vector3(0f, 0f, -distance);
    }

    /// <summary>Steps until every peer shows this many lines.</summary>
    public void StepUntilLines(int count) =>
        Rig.StepUntil(() => Rig.All.All(p => Lines(p).Count == count), what: $"{count} chat lines on every peer");

    public void Dispose() => Rig.Dispose();
}
