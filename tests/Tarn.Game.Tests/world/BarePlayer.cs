using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>A local player object that only links its actor: tests of the actor move it by hand, with no controller or walker in the way.</summary>
public sealed class BarePlayer : Component
{
    public override void OnStart() => GetComponent<ActorParent>()?.CreateActorObject();

    public static SceneObject Build(World world)
    {
        var template = world.CreateTemplate(ActorTemplates.PlayerName);
        template.Tag = Tags.Player;
        world.CreateObject("ModelRoot", template);
        world.CreateObject("CameraControls", world.CreateObject("CameraRoot", template));
        template.AddComponent<ActorParent>().isPlayerActor = true;
        template.AddComponent<BarePlayer>();
        return template;
    }
}
