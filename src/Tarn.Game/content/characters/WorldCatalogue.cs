using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Builds the world game manager's object for a world scene: the "MECHANICS" object with its
/// catalogue (characters, hats, the monster's id), the local health bar and the boss health bar
/// template, and the containers and start location that the networked world looks up.
/// </summary>
public static class WorldCatalogue
{
    public static MainMechanics Build(World world, IReadOnlyList<Vector3>? startPositions = null)
    {
        var mechanicsObject = world.CreateObject(ObjectNames.Mechanics);
        mechanicsObject.Tag = Tags.Mechanics;
        var mechanics = mechanicsObject.AddComponent<MainMechanics>();
        Fill(world, mechanics);

        // The characters that roam an open world are the players' allies: a newcomer standing at
        // the start is left in peace, and only the events' invaders and patrols come hunting.
        mechanics.overrideCharacterID = CharacterRecipes.Medic;

        world.CreateObject(ObjectNames.ActorsContainer);
        world.CreateObject(ObjectNames.PlayersContainer);
        world.CreateObject(ObjectNames.StartLocation);
        foreach (var position in startPositions ?? [Vector3.Zero])
        {
            var location = world.CreateObject("StartLocation", mechanicsObject);
            location.Position = position;
            mechanics.startLocations.Add(location);
        }

        BuildHud(world, mechanics);
        return mechanics;
    }

    /// <summary>Fills the catalogue: one character per recipe, in order, and the hat collection.</summary>
    public static void Fill(World world, MainMechanics mechanics)
    {
        mechanics.characters.Clear();
        var impact = CombatEffectTemplates.BuildImpact(world);
        foreach (var recipe in CharacterRecipes.All)
        {
            mechanics.characters.Add(CharacterModelBuilder.Build(world, recipe, impact));
        }

        mechanics.hatDatabase = HatCollection.Build(world);
        mechanics.grimbleID = CharacterRecipes.Grimble;
        if (world.GetSystem<SoundLibrary>() is { } sounds)
        {
            mechanics.atmosphereMusic = sounds.Get(SoundNames.AtmosphereMusic);
            mechanics.chaseMusic = sounds.Get(SoundNames.ChaseMusic);
        }
    }

    private static void BuildHud(World world, MainMechanics mechanics)
    {
        var canvasObject = world.CreateObject("Canvas", mechanics.Owner);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<RectTransform>().Stretch();

        // Health bottom left: a dark frame, the white trail and the red fill.
        var health = world.CreateObject("HealthBar", canvasObject);
        health.AddComponent<RectTransform>().AnchorAt(new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(420f, 34f)).Pivot = new Vector2(0f, 1f);
        mechanics.healthBarUI = health.AddComponent<CanvasGroup>();
        mechanics.healthBarUI.Alpha = 0f;
        Image(world, health, "Frame", Palette.Panel, 8f);
        mechanics.healthBarWhite = Image(world, health, "White", Palette.HealthTrail, 6f);
        mechanics.healthBar = Image(world, health, "Fill", Palette.Health, 6f);

        // The death screen: a dark red veil and the countdown in the middle.
        var death = world.CreateObject("DeathScreen", canvasObject);
        death.AddComponent<RectTransform>().Stretch();
        Image(world, death, "Veil", Palette.DeathVeil, 0f);
        var countdown = world.CreateObject("RespawnText", death);
        countdown.AddComponent<RectTransform>().AnchorAt(new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(900f, 90f));
        var text = countdown.AddComponent<UIText>();
        text.FontSize = UISizes.Countdown;
        text.Bold = true;
        text.Alignment = TextAlignment.Center;
        text.Color = Palette.Danger;
        text.ShadowColor = Palette.HardShadow;
        death.SetActive(false);
        mechanics.deathUI = death;
        mechanics.respawnText = text;

        // The boss bar: root (follows its actor) > "Bar" (shown and hidden) > "Fill".
        var bossBar = world.CreateObject("BossHealthBar", canvasObject);
        bossBar.AddComponent<RectTransform>().SizeDelta = new Vector2(160f, 16f);
        bossBar.AddComponent<WorldAnchor>().WorldOffset = new Vector3(0f, 3.2f, 0f);
        var bar = world.CreateObject("Bar", bossBar);
        bar.AddComponent<RectTransform>().Stretch();
        var fill = Image(world, bar, "Fill", new Color(1f, 0f, 0f, 0.9f), 4f);
        bar.SetActive(false);
        bossBar.AddComponent<HealthBarTemplate>().healthBarImage = fill;
        bossBar.SetActive(false);
        mechanics.healthbarTemplate = bossBar;
    }

    private static UIImage Image(World world, SceneObject parent, string name, Color color, float corner)
    {
        var obj = world.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Stretch();
        var image = obj.AddComponent<UIImage>();
        image.Color = color;
        image.CornerRadius = corner;
        return image;
    }
}
