using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Makes the camera on its object draw a depth picture too, for the effects that read one.</summary>
public sealed class EnableDepthTexture : Component
{
    public override void OnEnable()
    {
        if (GetComponent<Camera>() is { } camera)
        {
            camera.RendersDepthTexture = true;
        }
    }
}
