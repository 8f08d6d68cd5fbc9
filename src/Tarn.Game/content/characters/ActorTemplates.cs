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

        var shadow = Primitives.Add(world, template, "BlobShadow", PrimitiveShape.Cylinder, new(0f, 0.01f, 0f), new(0.9f, 0.005f, 0.9f), new Color(0f, 0f, 0f, 0.45f));
        actor.blobShadow = shadow.Owner;

        var dust = world.CreateObject("Dust", template);
        dust.LocalPosition = new Vector3(0f, 0.1f, -0.3f);
        foreach (var (x, z, size) in new[] { (-0.15f, 0f, 0.22f), (0.12f, -0.1f, 0.18f), (0f, -0.25f, 0.14f) })
        {
            Primitives.Add(world, dust, "Puff", PrimitiveShape.Sphere, new(x, 0f, z), new Vector3(size), new Color(0.75f, 0.7f, 0.6f, 0.6f));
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

    /// <summary>The local player object: its actor link, its controller, the model root and the camera rig.</summary>
    public static SceneObject BuildPlayer(World world)
    {
        var template = world.CreateTemplate(PlayerName);
        template.Tag = Tags.Player;
        world.CreateObject("ModelRoot", template);
        var cameraRoot = world.CreateObject("CameraRoot", template);
        world.CreateObject("CameraControls", cameraRoot);
        var link = template.AddComponent<ActorParent>();
        link.isPlayerActor = true;
        template.AddComponent<PlayerController>();
        return template;
    }
}
