/*
 * Checks the look-ups of MainMechanics on small worlds built by hand, and then the contents of the
 * catalogue that WorldCatalogue.Build makes. `MechanicsWithHats` puts hats under a template, where
 * a hat's id is its child index. A character's id is likewise its index in the `characters` list,
 * so the catalogue tests pin certain entries to their places: reordering the list changes whom an
 * id means.
 */
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The catalogue's look-ups and the first catalogue's fixed ids.</summary>
public sealed class WorldCatalogueTests
{
    /// <summary>
    /// An area effect whose damage the test can set freely.
    /// </summary>
    private sealed class Burst : Component, IAreaDamage
    {
        public int LargestDamage { get; set; }
    }

    /// <summary>
    /// The hats become children in argument order, so the first name gets id 0. With no names the
    /// collection exists but is empty, unlike an unset hatDatabase.
    /// </summary>
    private static MainMechanics MechanicsWithHats(World world, params string[] hats)
    {
        var mechanics = world.CreateObject(ObjectNames.Mechanics).AddComponent<MainMechanics>();
        mechanics.hatDatabase = world.CreateTemplate("HATS");
        foreach (var hat in hats)
        {
            world.CreateObject(hat, mechanics.hatDatabase);
        }

        return mechanics;
    }

    /// <summary>
    /// The world below holds TOP HAT at 0 and 3 and CROWN at 2 and 4, and the lower index is
    /// returned. Letter case and a trailing space count, and -1 means that no hat matched.
    /// </summary>
    [Theory]
    [InlineData("TOP HAT", 0)]
    [InlineData("BEANIE", 1)]
    [InlineData("CROWN", 2)]
    [InlineData("top hat", -1)]
    [InlineData("Top Hat", -1)]
    [InlineData("TOP HAT ", -1)]
    [InlineData("", -1)]
    public void HatsAreFoundByTheirExactNameAndTheFirstOfTwoWins(string name, int id)
    {
        var world = new World();
        var mechanics = MechanicsWithHats(world, "TOP HAT", "BEANIE", "CROWN", "TOP HAT", "CROWN");
        Assert.Equal(id, mechanics.GetHatIDByName(name));
        // A negative id is turned into null first, so GetChild is only asked for a child that
        // exists.
        Assert.Same(id < 0 ? null : mechanics.hatDatabase!.GetChild(id), mechanics.SelectHatTransformByName(name));
    }

    [Fact]
    public void WithoutAHatCollectionNoHatIsFound()
    {
        // hatDatabase is left unset here, and the look-ups must answer with -1 or null instead of
        // throwing.
        var mechanics = new World().CreateObject(ObjectNames.Mechanics).AddComponent<MainMechanics>();
        Assert.Equal(-1, mechanics.GetHatIDByName("TOP HAT"));
        Assert.Null(mechanics.SelectHatTransformByName("TOP HAT"));
        Assert.Null(mechanics.GetHat(0));
    }

    [Fact]
    public void TheLargestBlowCountsMeleeDamageAndTheCentreOfAreaEffects()
    {
        var world = new World();
        var mechanics = MechanicsWithHats(world);
        // With no characters there is nothing to compare, and the result is 0.
        Assert.Equal(0, mechanics.LargestDamage());

        var fighter = world.CreateTemplate("Fighter").AddComponent<CharacterModelData>();
        fighter.attacks.Add(new attackData { damage = 35 });
        mechanics.characters.Add(fighter);
        Assert.Equal(35, mechanics.LargestDamage());

        var area = world.CreateTemplate("Burst");
        // The damage sits on a child of the attack's template, so it is found only by looking
        // below the root. Its 80 beats the melee attack's 35.
        world.CreateObject("Core", area).AddComponent(new Burst { LargestDamage = 80 });
        fighter.attacks.Add(new attackData { attackType = AttackType.AOE, attackTemplate = area });
        Assert.Equal(80, mechanics.LargestDamage());
    }

    [Fact]
    public void TheFirstCatalogueHasTheCharactersHatsAndFlashlightTheWorldRelyOn()
    {
        var world = new World();
        var mechanics = WorldCatalogue.Build(world);
        var characters = mechanics.characters;
        Assert.True(characters.Count >= 12);

        var player = characters[0];
        Assert.NotNull(player.hatRoot);
        Assert.NotNull(player.equipRoot);
        Assert.True(player.canUseEquipment);
        Assert.True(player.attacks.Count >= 2);
        Assert.True(player.expressions.Count >= 9);
        Assert.NotEmpty(player.Owner.GetComponentsInChildren<FurSurface>(includeInactive: true));
        // Only character 0 has a place for a hat; code that puts one on must expect null for the
        // rest.
        Assert.All(characters.Skip(1), c => Assert.Null(c.hatRoot));

        Assert.Equal(CharacterRecipes.Grimble, mechanics.grimbleID);
        Assert.False(characters[mechanics.grimbleID].isAlly);
        Assert.Equal("Newborn", characters[3].charName);
        Assert.Equal("Soldier", characters[9].charName);
        var bosses = characters.Where(c => c.characterType == CharacterType.Boss).ToList();
        Assert.True(bosses.Count >= 2);
        // Each boss needs at least one attack of either type; its other attacks may be of any
        // type.
        Assert.All(bosses, b => Assert.Contains(b.attacks, a => a.attackType is AttackType.AOE or AttackType.CAST));
        Assert.Contains(characters, c => c.isAlly && c != player);
        Assert.Contains(characters, c => !c.isAlly);

        // Every state the actor plays exists on every model.
        foreach (var character in characters)
        {
            // Attack and expression names differ between characters, so the list of needed states
            // is put together for each one. A new attack or expression without a matching animator
            // state fails here.
            var animator = character.Owner.GetComponent<Animator>()!;
            var names = new[] { "Idle", "Move", "Sprint", "Jump", "Death", "Idle_F", "Move_F", "Sprint_F" }
                .Concat(character.attacks.Select(a => a.animName))
                .Concat(character.expressions.Select(e => e.name));
            Assert.All(names, n => Assert.True(animator.HasState(n), $"{character.charName} has no state {n}"));
        }

        Assert.True(mechanics.hatDatabase!.ChildCount >= 8);
        // These names come from preference keys and are looked up by exact text, so renaming a hat
        // in the catalogue alone would make its look-up give -1.
        foreach (var hat in new[] { PreferenceKeys.TopHat, PreferenceKeys.SafetyHelmet, PreferenceKeys.SoldierHelmet })
        {
            Assert.True(mechanics.GetHatIDByName(hat) >= 0, hat);
        }

        Assert.Equal("Flashlight", EquipmentCatalogue.Build(world).equipment[EquipmentCatalogue.Flashlight].equipmentName);
    }

    [Fact]
    public void TheMonsterStandsTallerThanEveryoneElse()
    {
        var world = new World();
        var mechanics = WorldCatalogue.Build(world);
        // Measures the head's world height. The path must exist on each model, or the look-up
        // fails before anything is compared.
        float HeadHeight(CharacterModelData c) => c.Owner.Find("Root/Body/Head")!.Position.Y;
        var monster = HeadHeight(mechanics.characters[mechanics.grimbleID]);
        // The monster is left out by index, as it cannot be lower than itself.
        Assert.All(mechanics.characters.Where((_, i) => i != mechanics.grimbleID), c => Assert.True(HeadHeight(c) < monster, c.charName));
    }
}
