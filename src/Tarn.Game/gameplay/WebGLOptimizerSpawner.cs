using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Makes one copy of <see cref="webGLOptimizationTemplate"/> per run, named <see cref="InstanceName"/> and kept across scene loads.</summary>
public sealed class WebGLOptimizerSpawner : Component
{
    public const string InstanceName = "[WEBGL-OPTIMIZATION]";

    public SceneObject? webGLOptimizationTemplate;

    private bool _spawned;

    public override void OnEnable()
    {
        if (_spawned || webGLOptimizationTemplate is null || World.Find(InstanceName) is not null)
        {
            return;
        }

        _spawned = true;
        var instance = World.Instantiate(webGLOptimizationTemplate);
        instance.Name = InstanceName;
        World.KeepAcrossScenes(instance);
    }
}
