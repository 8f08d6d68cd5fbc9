using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The title screen: the game's name over a slowly turning creature with a lantern, in a clearing
/// of dark pines at dusk, the far trees dissolving into a fog the colour of the sky.
/// </summary>
public static class TitleScene
{
    public const string ViewName = "TitleView";

    public const string CloudsName = "Clouds";

    private static readonly Color Ground = new(0.17f, 0.2f, 0.15f);

    /// <summary>Builds the clearing; the figure wears its own top hat unless the menu dresses it. Returns the figure's fur.</summary>
    public static FurPaint Build(World world, bool wearsTopHat = true)
    {
        var camera = world.CreateObject("Main Camera");
        // Low and looking up a little: the figure stands tall below the title, the pines against the sky.
        camera.Position = new Vector3(0.4f, 1.2f, -8f);
        camera.LookAt(new Vector3(0f, 2.6f, 0f));
        camera.AddComponent<AudioListener>();
        MenuMusic.Ensure(world, world.GetSystem<SoundLibrary>()?.Get(SoundNames.MenuMusic));

        var lens = camera.AddComponent<Camera>();
        lens.FieldOfView = 44f;
        lens.FarClip = 200f;

        // The camera is held by a viewpoint that drifts a hand's breadth about its place, so the
        // still screen breathes.
        var view = world.CreateObject(ViewName);
        view.SetPositionAndRotation(camera.Position, camera.Rotation);
        view.AddComponent(new Hover { Radius = 0.08f, Speed = 0.22f });
        view.AddComponent<SnapMainCamera>();

        // A low, warm sun from the left, the last of the day; the cool ambient fills the shadows.
        SceneLook.Dusk.Apply(world, lens);
        SceneLook.Dusk.AddSun(world);

        // A cold rim from behind the figure so its outline reads against the fog.
        var rim = world.CreateObject("RimLight");
        rim.Position = new Vector3(-1.8f, 3.2f, 2.6f);
        var rimLight = rim.AddComponent<Light>();
        rimLight.Type = LightType.Point;
        rimLight.Color = new Color(0.55f, 0.65f, 1f);
        rimLight.Intensity = 1.1f;
        rimLight.Range = 6f;

        Primitives.Add(world, null, "Ground", PrimitiveShape.Plane, Vector3.Zero, new Vector3(240f, 1f, 240f), Ground);
        BuildClearing(world);

        var stand = world.CreateObject("FigureStand");
        stand.Position = new Vector3(0f, 0f, 0f);
        Primitives.Add(world, stand, "Shadow", PrimitiveShape.Cylinder, new(0f, 0.01f, 0f), new(1.5f, 0.01f, 1.3f), Ground * 0.7f);
        var figure = TitleFigure.Build(world, stand, new Color(0.66f, 0.2f, 0.16f), wearsTopHat);
        figure.LocalEulerAngles = new Vector3(0f, 200f, 0f);
        figure.AddComponent<Turntable>();

        TitleOverlay.Build(world);
        return figure.GetComponent<FurPaint>()!;
    }

    private static void BuildClearing(World world)
    {
        var trees = world.CreateObject("Trees");
        var bark = new Color(0.12f, 0.09f, 0.08f);
        var needles = new Color(0.08f, 0.13f, 0.11f);

        // Golden-angle spiral: an even scatter that is the same on every run.
        for (var i = 0; i < 70; i++)
        {
            var angle = i * 2.39996f;
            var distance = 7f + (i * 0.5f);
            var position = new Vector3(MathF.Sin(angle) * distance, 0f, MathF.Cos(angle) * distance);
            if (position.Z < -3f && MathF.Abs(position.X) < 9f)
            {
                continue; // keep the view from the camera open
            }

            var height = 3.2f + (((i * 37) % 11) * 0.28f);
            var tree = world.CreateObject("Pine", trees);
            tree.Position = position;
            tree.LocalEulerAngles = new Vector3(0f, i * 47f, ((i * 13) % 7) - 3f);
            Primitives.Add(world, tree, "Trunk", PrimitiveShape.Cylinder, new(0f, height * 0.2f, 0f), new(0.28f, height * 0.4f, 0.28f), bark);
            for (var tier = 0; tier < 3; tier++)
            {
                var width = height * (0.55f - (tier * 0.13f));
                Primitives.Add(world, tree, "Tier", PrimitiveShape.Cone,
                    new(0f, height * (0.42f + (tier * 0.22f)), 0f), new(width, height * 0.42f, width), needles);
            }
        }

        var stones = world.CreateObject("Stones");
        var stone = new Color(0.33f, 0.33f, 0.36f);
        Vector3[] spots = [new(-2.6f, 0f, 1.4f), new(2.9f, 0f, 2.2f), new(-4.2f, 0f, 0.8f), new(3.4f, 0f, -0.6f), new(1.6f, 0f, 4.5f)];
        for (var i = 0; i < spots.Length; i++)
        {
            var size = 0.35f + (i % 3 * 0.2f);
            Primitives.Add(world, stones, "Stone", PrimitiveShape.Sphere, spots[i] + new Vector3(0f, size * 0.25f, 0f),
                new(size * 1.4f, size * 0.8f, size), stone, new(0f, i * 63f, 0f)).Smoothness = 0.15f;
        }

        // Banks of mist drifting slowly across the dusk above the pines, starting again past the edge.
        var clouds = world.CreateObject(CloudsName);
        clouds.Position = new Vector3(0f, 10f, 16f);
        var mist = new Color(0.62f, 0.5f, 0.62f, 0.45f);
        for (var i = 0; i < 6; i++)
        {
            var cloud = world.CreateObject("Cloud", clouds);
            cloud.LocalPosition = new Vector3(-30f + (i * 10.5f), (i % 3) * 1.3f, (i % 2) * 4f);
            for (var puff = 0; puff < 3; puff++)
            {
                var size = 3.2f - (puff * 0.6f) + (i % 2 * 0.8f);
                Primitives.Add(world, cloud, "Puff", PrimitiveShape.Sphere, new Vector3((puff - 1) * size * 0.7f, puff == 1 ? 0.4f : 0f, 0f), new Vector3(size, size * 0.38f, size * 0.6f), mist);
            }

            cloud.AddComponent(new MenuMovement { speed = 0.45f + (i % 3 * 0.12f), maxPos = 30f });
        }

        var fireflies = world.CreateObject("Fireflies");
        for (var i = 0; i < 14; i++)
        {
            var angle = i * 2.39996f;
            var r = 1.6f + (i % 5 * 0.7f);
            var fly = Primitives.Add(world, fireflies, "Firefly", PrimitiveShape.Sphere,
                new(MathF.Sin(angle) * r, 0.6f + (i % 4 * 0.55f), MathF.Cos(angle) * r), new(0.05f, 0.05f, 0.05f), new Color(1f, 0.9f, 0.5f));
            fly.Emission = new Color(1f, 0.85f, 0.4f);
            var hover = fly.Owner.AddComponent<Hover>();
            hover.Phase = i * 1.3f;
            hover.Speed = 0.4f + (i % 3 * 0.15f);
        }
    }
}
