using System.Numerics;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// The templates the game modes copy: the networked custard, made once per world so that every
/// scene registers the same object with the network manager, and the non-player character.
/// </summary>
public sealed class ModeTemplates : WorldSystem
{
    public const string CustardName = "Custard";

    public const string CharacterName = "NPC";

    private SceneObject? _custard;

    /// <summary>The networked custard template: a visible first child and a trigger.</summary>
    public SceneObject Custard => _custard ??= BuildCustard(World);

    public static ModeTemplates Of(World world) => world.GetSystem<ModeTemplates>() ?? world.AddSystem(new ModeTemplates());

    /// <summary>The non-player character template: its actor link, navigation agent and behaviour, tagged "AI".</summary>
    public static SceneObject BuildCharacter(World world)
    {
        var template = world.CreateTemplate(CharacterName);
        template.Tag = Tags.AI;
        var link = template.AddComponent<ActorParent>();
        link.isPlayerActor = false;
        var agent = template.AddComponent<NavMeshAgent>();
        agent.StoppingDistance = 0.6f;
        agent.Acceleration = 20f;
        var ai = template.AddComponent<AI>();
        ai.actorParent = link;
        ai.nma = agent;
        ai.aiType = AIType.WANDERER;
        ai.detectionDistance = 10;
        ai.wanderDistance = 20;
        return template;
    }

    private static SceneObject BuildCustard(World world)
    {
        var template = world.CreateTemplate(CustardName);
        template.Tag = Tags.Custard;
        template.AddComponent<NetworkObject>();
        template.AddComponent<Custard>();
        template.AddComponent(new SphereCollider { Radius = 0.9f, IsTrigger = true, Center = new Vector3(0f, 0.5f, 0f) });

        // The chime of a find is the round's news: every player hears it, wherever the custard was.
        var chime = template.AddComponent<AudioSource>();
        chime.Clip = world.GetSystem<SoundLibrary>()?.Get(SoundNames.Custard);
        chime.SpatialBlend = 0f;

        // A pudding on a dish that glows a little, so it reads in the dark.
        var model = world.CreateObject("Model", template);
        Primitives.Add(world, model, "Dish", PrimitiveShape.Cylinder, new Vector3(0f, 0.05f, 0f), new Vector3(0.7f, 0.04f, 0.7f), new Color(0.85f, 0.85f, 0.9f));
        var body = Primitives.Add(world, model, "Pudding", PrimitiveShape.Cylinder, new Vector3(0f, 0.3f, 0f), new Vector3(0.45f, 0.22f, 0.45f), new Color(1f, 0.85f, 0.35f));
        body.Emission = new Color(0.45f, 0.35f, 0.08f);
        var top = Primitives.Add(world, model, "Caramel", PrimitiveShape.Cylinder, new Vector3(0f, 0.54f, 0f), new Vector3(0.36f, 0.04f, 0.36f), new Color(0.6f, 0.3f, 0.08f));
        top.Emission = new Color(0.25f, 0.12f, 0.02f);
        return template;
    }
}
