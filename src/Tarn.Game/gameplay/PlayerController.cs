using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The controller on the local player object. This part holds the links that the player data and
/// the actors set and call: its player data, its actor link, and the scare that a monster's scream
/// starts. Input, camera, death screen and the scare's camera turn belong to the controller's other parts.
/// </summary>
public sealed partial class PlayerController : Component
{
    /// <summary>The local participant's player data, set when the player object is made or adopted.</summary>
    public PlayerData? playerData;

    public ActorParent? actorParent;

    /// <summary>The monster that scared the player and is being watched for distance.</summary>
    public Actor? curEnemy;

    public override void OnCreate() => actorParent ??= GetComponent<ActorParent>();

    /// <summary>When first enabled, the player's networked character is asked for.</summary>
    public override void OnStart() => actorParent?.CreateActorObject();

    /// <summary>A monster screamed within reach, or a defensive character spotted the player.</summary>
    public void ScarePlayer(Actor enemy)
    {
        if (actorParent?.actor is not { characterModelData: not null })
        {
            return;
        }

        curEnemy = enemy;
    }
}
