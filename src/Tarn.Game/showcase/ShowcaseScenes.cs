using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The demo and check scenes: not part of the game's flow, registered only when the command line asks
/// for one (--scene NAME), past the build indices of the game's own scenes.
/// </summary>
public static class ShowcaseScenes
{
    /// <summary>The scenes --scene may name.</summary>
    public static IReadOnlyList<string> Names { get; } =
        [UIDemoScene.Name, FightDemoScene.Name, CollectDemoScene.Name, InvasionDemoScene.Name, SampleWalkScene.Name, RenderDemoScene.Name, RenderDemoScene.NightName, RenderDemoScene.TintName];

    /// <summary>The maps the collect check may open; the fight check takes the school or its own yard.</summary>
    public static IReadOnlyList<string> Maps { get; } = [OldQuarry.Name, HarbourDistrict.Name, PossessedSchoolScene.Name];

    public const int UIDemoBuildIndex = 90;
    public const int FightDemoBuildIndex = 91;
    public const int CollectDemoBuildIndex = 92;
    public const int InvasionDemoBuildIndex = 93;
    public const int SampleWalkBuildIndex = 94;

    /// <summary>Build index of the first renderer check screen (day; night and tint follow).</summary>
    public const int RenderDemoBuildIndex = 95;

    public static void Register(World world, ShowcaseOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        world.Scenes.Register(UIDemoScene.Name, UIDemoBuildIndex, UIDemoScene.Build);
        world.Scenes.Register(FightDemoScene.Name, FightDemoBuildIndex, w => FightDemoScene.Build(w, options));
        world.Scenes.Register(CollectDemoScene.Name, CollectDemoBuildIndex, w => CollectDemoScene.Build(w, options.Map ?? OldQuarry.Name, options.Weather));
        world.Scenes.Register(InvasionDemoScene.Name, InvasionDemoBuildIndex, InvasionDemoScene.Build);
        world.Scenes.Register(SampleWalkScene.Name, SampleWalkBuildIndex, w => SampleWalkScene.Build(w, options.Map ?? OldQuarry.Name));
        RenderDemoScene.Register(world, RenderDemoBuildIndex);
    }
}
