using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The scenes the game ships, registered with a world by name and build index.</summary>
public static class GameScenes
{
    public const string Title = "Title";

    public const int TitleBuildIndex = 0;

    /// <summary>The scene a freshly started program opens.</summary>
    public const string First = MenuScene.Name;

    /// <summary>Registers the game's scenes with a world and has its controls drawn in the game's palette.</summary>
    public static void RegisterAll(World world)
    {
        world.UI.ControlColors = Palette.Controls;
        world.Scenes.Register(Title, TitleBuildIndex, w => TitleScene.Build(w));
        world.Scenes.Register(MenuScene.Name, MenuScene.BuildIndex, MenuScene.Build);
        world.Scenes.Register(PossessedSchoolScene.Name, PossessedSchoolScene.BuildIndex, PossessedSchoolScene.Build);
        MapScene.Register(world, OldQuarry.Map);
        MapScene.Register(world, HarbourDistrict.Map);
        world.Scenes.Register(LobbySampleScene.Name, LobbySampleScene.BuildIndex, LobbySampleScene.Build);
    }
}
