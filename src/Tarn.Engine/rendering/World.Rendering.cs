namespace Tarn.Engine;

/// <summary>The world's drawing state that outlives scene loads: shader globals, quality and the display.</summary>
public sealed partial class World
{
    /// <summary>Named float values read by every drawn surface; see <see cref="ShaderGlobals.GlobalStrength"/>.</summary>
    public ShaderGlobals ShaderGlobals { get; } = new();

    public QualitySettings Quality { get; } = new();

    public Display Display { get; } = new();

    public void SetGlobalFloat(string name, float value) => ShaderGlobals.SetFloat(name, value);

    public float GetGlobalFloat(string name) => ShaderGlobals.GetFloat(name);
}
