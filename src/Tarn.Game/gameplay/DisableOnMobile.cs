using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Marks what the phone build leaves out: its object hides as soon as it is enabled, and so never shows.</summary>
public sealed class DisableOnMobile : Component
{
    public override void OnEnable() => Owner.SetActive(false);

    public override void OnUpdate() => Owner.SetActive(false);
}
