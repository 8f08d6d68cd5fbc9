using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Scales the reach of the lights under its object: doubled once when first enabled, then multiplied
/// by <see cref="multiplier"/> whenever <see cref="resizeNow"/> is set. Lights that are off are left alone.
/// </summary>
public sealed class LightResizer : Component
{
    public float multiplier = 1f;
    public bool resizeNow;

    private bool _doubled;

    public override void OnEnable()
    {
        if (_doubled)
        {
            return;
        }

        _doubled = true;
        Scale(2f);
    }

    public override void OnUpdate()
    {
        if (!resizeNow)
        {
            return;
        }

        Scale(multiplier);
        resizeNow = false;
    }

    private void Scale(float factor)
    {
        foreach (var light in Owner.GetComponentsInChildren<Light>())
        {
            if (light.Enabled)
            {
                light.Range *= factor;
            }
        }
    }
}
