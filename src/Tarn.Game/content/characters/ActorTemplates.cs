using System.Numerics;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// The object templates of the networked world: the actor (networked, with its equipment catalogue,
/// shadow, dust and teleport effect), the per-connection player data, and the local player object.
/// Every peer builds the same ones under the same names.
/// </summary>
public static class ActorTemplates
{
    public const string ActorName = "Actor";
    public const string PlayerDataName = "PlayerData";
    public const string PlayerName = "Player";

    public static SceneObject BuildActor(World world, Equipment equipmentDatabase)
    {
        var template = world.CreateTemplate(ActorName);
        template.AddComponent<NetworkObject>();
        var actor = template.AddComponent<Actor>();
        actor.equipmentDatabase = equipmentDatabase;

        // The body that blows and area effects find; a trigger, so walkers pass through it.
        template.Layer = Layers.Character;
        template.AddComponent(new CapsuleCollider { IsTrigger = true, Center = new Vector3(0f, 0.9f, 0f), Radius = 0.4f, Height = 1.8f });

        var shadow = Primitives.Add(world, template, "BlobShadow", PrimitiveShape.Cylinder, new(0f, 0.01f, 0f), new(0.9f, 0.005f, 0.9f), new Color(0f, 0f, 0f, 0.45f));
        actor.blobShadow = shadow.Owner;

        var dust = world.CreateObject("Dust", template);
        dust.LocalPosition = new Vector3(0f, 0.1f, -0.3f);
        var puffs = dust.AddComponent<DustPuffs>();
        foreach (var (x, z, size) in new[] { (-0.15f, 0f, 0.22f), (0.12f, -0.1f, 0.18f), (0f, -0.25f, 0.14f), (0.05f, 0.05f, 0.2f) })
        {
            puffs.puffs.Add(Primitives.Add(world, dust, "Puff", PrimitiveShape.Sphere, new(x, 0f, z), new Vector3(size), new Color(0.75f, 0.7f, 0.6f, 0.6f)));
        }

        dust.SetActive(false);
        actor.dustParticles = dust;

        var shimmer = world.CreateTemplate("TeleportEffect");
        var ring = Primitives.Add(world, shimmer, "Ring", PrimitiveShape.Cylinder, new(0f, 0.05f, 0f), new(1.4f, 0.02f, 1.4f), new Color(0.6f, 0.9f, 1f, 0.7f));
        ring.Emission = new Color(0.4f, 0.8f, 1f);
        var column = Primitives.Add(world, shimmer, "Column", PrimitiveShape.Cylinder, new(0f, 1.2f, 0f), new(0.8f, 1.2f, 0.8f), new Color(0.7f, 0.95f, 1f, 0.25f));
        column.Emission = new Color(0.3f, 0.6f, 0.8f);
        actor.teleportEffect = shimmer;
        return template;
    }

    public static SceneObject BuildPlayerData(World world, SceneObject actorTemplate, SceneObject playerTemplate)
    {
        var template = world.CreateTemplate(PlayerDataName);
        template.AddComponent<NetworkObject>();
        var playerData = template.AddComponent<PlayerData>();
        playerData.actorTemplate = actorTemplate;
        playerData.playerTemplate = playerTemplate;
        template.AddComponent<PlayerAccountInfo>();
        return template;
    }

    /// <summary>
    /// The minimal player object: the actor link and the sample controller on the engine's character
    /// walker, and a capsule to see it by; no movement kit, camera rig or lights. Its networked
    /// character gets no character id of its own, so the capsule is all there is to see.
    /// </summary>
    public static SceneObject BuildSamplePlayer(World world)
    {
        var template = world.CreateTemplate(PlayerName);
        template.Tag = Tags.Player;
        template.Layer = Layers.Character;
        Primitives.Add(world, template, "Body", PrimitiveShape.Capsule, new Vector3(0f, 0.9f, 0f), new Vector3(0.7f, 0.9f, 0.7f), Palette.Accent);
        template.AddComponent(new CapsuleCollider { Center = new Vector3(0f, 0.9f, 0f), Radius = 0.35f, Height = 1.8f });
        var walker = template.AddComponent<CharacterWalker>();
        template.AddComponent<ActorParent>().isPlayerActor = true;
        template.AddComponent(new PlayerSample { controller = walker });
        return template;
    }

    /// <summary>
    /// The local player object: its actor link and controller, the movement kit (a walker with its
    /// water movement, the input reader, the orbit camera), the model root, the camera rig with its
    /// view and the scare view, and the extra light of non-ally characters.
    /// </summary>
    public static SceneObject BuildPlayer(World world)
    {
        var template = world.CreateTemplate(PlayerName);
        template.Tag = Tags.Player;
        template.Layer = Layers.Character;
        world.CreateObject("ModelRoot", template);

        var cameraRoot = world.CreateObject("CameraRoot", template);
        cameraRoot.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var controls = world.CreateObject("CameraControls", cameraRoot);
        var orbit = controls.AddComponent<OrbitCamera>();
        var cameraTarget = world.CreateObject("CameraTarget", controls);
        cameraTarget.LocalPosition = new Vector3(0f, 0f, -4.5f);
        var view = world.CreateObject("View", cameraTarget);
        var cameraDetect = world.CreateObject("CameraDetect", template);
        cameraDetect.SetActive(false);
        orbit.views.Add(cameraDetect);
        orbit.views.Add(view);

        var extraLight = world.CreateObject("VersusLight", template);
        extraLight.LocalPosition = new Vector3(0f, 2.5f, 0f);
        var versusLight = extraLight.AddComponent<Light>();
        versusLight.Type = LightType.Point;
        versusLight.Color = new Color(1f, 0.45f, 0.35f);
        versusLight.Intensity = 1.2f;
        versusLight.Range = 12f;
        versusLight.Enabled = false;

        template.AddComponent(new CapsuleCollider { Center = new Vector3(0f, 0.9f, 0f), Radius = 0.35f, Height = 1.8f });
        var walker = template.AddComponent<CharacterWalker>();
        var water = template.AddComponent(new WaterMovement { walker = walker });
        var reader = template.AddComponent<MovementInput>();
        reader.walker = walker;
        reader.orbit = orbit;
        var link = template.AddComponent<ActorParent>();
        link.isPlayerActor = true;
        var controller = template.AddComponent<PlayerController>();
        controller.walkerController = walker;
        controller.input = reader;
        controller.water = water;
        controller.cameraTarget = cameraTarget;
        controller.cameraDetect = cameraDetect;
        controller.actorParent = link;
        controller.versusLight = versusLight;

        // Steps alternate between two sources, so a step is not cut off by the next.
        var feet = world.CreateObject("Footsteps", template);
        var library = world.GetSystem<SoundLibrary>();
        template.AddComponent(new FootstepSoundController
        {
            playerController = controller,
            walkerController = walker,
            foodstepSources = [feet.AddComponent(new AudioSource { SpatialBlend = 0f }), feet.AddComponent(new AudioSource { SpatialBlend = 0f })],
            footstepSounds = [.. SoundLibrary.Surfaces.Select(s => new FootstepData { name = s, clips = [.. library?.Footsteps(s) ?? []] })],
        });
        return template;
    }
}
