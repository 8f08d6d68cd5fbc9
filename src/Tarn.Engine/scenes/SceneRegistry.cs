namespace Tarn.Engine;

/// <summary>The scenes a world can load, by name and by build index.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SceneDefinition> _byIndex = [];

    public IEnumerable<SceneDefinition> All => _byName.Values;

    /// <summary>Registers a scene; the builder creates its objects in the world.</summary>
    public SceneDefinition Register(string name, int buildIndex, Action<World> build)
    {
        var scene = new SceneDefinition(name, buildIndex, build);
        _byName[name] = scene;
        if (buildIndex >= 0)
        {
            _byIndex[buildIndex] = scene;
        }

        return scene;
    }

    public SceneDefinition? Get(string name) => _byName.GetValueOrDefault(name);

    public SceneDefinition? Get(int buildIndex) => _byIndex.GetValueOrDefault(buildIndex);

    public bool Contains(string name) => _byName.ContainsKey(name);
}
