/*
 * Assembles the fight scene in one pass and leaves everything that moves to FightDemoDirector.
 * Build first lays out the surroundings, then a loopback session whose player comes from
 * ActorTemplates, and last the director, which is handed that session's manager. Nothing is hosted
 * here: the director's OnStart calls StartHost, and its updates wait for the player's character
 * before placing bots around it and running the blows.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// A check scene for fights: in a walled yard (or on the school map) this program hosts a room
/// alone, plays the player character, and a few bot-driven characters trade blows with it until
/// it dies and respawns. Not part of the game's flow; opened with --scene FightDemo.
/// </summary>
public static class FightDemoScene
{
    public const string Name = "FightDemo";

    /// <summary>The yard late in the evening: a blue-black sky, a low fill, a warm sun.</summary>
    private static readonly SceneLook Evening = new()
    {
        Sky = new Color(0.08f, 0.09f, 0.15f),
        SkyTop = new Color(0.02f, 0.02f, 0.06f),
        Ambient = new Color(0.35f, 0.4f, 0.6f),
        AmbientIntensity = 0.35f,
        FogStart = 15f,
        FogEnd = 60f,
        Sun = new SunLight(new Vector3(45f, -35f, 0f), new Color(1f, 0.85f, 0.7f), 0.9f),
    };

    public static void Build(World world, ShowcaseOptions options)
    {
        _ = world.Input;
        // Only the school's exact name selects the school; another name, or none, falls through to
        // the yard.
        if (options.Map == PossessedSchoolScene.Name)
        {
            PossessedSchoolScene.Build(world);
        }
        else
        {
            BuildYardScene(world);
        }

        var transport = new LoopbackTransport { Hub = new LoopbackHub(), Address = "fight" };
        var manager = LoopbackSession.Build(world, transport, ActorTemplates.BuildPlayer(world), persistAcrossScenes: false);

        var director = world.CreateObject("FightDirector").AddComponent<FightDemoDirector>();
        // Must be set before the director's OnStart, which skips hosting when the manager is null;
        // the script would then wait forever for a player.
        director.manager = manager;
        director.deathFirst = options.DeathFirst;
        // The director freezes time only at zero or above, so -1 for an unset option lets the
        // script run on, while 0 would stop it as soon as it begins.
        director.freezeAt = options.FreezeAt ?? -1f;
    }

    private static void BuildYardScene(World world)
    {
        var camera = world.CreateObject("Main Camera");
        camera.Position = new Vector3(0f, 3f, -6f);
        camera.AddComponent<AudioListener>();
        var lens = camera.AddComponent<Camera>();
        Evening.Apply(world, lens);
        Evening.AddSun(world);

        BuildYard(world);
        var mechanics = WorldCatalogue.Build(world, [new Vector3(0f, 0f, -2f)]);
        mechanics.gameMode = GameMode.OPEN_WORLD;
    }

    private static void BuildYard(World world)
    {
        var yard = world.CreateObject("Yard");
        // Centred at -0.25 and 0.5 thick, so its top lies at y = 0, the level on which walls and
        // crates rest.
        Primitives.Solid(world, yard, "Ground", new Vector3(0f, -0.25f, 0f), new Vector3(40f, 0.5f, 40f), new Color(0.2f, 0.22f, 0.2f));
        for (var x = -18; x <= 18; x += 4)
        {
            for (var z = -18; z <= 18; z += 4)
            {
                // Both coordinates step by 4 from -18, so the sum divides exactly and its parity
                // makes a chequerboard: (-18, -18) gives -9, odd, no tile; (-14, -18) gives -8,
                // even, a tile.
                if (((x + z) / 4 & 1) == 0)
                {
                    Primitives.Add(world, yard, "Tile", PrimitiveShape.Box, new Vector3(x, 0.005f, z), new Vector3(3.9f, 0.01f, 3.9f), new Color(0.24f, 0.26f, 0.25f));
                }
            }
        }

        var brick = new Color(0.42f, 0.2f, 0.16f);
        Primitives.Solid(world, yard, "WallNorth", new Vector3(0f, 1.5f, 12f), new Vector3(24f, 3f, 0.6f), brick);
        Primitives.Solid(world, yard, "WallWest", new Vector3(-12f, 1.5f, 0f), new Vector3(0.6f, 3f, 24f), brick);
        Primitives.Solid(world, yard, "WallEast", new Vector3(12f, 1.5f, 0f), new Vector3(0.6f, 3f, 24f), brick);
        foreach (var (x, z) in new[] { (-6f, 8f), (7f, 6f), (-8f, -4f) })
        {
            Primitives.Solid(world, yard, "Crate", new Vector3(x, 0.6f, z), new Vector3(1.2f, 1.2f, 1.2f), new Color(0.55f, 0.4f, 0.2f));
        }

        foreach (var x in new[] { -9f, 9f })
        {
            var lamp = world.CreateObject("Lamp", yard);
            lamp.Position = new Vector3(x, 2.6f, 10f);
            var point = lamp.AddComponent<Light>();
            point.Type = LightType.Point;
            point.Color = new Color(1f, 0.75f, 0.45f);
            point.Intensity = 1.3f;
            point.Range = 12f;
            // Parented to the yard, not the lamp, so the lamp's position fits as an offset only
            // while the yard stays at the origin.
            var bulb = Primitives.Add(world, yard, "Bulb", PrimitiveShape.Sphere, lamp.Position, new Vector3(0.35f), new Color(1f, 0.85f, 0.6f));
            bulb.Emission = new Color(1f, 0.8f, 0.5f);
        }
    }
}
