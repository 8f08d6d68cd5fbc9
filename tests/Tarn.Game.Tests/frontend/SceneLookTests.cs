/*
 * Checks the look that scenes leave on the world: fog, sky, light, control colours and the global
 * brightness value. GameWorld registers the scenes but loads none, so each scene test loads its
 * own and steps once before reading the result. The round test loads two scenes in one world,
 * because the risk lies in values kept by the world and not by the scene.
 */
using Tarn.Engine;

namespace Tarn.Game.Tests;

public class SceneLookTests
{
    private static World GameWorld()
    {
        var world = new World(new WorldOptions { Seed = 3, Http = new FakeHttp(), Platform = new HeadlessPlatform() });
        world.AddSystem(new SessionSettings
        {
            Link = new RelayLinkOptions { Host = "127.0.0.1", Port = 1, ConnectOnCreate = false },
            AddressSource = RelayAddressSource.Fixed("127.0.0.1"),
        });
        GameScenes.RegisterAll(world);
        return world;
    }

    /// <summary>
    /// Single also enforces that a scene has exactly one main camera; none or two throws.
    /// </summary>
    private static Camera MainCamera(World world) => world.FindObjectsOfType<Camera>().Single(c => c.IsMain);

    [Theory]
    [InlineData(MenuScene.Name)]
    [InlineData(PossessedSchoolScene.Name)]
    [InlineData(OldQuarry.Name)]
    [InlineData(HarbourDistrict.Name)]
    public void EverySceneHasItsFogTheColourOfItsSkyOneSceneLightAndThePalettesControls(string scene)
    {
        var world = GameWorld();
        Assert.True(world.LoadScene(scene));
        world.Step(1f / 60);

        // Fog that differed from the sky would make distant objects fade into a visible silhouette
        // instead of the background.
        Assert.Equal(MainCamera(world).BackgroundColor, world.RenderSettings.FogColor);
        Assert.True(world.RenderSettings.FogEnabled);
        var light = Assert.Single(world.FindAllWithTag(Tags.SceneLight)).GetComponent<Light>();
        Assert.Equal(LightType.Directional, light!.Type);
        // Compared by reference: the world must use the shared palette object, not an equal copy.
        Assert.Same(Palette.Controls, world.UI.ControlColors);
        Assert.Equal(1f, world.GetGlobalFloat(ShaderGlobals.GlobalStrength));
    }

    [Fact]
    public void TheNightOfARoundDoesNotFollowThePlayerBackToTheMenu()
    {
        var world = GameWorld();
        Assert.True(world.LoadScene(OldQuarry.Name));
        var mechanics = world.FindWithTag(Tags.Mechanics)!.GetComponent<MainMechanics>()!;
        world.Step(1f / 60);
        mechanics.NightMode();
        // The strength is a global of the world and survives a scene change, so the menu has to
        // set it back to 1 itself. Night also clears the sky's top colour, which the menu must
        // restore.
        Assert.Equal(SceneLook.NightStrength, world.GetGlobalFloat(ShaderGlobals.GlobalStrength));
        Assert.Null(MainCamera(world).SkyTopColor);

        Assert.True(world.LoadScene(MenuScene.Name));
        world.Step(1f / 60);

        Assert.Equal(1f, world.GetGlobalFloat(ShaderGlobals.GlobalStrength));
        Assert.Equal(SceneLook.Dusk.Sky, world.RenderSettings.FogColor);
        Assert.Equal(SceneLook.Dusk.SkyTop, MainCamera(world).SkyTopColor);
    }

    [Fact]
    public void APrimaryButtonsTintTurnsTheControlFaceIntoTheAccent()
    {
        var world = GameWorld();
        var parent = world.CreateObject("Panel");
        parent.AddComponent<RectTransform>();
        var button = MenuStyle.Button(world, parent, "Play", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200f, 80f), "PLAY", primary: true);

        var tint = button.Colors.Highlighted;
        var face = Palette.Controls.Face;
        // A control is drawn as face times tint, so the tint has to be accent divided by face per
        // channel. A face of 0.25 and an accent of 0.5, for instance, need a tint of 2.
        Assert.Equal(Palette.Accent.R, face.R * tint.R, 3);
        Assert.Equal(Palette.Accent.G, face.G * tint.G, 3);
        Assert.Equal(Palette.Accent.B, face.B * tint.B, 3);
    }
}
