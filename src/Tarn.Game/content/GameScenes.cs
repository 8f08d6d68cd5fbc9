using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The scenes the game ships, registered with a world by name and build index.</summary>
public static class GameScenes
{
    public const string Title = "Title";

    public const int TitleBuildIndex = 0;

    /// <summary>The scene a freshly started program opens.</summary>
    public const string First = MenuScene.Name;

    /// <summary>Build index of the UI check screen, kept clear of the game's own scenes.</summary>
    public const int UIDemoBuildIndex = 90;

    /// <summary>Build index of the fight check scene, beside the UI check screen.</summary>
    public const int FightDemoBuildIndex = 91;

    /// <summary>Build index of the collect-round check scene.</summary>
    public const int CollectDemoBuildIndex = 92;

    /// <summary>Build index of the first renderer check screen (day; night and tint follow), past the other check scenes.</summary>
    public const int RenderDemoBuildIndex = 95;

    public static void RegisterAll(World world)
    {
        world.Scenes.Register(Title, TitleBuildIndex, TitleScene.Build);
        world.Scenes.Register(MenuScene.Name, MenuScene.BuildIndex, MenuScene.Build);
        world.Scenes.Register(PossessedSchoolScene.Name, PossessedSchoolScene.BuildIndex, PossessedSchoolScene.Build);
        MapScene.Register(world, OldQuarry.Map);
        MapScene.Register(world, HarbourDistrict.Map);
        world.Scenes.Register(UIDemoScene.Name, UIDemoBuildIndex, UIDemoScene.Build);
        world.Scenes.Register(FightDemoScene.Name, FightDemoBuildIndex, FightDemoScene.Build);
        world.Scenes.Register(CollectDemoScene.Name, CollectDemoBuildIndex, CollectDemoScene.Build);
        RenderDemoScene.Register(world, RenderDemoBuildIndex);
    }
}
