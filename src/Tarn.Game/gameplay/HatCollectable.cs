using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// A hat to find in an open world. The pick-up is tagged "Hat" and named exactly like its hat; the
/// world manager dresses it with the hat's model. Once the first frame is over it takes the found
/// look when the hat was unlocked before; the local player touching it unlocks the hat (a local
/// preference, nothing goes over the network) and it disappears until the scene loads again.
/// </summary>
public sealed class HatCollectable : Component
{
    /// <summary>The look of a pick-up whose hat the player already has.</summary>
    public Material? unlockedMat;

    /// <summary>The hat was unlocked before this scene started.</summary>
    public bool alreadyUnlocked;

    private bool _started;

    public override void OnEnable()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        StartSequence(LateStart());
    }

    /// <summary>Waits out the first frame, by whose end the world manager has put the hat's model on the pick-up.</summary>
    private IEnumerator<Wait?> LateStart()
    {
        yield return Wait.EndOfFrame;
        if (World.Preferences.GetInt(Owner.Name) != 1)
        {
            yield break;
        }

        alreadyUnlocked = true;
        if (unlockedMat is null)
        {
            yield break;
        }

        foreach (var renderer in Owner.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            renderer.SharedMaterial = unlockedMat;
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag != Tags.Player)
        {
            return;
        }

        if (World.FindWithTag(Tags.Mechanics)?.GetComponent<MainMechanics>() is not { } mechanics)
        {
            World.Log.Warning($"The hat pick-up '{Owner.Name}' found no world manager; the hat stays locked.");
            return;
        }

        mechanics.UnlockHatByName(Owner.Name, alreadyUnlocked);
        Owner.SetActive(false);
    }
}
