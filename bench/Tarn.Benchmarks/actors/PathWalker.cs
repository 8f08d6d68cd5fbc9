using System.Numerics;
using Tarn.Engine;
using Tarn.Game;

namespace Tarn.Benchmarks.Actors;

/// <summary>
/// Moves its object along <see cref="CrowdPath"/> every frame, as a non-player character's
/// navigation would, and asks its actor for the path's movement state; the actor link copies the
/// object onto the actor. An index below zero leaves the object where it is.
/// </summary>
public sealed class PathWalker : Component, INpcDriver
{
    public int index = -1;

    public ActorParent? link;

    public override void OnCreate() => link = GetComponent<ActorParent>();

    public override void OnUpdate()
    {
        if (index < 0)
        {
            return;
        }

        var (position, yaw, state) = CrowdPath.At(index, World.Time.Time);
        Owner.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(MathUtil.Up, yaw * MathUtil.Deg2Rad));
        if (link?.actor is { } actor && actor.characterModelData is not null)
        {
            actor.ChangeActorState(state);
        }
    }

    public void Warp(Vector3 position) => Owner.Position = position;
}
