using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// A collectable of the collect round, owned by the host. A player playing character 0 who touches
/// it asks the host to collect it; the synchronised flag then hides it on every peer, which counts
/// the custards left and, when none is, announces the victory (and the host closes the room).
/// </summary>
public sealed class Custard : NetworkComponent
{
    public const string Untagged = "Untagged";

    public const string RemainingSuffix = " Custards Remaining...";

    public const string AllFoundText = "All Custards Have Been Found";

    public const float RemainingMessageSeconds = 5f;

    public const float VictoryMessageSeconds = 10f;

    public const float CloseServerSeconds = 8f;

    /// <summary>How far from the custard, in units, the collecting player's character may stand when the host takes the request.</summary>
    public const float CollectReach = 5f;

    /// <summary>Seconds between the requests of a player who keeps touching the custard.</summary>
    public const float AskAgainSeconds = 0.25f;

    private readonly HashSet<int> _refusedConnections = [];
    private SyncField<bool> _isCollected = null!;
    private Collider? _toucher;
    private float _askAgainTimer;
    private RemoteCall _requestCollect = null!;

    public MainMechanics? mainMechanics;

    public bool isCollected
    {
        get => _isCollected?.Value ?? false;
        set => _isCollected.Value = value;
    }

    public override void OnCreate()
    {
        _isCollected = Sync(false, CollectToggle);
        _requestCollect = RegisterCommand("RequestCollect", OnRequestCollect, requiresOwner: false);
        mainMechanics = World.FindWithTag(Tags.Mechanics)?.GetComponent<MainMechanics>();
    }

    public void RequestCollect() => _requestCollect.Send();

    public override void OnTriggerEnter(Collider other)
    {
        if (isCollected || other.Owner.Tag != Tags.Player)
        {
            return;
        }

        _toucher = other;
        _askAgainTimer = 0f;
        if (other.Owner.GetComponent<ActorParent>()?.actor is not { IsDestroyed: false, actorID: Ids.PlayerCharacter })
        {
            return;
        }

        RequestCollect();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other == _toucher)
        {
            _toucher = null;
        }
    }

    /// <summary>
    /// While the local player keeps touching it, asks again now and then: the host checks the finder's
    /// position, which reaches it a little after the touch, and refuses a request that came first.
    /// </summary>
    public override void OnUpdate()
    {
        if (_toucher is null)
        {
            return;
        }

        if (isCollected || _toucher.IsDestroyed || _toucher.Owner.IsDestroyed)
        {
            _toucher = null;
            return;
        }

        _askAgainTimer += World.Time.DeltaTime;
        if (_askAgainTimer < AskAgainSeconds)
        {
            return;
        }

        _askAgainTimer = 0f;
        if (_toucher.Owner.GetComponent<ActorParent>()?.actor is { IsDestroyed: false, actorID: Ids.PlayerCharacter, isDead: false })
        {
            RequestCollect();
        }
    }

    private void OnRequestCollect(NetworkConnection sender)
    {
        // After the round's end (the time ran out first) a find no longer counts.
        if (mainMechanics is { roundOver: true })
        {
            return;
        }

        // Open to every peer, but only a player standing at the custard as character 0 can have touched it.
        if (!HasCollectorNearby(sender))
        {
            if (_refusedConnections.Add(sender.Id))
            {
                World.Log.Info($"Ignored RequestCollect on '{Owner.Name}' from {sender}: no living character 0 of its within {CollectReach} units.");
            }

            return;
        }

        isCollected = true;
    }

    /// <summary>Whether the connection drives a living player character 0 (not a non-player one) within reach of this custard.</summary>
    public bool HasCollectorNearby(NetworkConnection sender)
    {
        var reachSquared = CollectReach * CollectReach;
        foreach (var owned in sender.OwnedObjects)
        {
            if (owned is { IsDestroyed: false } && owned.GetComponent<Actor>() is { actorID: Ids.PlayerCharacter, isDead: false, aiParent: null } actor &&
                Vector3.DistanceSquared(actor.Owner.Position, Owner.Position) <= reachSquared)
            {
                return true;
            }
        }

        return false;
    }

    private void CollectToggle(bool oldToggle, bool newToggle)
    {
        Owner.Tag = newToggle ? Untagged : Tags.Custard;
        if (Owner.ChildCount > 0)
        {
            Owner.GetChild(0).SetActive(!newToggle);
        }

        if (newToggle && GetComponent<AudioSource>() is { Clip: not null } chime)
        {
            chime.Play();
        }

        // The host decides at once: a time-up later in this frame then finds the round already won.
        var endsRound = IsServer && newToggle && World.FindWithTag(Tags.Custard) is null && mainMechanics?.EndRound(AllFoundText) == true;
        StartSequence(AnnounceAtEndOfFrame(endsRound));
    }

    /// <summary>
    /// Counts and announces once the frame's messages are in: a player who joins gets every custard
    /// of the round in one frame, and must count those not found yet before it tells how many are left.
    /// </summary>
    /// <param name="endsRound">On the host: this custard's find ended the round.</param>
    private IEnumerator<Wait?> AnnounceAtEndOfFrame(bool endsRound)
    {
        yield return Wait.EndOfFrame;
        var left = World.FindAllWithTag(Tags.Custard).Count;
        if (left > 0)
        {
            World.Destroy(World.Find(ObjectNames.Alert));
            ShowRemaining(left);
            yield break;
        }

        // Two custards found in one frame both count none left: only the one that ends the round announces it.
        if (IsServer ? !endsRound : mainMechanics?.EndRound(AllFoundText) != true)
        {
            yield break;
        }

        World.Destroy(World.Find(ObjectNames.Alert));
        SceneMechanics.ShowVictoryTextAlert(mainMechanics, AllFoundText, VictoryMessageSeconds);
        mainMechanics!.ChangeSoundtrack(mainMechanics.victoryMusic);
        if (IsServer)
        {
            mainMechanics.StartSequence(CloseServer(World, mainMechanics));
        }
    }

    private void ShowRemaining(int left)
    {
        if (mainMechanics?.custardsRemainingTemplate is not { Parent: { } parent } template)
        {
            return;
        }

        var message = World.Instantiate(template, parent);
        if (message.ChildCount > 0 && message.GetChild(0).GetComponent<UIText>() is { } text)
        {
            text.Text = left.ToString(CultureInfo.InvariantCulture) + RemainingSuffix;
        }

        message.Name = ObjectNames.Alert;
        message.SetActive(true);
        World.Destroy(message, RemainingMessageSeconds);
    }

    /// <summary>The won round's end on the host: every character goes, and after a pause the room closes.</summary>
    private static IEnumerator<Wait?> CloseServer(World world, MainMechanics mechanics)
    {
        foreach (var ai in world.FindObjectsOfType<AI>())
        {
            ai.Remove();
        }

        yield return Wait.Seconds(CloseServerSeconds);
        mechanics.ExitToMainMenu();
    }
}
