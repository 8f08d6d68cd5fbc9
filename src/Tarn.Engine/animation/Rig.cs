using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// The posable parts of a model built from primitives: named bones (objects under the rig's object)
/// with the local transform each had when it was added, its rest. An <see cref="Animator"/> on the
/// same object poses the bones every frame as offsets from that rest. A bone turns about its own
/// origin, so a limb's bone sits at the joint with the visible part as its child.
/// </summary>
public sealed class Rig : Component
{
    private List<SceneObject> _bones = [];
    private List<string> _names = [];
    private List<RestTransform> _rest = [];
    private Dictionary<string, int> _indices = new(StringComparer.Ordinal);

    public int BoneCount => _bones.Count;

    /// <summary>Adds the first object of that name below the rig's object as a bone; warns and returns null when there is none.</summary>
    public SceneObject? AddBone(string name)
    {
        var bone = FindBelow(Owner, name);
        if (bone is null)
        {
            World.Log.Warning($"Rig on '{Owner.Name}' has no part named '{name}'");
            return null;
        }

        AddBone(name, bone);
        return bone;
    }

    /// <summary>Adds (or replaces) a bone by name, remembering its current local transform as its rest.</summary>
    public void AddBone(string name, SceneObject bone)
    {
        var rest = new RestTransform(bone.LocalPosition, bone.LocalRotation, bone.LocalScale);
        if (_indices.TryGetValue(name, out var i))
        {
            _bones[i] = bone;
            _rest[i] = rest;
            return;
        }

        _indices[name] = _bones.Count;
        _bones.Add(bone);
        _names.Add(name);
        _rest.Add(rest);
    }

    /// <summary>The bone's index, or -1 when the rig has no bone of that name.</summary>
    public int IndexOf(string name) => _indices.TryGetValue(name, out var i) ? i : -1;

    public SceneObject? FindBone(string name) => _indices.TryGetValue(name, out var i) ? _bones[i] : null;

    public SceneObject GetBone(int index) => _bones[index];

    public string GetBoneName(int index) => _names[index];

    /// <summary>Takes every bone's current local transform as its new rest.</summary>
    public void CaptureRest()
    {
        for (var i = 0; i < _bones.Count; i++)
        {
            var b = _bones[i];
            _rest[i] = new RestTransform(b.LocalPosition, b.LocalRotation, b.LocalScale);
        }
    }

    /// <summary>Puts every bone back at its rest.</summary>
    public void ResetToRest()
    {
        for (var i = 0; i < _bones.Count; i++)
        {
            Write(i, BoneOffset.None);
        }
    }

    /// <summary>Writes the pose's offsets over the rest into the bones' local transforms.</summary>
    public void Apply(Pose pose)
    {
        var count = Math.Min(pose.BoneCount, _bones.Count);
        for (var i = 0; i < count; i++)
        {
            Write(i, pose[i]);
        }
    }

    private void Write(int index, in BoneOffset offset)
    {
        var bone = _bones[index];
        if (bone.IsDestroyed)
        {
            return;
        }

        var rest = _rest[index];
        bone.LocalPosition = rest.Position + offset.Position;
        bone.LocalRotation = rest.Rotation * offset.Rotation;
        bone.LocalScale = rest.Scale * offset.Scale;
    }

    private static SceneObject? FindBelow(SceneObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name && !child.IsDestroyed)
            {
                return child;
            }
        }

        foreach (var child in root.Children)
        {
            if (FindBelow(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private readonly record struct RestTransform(Vector3 Position, Quaternion Rotation, Vector3 Scale);
}
