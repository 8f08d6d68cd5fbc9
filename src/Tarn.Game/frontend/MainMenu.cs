using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Drives the menu scene: makes sure the session object exists (copying its template on the first
/// visit), sends a new player through the questionnaire first, lists the open worlds and joins the
/// chosen one through the session manager, switches between the menu's panels, and dresses the
/// preview character in the stored hat and fur colour, following the customisation screen live.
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
    public SceneObject? lobbyCanvas;
    public SceneObject? settingsCanvas;
    public SceneObject? creditsCanvas;

    public CharacterCustomization? characterCustomization;

    /// <summary>The preview character: its fur takes the colour and its hat root holds the worn hat.</summary>
    public FurPaint? menuPlayerCharacter;

    public BackstoryGenerator? backstoryGenerator;

    /// <summary>The news system; its first child is the news overlay.</summary>
    public SceneObject? newsSystem;

    /// <summary>One child per hat, named by the hat's name.</summary>
    public SceneObject? hatDatabase;

    /// <summary>The hat copy the preview character wears.</summary>
    public SceneObject? currentHat;

    /// <summary>Template of one world entry, with children "Text", "Image" and "JoinButton".</summary>
    public SceneObject? worldTemplate;

    public List<WorldData> worlds = [];

    /// <summary>The game's web site, a setting.</summary>
    public string websiteAddress = string.Empty;

    public bool isReady;
    public bool generatingBackstory;
    public string cacheWorldName = string.Empty;
    public bool customizationMenu;

    public override void OnCreate()
    {
        var input = World.Input;
        input.CursorLockMode = CursorLockMode.None;
        input.CursorVisible = true;
        var prefs = World.Preferences;

        // The hats the questionnaire's second question offers are everyone's, answered or not.
        if (backstoryGenerator is { questions.Count: > 1 })
        {
            foreach (var answer in backstoryGenerator.questions[1].answers)
            {
                if (answer.prefData.Length > 0)
                {
                    prefs.SetInt(answer.prefData, 1);
                }
            }
        }

        if (!prefs.HasKey(PreferenceKeys.Map))
        {
            prefs.SetString(PreferenceKeys.Map, PreferenceKeys.DefaultMap);
        }

        var picker = characterCustomization?.colorPicker;
        if (!prefs.HasKey(PreferenceKeys.FurColorR))
        {
            CharacterCustomization.WriteColor(prefs, picker?.DefaultColor ?? new Color(1f, 0f, 0f));
        }

        var fur = CharacterCustomization.StoredColor(prefs);
        menuPlayerCharacter?.SetFurColor(fur);
        picker?.Setup(fur);
        prefs.SetInt(PreferenceKeys.TopHat, 1);
        if (characterCustomization is not null)
        {
            var hat = prefs.GetString(PreferenceKeys.Hat);
            characterCustomization.currentHat = hat.Length == 0 ? PreferenceKeys.TopHat : hat;
        }

        ResetHat();
        blackScreen?.SetActive(true);
        mainMenuCanvas?.SetActive(false);
        BuildWorldList();
    }

    public override void OnUpdate()
    {
        if (!isReady)
        {
            FirstFrame();
        }

        var newsShown = NewsOverlay?.ActiveSelf ?? false;
        if (backstoryGenerator is { Owner.ChildCount: > 0 })
        {
            // Nor behind the login form or the connecting curtain, which would let it show through.
            backstoryGenerator.Owner.GetChild(0).SetActive(!newsShown && SessionReady());
        }

        if (Owner.ChildCount > 0)
        {
            Owner.GetChild(0).SetActive(!newsShown);
        }

        var prefs = World.Preferences;
        if (generatingBackstory && !(backstoryGenerator?.Owner.ActiveSelf ?? false))
        {
            mainMenuCanvas?.SetActive(true);
            backstoryGenerator?.Owner.SetActive(false);
            prefs.SetInt(PreferenceKeys.Backstory, 1);
            generatingBackstory = false;
            if (characterCustomization is not null)
            {
                characterCustomization.currentHat = prefs.GetString(PreferenceKeys.Hat);
            }

            ResetHat();
        }

        var questionnaireShown = backstoryGenerator?.Owner.ActiveSelf ?? false;
        menuPlayerCharacter?.Owner.SetActive(!questionnaireShown && !newsShown && !(creditsCanvas?.ActiveSelf ?? false));
        if (questionnaireShown || !customizationMenu || characterCustomization is null)
        {
            return;
        }

        // Live preview of the customisation screen's draft.
        if (characterCustomization.colorPicker is { } picker)
        {
            menuPlayerCharacter?.SetFurColor(picker.CurrentColor);
        }

        if (currentHat is not null && !currentHat.Name.Contains(characterCustomization.currentHat + "(Clone)", StringComparison.Ordinal))
        {
            ResetHat();
        }

        if (!characterCustomization.Owner.ActiveSelf)
        {
            customizationMenu = false;
            mainMenu?.SetActive(true);
            menuPlayerCharacter?.SetFurColor(CharacterCustomization.StoredColor(prefs));
            if (characterCustomization.currentHat != prefs.GetString(PreferenceKeys.Hat))
            {
                characterCustomization.currentHat = prefs.GetString(PreferenceKeys.Hat);
            }

            ResetHat();
        }
    }

    /// <summary>The player is on the relay and the login form has gone (or the menu runs without a session).</summary>
    private bool SessionReady() =>
        networkManager is null || (networkManager.connectedToRelay && networkManager.loginMenuParent is not { ActiveSelf: true });

    /// <summary>The news overlay, the news system's first child.</summary>
    private SceneObject? NewsOverlay => newsSystem is { ChildCount: > 0 } news ? news.GetChild(0) : null;

    private void FirstFrame()
    {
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
        if (World.Preferences.GetInt(PreferenceKeys.Backstory) == 0)
        {
            ShowQuestionnaire();
            mainMenuCanvas?.SetActive(false);
        }

        isReady = true;
    }

    private void ShowQuestionnaire()
    {
        backstoryGenerator?.Owner.SetActive(true);
        mainMenu?.SetActive(false);
        worldListMenu?.SetActive(false);
        generatingBackstory = true;
    }

    /// <summary>Bound to each world entry's join button.</summary>
    public void OpenWorld(string worldName)
    {
        cacheWorldName = worldName;
        if (World.Preferences.GetInt(PreferenceKeys.Backstory) == 0)
        {
            // The player chooses the world again once the questionnaire is done.
            ShowQuestionnaire();
            return;
        }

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
        settingsCanvas?.SetActive(false);
        lobbyCanvas?.SetActive(false);
        creditsCanvas?.SetActive(false);
        mainMenu?.SetActive(true);
    }

    public void LobbyMenu() => ShowPanel(lobbyCanvas);

    public void SettingsMenu() => ShowPanel(settingsCanvas);

    public void CreditsMenu() => ShowPanel(creditsCanvas);

    public void CharacterCustomizationMenu()
    {
        if (characterCustomization is null)
        {
            return;
        }

        customizationMenu = true;
        mainMenu?.SetActive(false);
        characterCustomization.Owner.SetActive(true);
    }

    /// <summary>Puts a copy of the customisation screen's current hat on the preview character, or no hat when it names none.</summary>
    public void ResetHat()
    {
        if (currentHat is not null)
        {
            World.Destroy(currentHat);
            currentHat.SetActive(false);
            currentHat = null;
        }

        var name = characterCustomization?.currentHat ?? World.Preferences.GetString(PreferenceKeys.Hat);
        var id = GetHatIDByName(name);
        if (id < 0 || hatDatabase is null || menuPlayerCharacter?.hatRoot is not { } root)
        {
            return;
        }

        currentHat = World.Instantiate(hatDatabase.GetChild(id), root);
        currentHat.LocalPosition = System.Numerics.Vector3.Zero;
        currentHat.LocalRotation = System.Numerics.Quaternion.Identity;
        currentHat.SetActive(true);
    }

    public int GetHatIDByName(string hatName)
    {
        if (hatDatabase is null)
        {
            return -1;
        }

        for (var i = 0; i < hatDatabase.ChildCount; i++)
        {
            if (hatDatabase.GetChild(i).Name == hatName)
            {
                return i;
            }
        }

        return -1;
    }

    private void ShowPanel(SceneObject? panel)
    {
        if (panel is null)
        {
            return;
        }

        panel.SetActive(true);
        mainMenu?.SetActive(false);
        worldListMenu?.SetActive(false);
    }

    public void QuitGame() => World.Platform.Quit();

    public void OpenWebsite()
    {
        if (websiteAddress.Length > 0)
        {
            WebPage.Open(World, websiteAddress);
        }
        else
        {
            SessionNotice.Of(World).Post(WebPage.NoSiteMessage);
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
