namespace Tarn.Engine;

/// <summary>
/// Writes one animation state's bone offsets for a moment of the state: <paramref name="time"/> is
/// seconds into the current pass of the state (from 0 to its length), <paramref name="normalizedTime"/>
/// the same as a fraction of the length. A looping state's pose should join up at 0 and 1.
/// </summary>
public delegate void PoseFunction(Pose pose, float time, float normalizedTime);
