namespace Tarn.Engine;

/// <summary>
/// The bone names that the pose helpers in <see cref="Poses"/> move. A rig names its parts this way
/// to get walking, attacks and the rest without writing poses of its own.
/// </summary>
public static class RigBones
{
    /// <summary>
    /// An optional pivot at the feet that carries the whole figure; a fall or a landing squash turns
    /// or scales it when the rig has it, and the body otherwise.
    /// </summary>
    public const string Root = "Root";

    /// <summary>The torso; its bob, lean and squash carry the whole figure when the limbs hang below it.</summary>
    public const string Body = "Body";

    public const string Head = "Head";

    public const string LeftArm = "LeftArm";

    public const string RightArm = "RightArm";

    public const string LeftLeg = "LeftLeg";

    public const string RightLeg = "RightLeg";
}
