using System.Numerics;
using Tarn.Engine;
using Tarn.Game;

namespace Tarn.Benchmarks.Modes;

/// <summary>
/// A player stand-in on the host: it asks for a character 0 actor through its actor link like a
/// player does, and walks back and forth by code along a short line around where it was put.
/// </summary>
internal sealed class StandInPlayer : Component
{
    private Vector3 _home;
    private float _phase;

    public float Reach { get; init; } = 3f;

    public override void OnStart()
    {
        _home = Owner.Position;
        _phase = Owner.Id * 0.37f;
        GetComponent<ActorParent>()?.CreateActorObject();
    }

    public override void OnUpdate()
    {
        if (GetComponent<ActorParent>()?.actor is { IsDestroyed: false, actorID: < 0 } actor)
        {
            actor.RequestActorID(Ids.PlayerCharacter);
        }

        _phase += World.Time.DeltaTime * 0.5f;
        Owner.Position = _home + new Vector3(MathF.Sin(_phase) * Reach, 0f, 0f);
    }
}
