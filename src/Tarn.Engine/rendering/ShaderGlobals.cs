namespace Tarn.Engine;

/// <summary>
/// Float values by name that every surface the world draws can read, such as "_GlobalStrength".
/// They outlive scene loads, like the rest of the world's drawing state that is not the scene's own.
/// </summary>
public sealed class ShaderGlobals
{
    /// <summary>Scales the light of the world (ambient, sun, baked light, sky); local point and spot lights keep their strength.</summary>
    public const string GlobalStrength = "_GlobalStrength";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal) { [GlobalStrength] = 1f };

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _floats[name] = value;
    }

    /// <summary>The named value; 0 for a name never set, except "_GlobalStrength", which starts at 1.</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public bool Has(string name) => _floats.ContainsKey(name);
}
