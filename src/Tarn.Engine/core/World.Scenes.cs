namespace Tarn.Engine;

/// <summary>Loading scenes: every object not kept across loads goes, then the new scene is built.</summary>
public sealed partial class World
{
    private SceneDefinition? _pendingScene;

    /// <summary>The scene loaded last, or null before the first load.</summary>
    public SceneDefinition? CurrentScene { get; private set; }

    public string CurrentSceneName => CurrentScene?.Name ?? string.Empty;

    /// <summary>Raised after a scene has been built, with its definition.</summary>
    public event Action<SceneDefinition>? SceneLoaded;

    /// <summary>Loads a scene by name: at the end of this frame, or at once outside a frame. False if unknown.</summary>
    public bool LoadScene(string name)
    {
        var scene = Scenes.Get(name);
        if (scene is null)
        {
            Log.Error($"Scene '{name}' is not registered.");
            return false;
        }

        RequestSceneLoad(scene);
        return true;
    }

    public bool LoadScene(int buildIndex)
    {
        var scene = Scenes.Get(buildIndex);
        if (scene is null)
        {
            Log.Error($"No scene has build index {buildIndex}.");
            return false;
        }

        RequestSceneLoad(scene);
        return true;
    }

    private void RequestSceneLoad(SceneDefinition scene)
    {
        _pendingScene = scene;
        if (!InStep)
        {
            ApplyPendingSceneLoad();
        }
    }

    private void ApplyPendingSceneLoad()
    {
        var scene = _pendingScene;
        if (scene is null)
        {
            return;
        }

        _pendingScene = null;
        ProcessDestroys();
        foreach (var root in _roots.ToArray())
        {
            if (!root.KeepAcrossScenes)
            {
                DestroyNow(root);
            }
        }

        _destroys.ForgetDestroyed();
        _lifecycle.CompactUpdaters();
        CurrentScene = scene;
        RenderSettings.Reset();
        try
        {
            scene.Build(this);
        }
        catch (Exception ex)
        {
            Log.Error($"Scene '{scene.Name}' failed to build: {ex}");
        }

        SceneLoaded?.Invoke(scene);
    }
}
