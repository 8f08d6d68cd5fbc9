using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Jitters an animated part after the animation has posed it: <see cref="amountPerSecond"/> times a
/// second a new angle is drawn from [-<see cref="twitchStrength"/>, <see cref="twitchStrength"/>),
/// and the part eases toward it on every axis of its local rotation.
/// </summary>
public sealed class TwitchAnimation : Component
{
    public int twitchStrength = 10;
    public float amountPerSecond = 20f;
    public float curTwitch;
    public float newTwitch;
    public float twitchTimer;

    public override void OnLateUpdate()
    {
        var frameTime = World.Time.DeltaTime;
        twitchTimer += frameTime;
        if (twitchTimer > 1f / amountPerSecond)
        {
            newTwitch = World.Random.Range(-twitchStrength, twitchStrength);
            twitchTimer = 0f;
        }

        curTwitch = MathUtil.Lerp(curTwitch, newTwitch, frameTime * 12f);
        Owner.LocalEulerAngles += new Vector3(curTwitch);
    }
}
