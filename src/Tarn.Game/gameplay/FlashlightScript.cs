using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The light of the local player's view, switched with the flashlight (equipment 0) of the player's
/// character: the "Flashlight" button toggles both, and a collect round switches them on by itself
/// once, as soon as the player's character can hold the flashlight.
/// </summary>
public sealed class FlashlightScript : Component
{
    public PlayerController? playerController;

    /// <summary>A switch-on is owed: the round is a collect round and the flashlight has not come on yet.</summary>
    public bool forceFlashlight;

    /// <summary>The world game manager was found ready, and the round's kind read.</summary>
    public bool hasFound;

    public MainMechanics? mainMechanics;

    public override void OnLateUpdate()
    {
        if (mainMechanics is null)
        {
            mainMechanics = World.Find(ObjectNames.Mechanics)?.GetComponent<MainMechanics>();
            return;
        }

        if (!mainMechanics.isReady)
        {
            return;
        }

        if (!hasFound)
        {
            hasFound = true;
            forceFlashlight = mainMechanics.gameMode == GameMode.COLLECT;
            return;
        }

        playerController ??= World.FindWithTag(Tags.Player)?.GetComponent<PlayerController>();
        if (playerController?.actorParent?.actor is not { } actor || !actor.IsAlive() || World.FindWithTag(Tags.Menu) is not null ||
            !(forceFlashlight || World.GameInput.GetButtonDown(GameButtons.Flashlight)))
        {
            return;
        }

        // A character that cannot hold it keeps an owed switch-on until the player plays one that can.
        if (actor.characterModelData is not { canUseEquipment: true })
        {
            return;
        }

        var on = actor.equipID == Ids.NoEquipment;
        var id = on ? EquipmentCatalogue.Flashlight : Ids.NoEquipment;
        actor.equipID = id;
        actor.RequestEquipmentID(id);
        if (GetComponent<Light>() is { } light)
        {
            light.Enabled = on;
        }

        forceFlashlight = false;
    }
}
