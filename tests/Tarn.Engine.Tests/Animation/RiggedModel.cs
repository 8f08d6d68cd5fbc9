using System.Numerics;

namespace Tarn.Engine.Tests.Animation;

/// <summary>
/// A small figure for animation tests: a body, a head and four limbs under one object, each with a
/// rest transform that is not the identity, so a pose that forgets the rest shows.
/// </summary>
public sealed class RiggedModel
{
    public static readonly string[] BoneNames =
        [RigBones.Body, RigBones.Head, RigBones.LeftArm, RigBones.RightArm, RigBones.LeftLeg, RigBones.RightLeg];

    public RiggedModel(World world, bool template = false)
    {
        Root = template ? world.CreateTemplate("figure") : world.CreateObject("figure");
        for (var i = 0; i < BoneNames.Length; i++)
        {
            var bone = world.CreateObject(BoneNames[i], Root);
            bone.LocalPosition = new Vector3(0.1f * i, 1f + i, -0.5f);
            bone.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.1f, -0.2f);
            bone.LocalScale = new Vector3(1f, 2f, 0.5f + i);

            // The visible part hangs below its joint.
            world.CreateObject("mesh", bone).LocalPosition = new Vector3(0, -0.5f, 0);
        }

        Rig = Root.AddComponent<Rig>();
        foreach (var name in BoneNames)
        {
            Rig.AddBone(name);
        }

        Animator = Root.AddComponent<Animator>();
    }

    public SceneObject Root { get; }

    public Rig Rig { get; }

    public Animator Animator { get; }

    public SceneObject Bone(string name) => Root.Find(name)!;

    /// <summary>Every bone's local transform, to compare one moment with another.</summary>
    public (Vector3 Position, Quaternion Rotation, Vector3 Scale)[] Snapshot() => Snapshot(Root);

    public static (Vector3 Position, Quaternion Rotation, Vector3 Scale)[] Snapshot(SceneObject root) =>
        BoneNames.Select(n => root.Find(n)!).Select(b => (b.LocalPosition, b.LocalRotation, b.LocalScale)).ToArray();
}
