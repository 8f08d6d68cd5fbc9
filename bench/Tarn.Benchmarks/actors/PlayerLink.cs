using Tarn.Engine;
using Tarn.Game;

namespace Tarn.Benchmarks.Actors;

/// <summary>Asks for the local player's actor when the player object starts, as the player controller does.</summary>
public sealed class PlayerLink : Component
{
    public override void OnStart() => GetComponent<ActorParent>()?.CreateActorObject();
}
