/*
 * Builds the actor's model from the catalogue and keeps its look in step with the actor's ids.
 * ChangeCharacter destroys the old model, drops the references into it, makes the new one and
 * resets the remembered hat, colour and equipment values, so that ApplyFurAndHat compares afresh.
 * AttachEquipment puts a copy of the equipment set in the model's hand, and ShowEquipment picks
 * the visible item from it. UpdateBossHealthBar makes, feeds or removes the bar according to the
 * character's type.
 */
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Building the character model and applying hat, fur colour, equipment and the boss health bar.</summary>
public sealed partial class Actor
{
    private const string HealthBarSuffix = "[HEALTHBAR]";

    /// <summary>
    /// Reused between calls and emptied after use, so it does not hold on to renderers of a model
    /// that is later destroyed.
    /// </summary>
    private readonly List<MeshRenderer> _furScratch = [];

    /// <summary>Writes <see cref="furColorData"/> into every fur part of the model, hidden ones included.</summary>
    public void SetFurColorLocally()
    {
        if (characterModelData is null)
        {
            return;
        }

        var data = furColorData;
        // The vector's X, Y and Z are red, green and blue; alpha is fixed at 1.
        furColor = new Color(data.X, data.Y, data.Z, 1f);
        foreach (var fur in characterModelData.Owner.GetComponentsInChildren<FurSurface>(includeInactive: true))
        {
            _furScratch.Clear();
            _furScratch.AddRange(fur.Owner.GetComponents<MeshRenderer>());
            foreach (var renderer in _furScratch)
            {
                renderer.Color = furColor;
            }
        }

        _furScratch.Clear();
    }

    /// <summary>Replaces the attached hat with a copy of hat <see cref="hatID"/>; an id outside the collection leaves no hat.</summary>
    public void SetHatLocally()
    {
        if (characterModelData?.hatRoot is not { } hatRoot)
        {
            return;
        }

        if (currentHat is not null)
        {
            World.Destroy(currentHat);
            currentHat = null;
        }

        var hat = mechanics?.GetHat(hatID);
        if (hat is null)
        {
            return;
        }

        currentHat = World.Instantiate(hat, hatRoot);
        // The catalogue hat's local pose is its fit on the head, so it is copied relative to the
        // new root.
        currentHat.LocalPosition = hat.LocalPosition;
        currentHat.LocalRotation = hat.LocalRotation;
        currentHat.SetActive(true);
    }

    private void ChangeCharacter()
    {
        // Recorded before the lookup, so an id without a template counts as handled too.
        oldActorID = actorID;
        if (characterModelData is not null)
        {
            World.Destroy(characterModelData.Owner);
        }

        // These all point into the model just destroyed, and they are cleared before the early
        // returns so that a failed build leaves none behind. Clearing currentHat keeps
        // SetHatLocally from destroying a hat that went with the model, and clearing curAnimName
        // lets Play start a state of the same name again.
        characterModelData = null;
        animator = null;
        curAnimName = null;
        currentHat = null;
        equipmentObj = null;
        equipmentHand = null;
        canEquip = false;

        var template = mechanics?.GetCharacter(actorID);
        if (template is null)
        {
            // Having no character is a normal state and stays silent; only an id missing from the
            // catalogue is logged.
            if (actorID != Ids.NoCharacter)
            {
                World.Log.Warning($"'{Owner.Name}' has character id {actorID}, which the catalogue does not have; no model is built.");
            }

            return;
        }

        var model = World.Instantiate(template.Owner, Owner);
        model.SetActive(true);
        characterModelData = model.GetComponent<CharacterModelData>();
        if (characterModelData is null)
        {
            World.Destroy(model);
            return;
        }

        animator = model.GetComponentInChildren<Animator>(includeInactive: true);
        // The team follows from the new character, and only the owning copy sends it, so peers do
        // not each repeat the request.
        if (IsOwningCopy)
        {
            SetTeamID(characterModelData.isAlly ? Ids.AllyTeam : 2);
        }

        if (IsServer)
        {
            // The host sets health, so a change of character starts at that character's full
            // health.
            curHealth = characterModelData.maxHealth;
        }

        AttachEquipment();
        if (IsOwningCopy)
        {
            equipID = Ids.NoEquipment;
        }

        // The new model gets the current hat and fur colour even though neither value changed.
        oldHatID = -1;
        oldFurColorData = System.Numerics.Vector3.Zero;
        // Not -1, because -1 is itself an equipment value, the one that hides every item.
        oldEquipID = int.MinValue;
    }

    private void AttachEquipment()
    {
        // Without a hand or a database nothing is attached, and canEquip keeps the false that
        // ChangeCharacter gave it.
        if (characterModelData?.equipRoot is not { } hand || equipmentDatabase is null)
        {
            return;
        }

        var copy = World.Instantiate(equipmentDatabase.Owner, Owner);
        copy.SetParent(hand);
        // Set after SetParent, because local values count from the parent, which is now the hand.
        copy.LocalPosition = equipmentDatabase.Owner.LocalPosition;
        copy.LocalRotation = equipmentDatabase.Owner.LocalRotation;
        copy.SetActive(true);
        equipmentObj = copy.GetComponent<Equipment>();
        equipmentHand = hand;
        canEquip = characterModelData.canUseEquipment;
    }

    private void ApplyFurAndHat()
    {
        // Squared distance against a small threshold, so tiny differences do not repaint the
        // model.
        if (System.Numerics.Vector3.DistanceSquared(furColorData, oldFurColorData) >= MovementEpsilon)
        {
            SetFurColorLocally();
            // Recorded even if there was no model to paint; the reset in ChangeCharacter is what
            // brings the colour to a model built later.
            oldFurColorData = furColorData;
        }

        if (hatID != oldHatID)
        {
            SetHatLocally();
            oldHatID = hatID;
        }
    }

    /// <summary>Shows the model of the equipped item and hides the others; -1 hides them all.</summary>
    private void ShowEquipment()
    {
        if (equipmentDatabase is null || equipmentObj is null)
        {
            return;
        }

        // The database and the copy in the hand are matched by index, so both lists must keep the
        // same order. The smaller count stops the loop from running past the shorter one, and an
        // id beyond it hides every item, as -1 does.
        var count = Math.Min(equipmentDatabase.equipment.Count, equipmentObj.equipment.Count);
        for (var i = 0; i < count; i++)
        {
            equipmentObj.equipment[i].modelObj?.SetActive(i == equipID);
        }
    }

    private void UpdateBossHealthBar()
    {
        if (characterModelData is { characterType: CharacterType.Boss })
        {
            // The bar hangs under the template's parent and not under this actor, so it can be
            // destroyed while this reference still points to it.
            if (healthBar is null || healthBar.IsDestroyed)
            {
                healthBar = MakeHealthBar();
            }

            // Still null when no bar could be made; the next call then tries again.
            if (healthBar is not null)
            {
                healthBar.maxHealth = characterModelData.maxHealth;
                healthBar.curHealth = curHealth;
            }
        }
        else if (healthBar is not null)
        {
            // Reached when the actor has turned into an ordinary character or has no model any
            // more.
            World.Destroy(healthBar.Owner);
            healthBar = null;
        }
    }

    private HealthBarTemplate? MakeHealthBar()
    {
        var template = mechanics?.healthbarTemplate;
        if (template is null)
        {
            return null;
        }

        // The copy goes beside the template, under the same parent.
        var copy = World.Instantiate(template, template.Parent);
        copy.Name = Owner.Name + HealthBarSuffix;
        var bar = copy.GetComponent<HealthBarTemplate>();
        if (bar is null)
        {
            World.Log.Warning("The health bar template has no HealthBarTemplate; no boss health bar is shown.");
            World.Destroy(copy);
            return null;
        }

        // The bar is tied to its actor before it is activated, so it does not become active
        // without one.
        bar.actor = this;
        bar.AttachTo(Owner);
        copy.SetActive(true);
        return bar;
    }
}
