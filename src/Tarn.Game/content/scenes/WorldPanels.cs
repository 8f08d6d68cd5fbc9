using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The front end's panels inside a world: the customisation screen (the "Customize" button or the
/// pause menu's CUSTOMISE), which re-dresses the player's character when applied, and the pause
/// menu's settings page. Both stand in the middle of the screen and count as open menus, so the
/// cursor is free and the character stands still while they are shown.
/// </summary>
public static class WorldPanels
{
    public static CharacterCustomization Customization(World world, SceneObject canvas, MainMechanics mechanics)
    {
        var hats = mechanics.hatDatabase ?? HatCollection.Build(world);
        var screen = MenuPanels.Customization(world, canvas, hats, MenuPanels.ScreenCentre);
        screen.Owner.Tag = Tags.Menu;
        mechanics.characterCustomization = screen.Owner;
        return screen;
    }

    /// <summary>The pause menu's settings page; its BACK returns to the pause menu's main page.</summary>
    public static SettingsMenu Settings(World world, SceneObject pauseMenu, MainMechanics mechanics)
    {
        var settings = MenuSettingsPanels.Settings(world, pauseMenu, MenuPanels.ScreenCentre, out var back);
        back.Clicked += mechanics.SwitchToPauseMenuMain;
        mechanics.pauseMenuSettings = settings.Owner;
        return settings;
    }

    /// <summary>Closes the pause menu and opens the customisation screen.</summary>
    public static void OpenCustomization(MainMechanics mechanics)
    {
        mechanics.pauseMenu?.SetActive(false);
        mechanics.characterCustomization?.SetActive(true);
    }

    /// <summary>The pause menu's button that leads to the customisation screen.</summary>
    public static Button CustomizeButton(World world, SceneObject page, MainMechanics mechanics, Vector2 position, Vector2 size)
    {
        var button = MenuStyle.Button(world, page, "CustomiseButton", position, size, "CUSTOMISE");
        button.Clicked += () => OpenCustomization(mechanics);
        return button;
    }
}
