using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Drives the menu scene: makes sure the session object exists (copying its template on the first
/// visit), writes the default map, lists the open worlds and joins the chosen one through the
/// session manager, and switches between the main buttons and the world list.
/// </summary>
public sealed class MainMenu : Component
{
    public TarnNetworkManager? networkManager;

    /// <summary>The session object's template, copied when no object tagged "NetworkManager" exists.</summary>
    public SceneObject? networkManagerTemplate;

    public SceneObject? mainMenu;
    public SceneObject? worldListMenu;
    public SceneObject? mainMenuCanvas;
    public SceneObject? blackScreen;

    /// <summary>Template of one world entry, with children "Text", "Image" and "JoinButton".</summary>
    public SceneObject? worldTemplate;

    public List<WorldData> worlds = [];

    /// <summary>The game's web site, a setting.</summary>
    public string websiteAddress = string.Empty;

    public bool isReady;
    public string cacheWorldName = string.Empty;

    public override void OnCreate()
    {
        var input = World.Input;
        input.CursorLockMode = CursorLockMode.None;
        input.CursorVisible = true;
        if (!World.Preferences.HasKey(PreferenceKeys.Map))
        {
            World.Preferences.SetString(PreferenceKeys.Map, PreferenceKeys.DefaultMap);
        }

        blackScreen?.SetActive(true);
        mainMenuCanvas?.SetActive(false);
        BuildWorldList();
    }

    public override void OnUpdate()
    {
        if (isReady)
        {
            return;
        }

        networkManager = World.FindWithTag(Tags.NetworkManager)?.GetComponent<TarnNetworkManager>();
        if (networkManager is null && networkManagerTemplate is not null)
        {
            networkManager = World.Instantiate(networkManagerTemplate).GetComponent<TarnNetworkManager>();
        }

        if (networkManager is null)
        {
            World.Log.Warning("The menu has no session object and no template to make one from.");
        }

        blackScreen?.SetActive(false);
        mainMenuCanvas?.SetActive(true);
        isReady = true;
    }

    /// <summary>Bound to each world entry's join button.</summary>
    public void OpenWorld(string worldName)
    {
        cacheWorldName = worldName;
        if (networkManager is null)
        {
            World.Log.Warning($"There is no session to join the world '{worldName}' with.");
            return;
        }

        networkManager.JoinOpenWorld(false, worldName);
    }

    /// <summary>Shows the world list in place of the main buttons.</summary>
    public void ShowWorldList()
    {
        mainMenu?.SetActive(false);
        worldListMenu?.SetActive(true);
    }

    public void ReturnToMainMenu()
    {
        worldListMenu?.SetActive(false);
        mainMenu?.SetActive(true);
    }

    public void QuitGame() => World.Platform.Quit();

    public void OpenWebsite()
    {
        if (websiteAddress.Length > 0)
        {
            World.Platform.OpenUrl(websiteAddress);
        }
    }

    private void BuildWorldList()
    {
        if (worldTemplate?.Parent is not { } list)
        {
            return;
        }

        var row = worldTemplate.GetComponent<RectTransform>();
        for (var i = 0; i < worlds.Count; i++)
        {
            var world = worlds[i];
            var entry = World.Instantiate(worldTemplate, list);
            entry.Name = world.worldName;
            if (row is not null && entry.GetComponent<RectTransform>() is { } rect)
            {
                // Entries stack down from the template's place, one row apart.
                rect.AnchoredPosition = row.AnchoredPosition + new System.Numerics.Vector2(0f, i * (row.SizeDelta.Y + 14f));
            }

            if (FindChild(entry, "Text")?.GetComponent<UIText>() is { } text)
            {
                text.Text = world.worldName;
            }

            if (FindChild(entry, "Image")?.GetComponent<UIImage>() is { } image)
            {
                image.Color = world.worldIcon;
            }

            if (FindChild(entry, "JoinButton")?.GetComponent<Button>() is { } join)
            {
                var entryObject = entry;
                join.Clicked += () => OpenWorld(entryObject.Name);
            }
        }

        worldTemplate.SetActive(false);
    }

    private static SceneObject? FindChild(SceneObject parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }

        return null;
    }
}
