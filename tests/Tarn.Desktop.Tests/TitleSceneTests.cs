/*
 * Each test loads the title scene into a fresh world with a fixed seed, then inspects its objects,
 * steps it by hand or asks the layout for a screen rectangle. The tests share no world, so their
 * order does not matter.
 */
using Tarn.Engine;
using Tarn.Game;

namespace Tarn.Desktop.Tests;

public class TitleSceneTests
{
    private static World LoadTitle()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        GameScenes.RegisterAll(world);
        Assert.True(world.LoadScene(GameScenes.Title));
        return world;
    }

    [Fact]
    public void TheTitleSceneHasAMainCameraASunFogMatchingTheSkyAndTheName()
    {
        var world = LoadTitle();
        world.Step(1f / 60);

        var camera = Assert.Single(world.FindObjectsOfType<Camera>());
        Assert.True(camera.IsMain);
        Assert.True(world.RenderSettings.FogEnabled);
        Assert.Equal(camera.BackgroundColor, world.RenderSettings.FogColor);
        Assert.Contains(world.FindObjectsOfType<Light>(), l => l.Type == LightType.Directional);
        Assert.Single(world.FindObjectsOfType<Canvas>());
        Assert.Contains(world.FindObjectsOfType<UIText>(), t => t.Text == "TARN" && t.Bold);
        Assert.True(world.FindObjectsOfType<MeshRenderer>().Count > 20);
        Assert.Empty(world.Log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void TheFigureTurnsAsFramesPass()
    {
        var world = LoadTitle();
        var figure = world.Find("TitleFigure")!;
        world.Step(1f / 60);
        var before = figure.Rotation;

        for (var i = 0; i < 60; i++)
        {
            world.Step(1f / 60);
        }

        // The dot product of two unit quaternions is the cosine of half the angle between them,
        // hence the doubling. Abs treats q and -q as the same rotation, and the clamp stops
        // rounding above 1 from making Acos return NaN.
        var turned = MathF.Acos(Math.Clamp(MathF.Abs(System.Numerics.Quaternion.Dot(before, figure.Rotation)), 0f, 1f)) * 2f * MathUtil.Rad2Deg;
        // Sixty steps of 1/60 s make one second, so this expects about 12 degrees a second.
        Assert.InRange(turned, 11f, 13f);
    }

    [Fact]
    public void TheTitleStaysInsideTheWindowAtTheSmallestAndLargestSizes()
    {
        var world = LoadTitle();
        var title = world.Find("TitleCanvas/Title")!;
        foreach (var (width, height) in new[] { (1024f, 576f), (2560f, 1440f) })
        {
            var rect = UILayout.ScreenRect(title, width, height);
            // The title must fit in the upper half: at 1024x576 its bottom may reach 288.
            Assert.True(rect.X >= 0 && rect.Right <= width && rect.Y >= 0 && rect.Bottom <= height / 2f, $"{rect} at {width}x{height}");
            Assert.Equal(width / 2f, rect.Center.X, 2);
        }
    }
}
