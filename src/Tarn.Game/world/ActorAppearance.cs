/*
 * Builds the actor's character model and keeps the hat, fur colour, equipment and boss health bar
 * on it in step with the actor's fields. All lasting state lives on the Actor; this class keeps
 * only a scratch list. ChangeCharacter tears the old model down, builds the new one and resets the
 * remembered hat, fur and equipment values. ApplyFurAndHat compares against those values to decide
 * whether SetHat and SetFurColor must run. ShowEquipment needs the equipment copy that
 * ChangeCharacter attaches, while UpdateBossHealthBar makes or removes its bar on demand.
 */
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Building the character model and applying hat, fur colour, equipment and the boss health bar.</summary>
internal sealed class ActorAppearance(Actor actor)
{
    private const string HealthBarSuffix = "[HEALTHBAR]";

    private readonly List<MeshRenderer> _furScratch = [];

    private World World => actor.World;

    /// <summary>Writes <see cref="actor.furColorData"/> into every fur part of the model, hidden ones included.</summary>
    public void SetFurColor()
    {
        if (actor.characterModelData is null)
        {
            return;
        }

        var data = actor.furColorData;
        // X, Y and Z become red, green and blue with alpha fixed at 1, so (1, 0.5, 0) gives an
        // opaque orange.
        actor.furColor = new Color(data.X, data.Y, data.Z, 1f);
        foreach (var fur in actor.characterModelData.Owner.GetComponentsInChildren<FurSurface>(includeInactive: true))
        {
            _furScratch.Clear();
            _furScratch.AddRange(fur.Owner.GetComponents<MeshRenderer>());
            foreach (var renderer in _furScratch)
            {
                renderer.Color = actor.furColor;
            }
        }

        // Emptied again so that the list does not hold on to renderers of a model that is later
        // destroyed.
        _furScratch.Clear();
    }

    /// <summary>Replaces the attached hat with a copy of hat <see cref="actor.hatID"/>; an id outside the collection leaves no hat.</summary>
    public void SetHat()
    {
        if (actor.characterModelData?.hatRoot is not { } hatRoot)
        {
            return;
        }

        if (actor.currentHat is not null)
        {
            World.Destroy(actor.currentHat);
            actor.currentHat = null;
        }

        var hat = actor.mechanics?.GetHat(actor.hatID);
        if (hat is null)
        {
            return;
        }

        actor.currentHat = World.Instantiate(hat, hatRoot);
        // The template's local pose is its offset from the hat root, so each hat keeps its own fit
        // on any model.
        actor.currentHat.LocalPosition = hat.LocalPosition;
        actor.currentHat.LocalRotation = hat.LocalRotation;
        actor.currentHat.SetActive(true);
    }

    public void ChangeCharacter()
    {
        // Written before the early returns, so an id that yields no model also leaves oldActorID
        // equal to actorID.
        actor.oldActorID = actor.actorID;
        if (actor.characterModelData is not null)
        {
            World.Destroy(actor.characterModelData.Owner);
        }

        // Cleared before the catalogue lookup, so that a failed build leaves no reference into the
        // destroyed model and canEquip stays false.
        actor.characterModelData = null;
        actor.animator = null;
        actor.curAnimName = null;
        actor.currentHat = null;
        actor.equipmentObj = null;
        actor.equipmentHand = null;
        actor.canEquip = false;

        var template = actor.mechanics?.GetCharacter(actor.actorID);
        if (template is null)
        {
            if (actor.actorID != Ids.NoCharacter)
            {
                World.Log.Warning($"'{actor.Owner.Name}' has character id {actor.actorID}, which the catalogue does not have; no model is built.");
            }

            return;
        }

        var model = World.Instantiate(template.Owner, actor.Owner);
        model.SetActive(true);
        actor.characterModelData = model.GetComponent<CharacterModelData>();
        if (actor.characterModelData is null)
        {
            // Without CharacterModelData nothing would refer to this copy, and the next change of
            // character could not remove it.
            World.Destroy(model);
            return;
        }

        actor.animator = model.GetComponentInChildren<Animator>(includeInactive: true);
        if (actor.IsOwningCopy)
        {
            // ActorCommandHandler.TeamOfCharacter applies the same isAlly rule when the host
            // checks a member's team, so the two must change together.
            actor.SetTeamID(actor.characterModelData.isAlly ? Ids.AllyTeam : 2);
        }

        if (actor.IsServer)
        {
            actor.curHealth = actor.characterModelData.maxHealth;
        }

        AttachEquipment();
        if (actor.IsOwningCopy)
        {
            actor.equipID = Ids.NoEquipment;
        }

        // The new model gets the current hat and fur colour even though neither value changed.
        actor.oldHatID = -1;
        actor.oldFurColorData = System.Numerics.Vector3.Zero;
        // OnRequestEquipmentID accepts nothing below -1, so this differs from every id it lets
        // through, including -1 for empty hands.
        actor.oldEquipID = int.MinValue;
    }

    private void AttachEquipment()
    {
        if (actor.characterModelData?.equipRoot is not { } hand || actor.equipmentDatabase is null)
        {
            return;
        }

        var copy = World.Instantiate(actor.equipmentDatabase.Owner, actor.Owner);
        copy.SetParent(hand);
        // Set after SetParent because a local pose is relative to the parent, here the hand.
        copy.LocalPosition = actor.equipmentDatabase.Owner.LocalPosition;
        copy.LocalRotation = actor.equipmentDatabase.Owner.LocalRotation;
        copy.SetActive(true);
        actor.equipmentObj = copy.GetComponent<Equipment>();
        actor.equipmentHand = hand;
        actor.canEquip = actor.characterModelData.canUseEquipment;
    }

    public void ApplyFurAndHat()
    {
        // The threshold is held against a squared distance: red going from 0.5 to 0.6 counts as
        // 0.01. The old value moves only when a colour is applied, so small changes add up until
        // they cross it.
        if (System.Numerics.Vector3.DistanceSquared(actor.furColorData, actor.oldFurColorData) >= Actor.MovementEpsilon)
        {
            SetFurColor();
            actor.oldFurColorData = actor.furColorData;
        }

        if (actor.hatID != actor.oldHatID)
        {
            SetHat();
            // Recorded even if SetHat found no hat or no model, so the lookup is not repeated on
            // each call; ChangeCharacter resets it.
            actor.oldHatID = actor.hatID;
        }
    }

    /// <summary>Shows the model of the equipped item and hides the others; -1 hides them all.</summary>
    public void ShowEquipment()
    {
        if (actor.equipmentDatabase is null || actor.equipmentObj is null)
        {
            return;
        }

        // The two lists are matched by index, and the shorter one sets the limit: with 4 and 3
        // entries only 0 to 2 are touched.
        var count = Math.Min(actor.equipmentDatabase.equipment.Count, actor.equipmentObj.equipment.Count);
        for (var i = 0; i < count; i++)
        {
            actor.equipmentObj.equipment[i].modelObj?.SetActive(i == actor.equipID);
        }
    }

    public void UpdateBossHealthBar()
    {
        if (actor.characterModelData is { characterType: CharacterType.Boss })
        {
            // The field can still refer to a bar that has been destroyed, so null alone does not
            // tell whether a new one is needed.
            if (actor.healthBar is null || actor.healthBar.IsDestroyed)
            {
                actor.healthBar = MakeHealthBar();
            }

            if (actor.healthBar is not null)
            {
                actor.healthBar.maxHealth = actor.characterModelData.maxHealth;
                actor.healthBar.curHealth = actor.curHealth;
            }
        }
        else if (actor.healthBar is not null)
        {
            // Reached when the actor has no model or is no longer a boss, so a bar does not
            // outlast the boss character it was made for.
            World.Destroy(actor.healthBar.Owner);
            actor.healthBar = null;
        }
    }

    private HealthBarTemplate? MakeHealthBar()
    {
        var template = actor.mechanics?.healthbarTemplate;
        if (template is null)
        {
            return null;
        }

        var copy = World.Instantiate(template, template.Parent);
        copy.Name = actor.Owner.Name + HealthBarSuffix;
        var bar = copy.GetComponent<HealthBarTemplate>();
        if (bar is null)
        {
            World.Log.Warning("The health bar template has no HealthBarTemplate; no boss health bar is shown.");
            World.Destroy(copy);
            return null;
        }

        // The bar gets its actor and its anchor before SetActive(true) is called on the copy.
        bar.actor = actor;
        bar.AttachTo(actor.Owner);
        copy.SetActive(true);
        return bar;
    }
}
