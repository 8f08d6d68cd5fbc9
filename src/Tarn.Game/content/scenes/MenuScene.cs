/*
 * Assembles the menu scene in one pass: the clearing, the canvas with its panels, the separate
 * overlay canvases, and last the MainMenu component that receives them. The helper builders return
 * objects or components, which Build keeps in locals and hands over in a single initializer.
 * Clicks are wired after that, since their handlers are MainMenu's methods. Two orders matter: the
 * account object must exist before RoomScreens.Build looks for it, and the world list must be
 * hidden before the house notice is added.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The main menu: the title's pine clearing at dusk behind the game's name, a panel of main
/// buttons, the list of open worlds, the welcome and players-online texts. The session object's
/// login form and connecting curtain lie over it until the player is on the relay.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";
    public const int BuildIndex = 1;

    /// <summary>The object under the world list that holds the local player's <see cref="PlayerAccountInfoOffline"/>.</summary>
    public const string AccountObjectName = "PlayerAccount";

    /// <summary>
    /// The worlds on offer, in the order in which MainMenu receives them. Three entries of 84 units
    /// take 252 of the 300 units set aside in the list, so a fourth (336) would need a taller area.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, Color Icon)> Worlds =
    [
        ("Lanternfall", new Color(0.96f, 0.62f, 0.26f)),
        ("Mossgrave", new Color(0.36f, 0.7f, 0.46f)),
        ("Frostmere", new Color(0.45f, 0.66f, 0.96f)),
    ];

    /// <summary>
    /// Call once on a fresh world: each call creates another full set of objects and handlers.
    /// </summary>
    public static void Build(World world)
    {
        // The values are discarded; what counts is that both properties are read before any scene
        // object is created.
        _ = world.Input;
        _ = world.UI;
        var figure = TitleScene.Build(world, wearsTopHat: false);

        var canvasObject = world.CreateObject("MainMenuCanvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<RectTransform>().Stretch();

        // The panels stand to the left, leaving the creature in the clearing in view.
        var mainMenu = MenuStyle.Panel(world, canvasObject, "MainMenu", new Vector2(0f, 0f), new Vector2(90f, 430f), new Vector2(520f, 484f));
        var play = MenuStyle.Button(world, mainMenu, "PlayButton", new Vector2(40f, 40f), new Vector2(440f, 80f), "PLAY", primary: true);
        var customise = MenuStyle.Button(world, mainMenu, "CustomiseButton", new Vector2(40f, 140f), new Vector2(440f, 64f), "CUSTOMISE");
        var settingsButton = MenuStyle.Button(world, mainMenu, "SettingsButton", new Vector2(40f, 220f), new Vector2(212f, 64f), "SETTINGS");
        var creditsButton = MenuStyle.Button(world, mainMenu, "CreditsButton", new Vector2(268f, 220f), new Vector2(212f, 64f), "CREDITS");
        var website = MenuStyle.Button(world, mainMenu, "WebsiteButton", new Vector2(40f, 300f), new Vector2(440f, 64f), "WEBSITE");
        var quit = MenuStyle.Button(world, mainMenu, "QuitButton", new Vector2(40f, 380f), new Vector2(440f, 64f), "QUIT");

        // Shares its top-left corner with the main panel and would cover it, so the two are meant
        // to be shown in turn.
        var worldList = MenuStyle.Panel(world, canvasObject, "WorldListMenu", new Vector2(0f, 0f), new Vector2(90f, 430f), new Vector2(760f, 560f));
        MenuStyle.Heading(world, worldList, "Title", new Vector2(48f, 32f), new Vector2(664f, 50f), "CHOOSE A WORLD");
        MenuStyle.Text(world, worldList, "Hint", new Vector2(48f, 86f), new Vector2(664f, 34f), "Everyone who picks the same world meets there.", UISizes.Small).Color = Palette.Muted;
        var entries = MenuStyle.Element(world, worldList, "Worlds", new Vector2(48f, 140f), new Vector2(664f, 300f));
        var template = BuildWorldEntry(world, entries);
        // Takes the left third of the bottom row; RoomScreens.Build adds LOBBY from 282 and ROOMS
        // from 492 beside it, so a wider BACK would run into them.
        var back = MenuStyle.Button(world, worldList, "BackButton", new Vector2(48f, 470f), new Vector2(220f, 60f), "BACK");

        // The local player's own account: it asks the relay for its name, group and moderator right
        // when the list first opens, for the room screens to read.
        world.CreateObject(AccountObjectName, worldList).AddComponent<PlayerAccountInfoOffline>();
        // Must come after the account object: the builder searches the world list's children for
        // AccountObjectName at once, and the room screen would get a null account if it were not
        // there yet.
        RoomScreens.Build(world, canvasObject, worldList);

        var welcome = MenuStyle.Anchored(world, canvasObject, "Welcome", new Vector2(0f, 0f), new Vector2(40f, 32f), new Vector2(800f, 44f)).AddComponent<UIText>();
        welcome.FontSize = UISizes.Emphasis;
        welcome.Bold = true;
        welcome.Color = Palette.Ink;
        welcome.ShadowColor = Palette.Shadow;
        welcome.Owner.AddComponent<WelcomeBackText>();

        // Anchor and pivot are both the bottom-left corner, so the negative offset lifts the text
        // 28 units off the screen's bottom edge.
        var online = MenuStyle.Anchored(world, canvasObject, "PlayersOnline", new Vector2(0f, 1f), new Vector2(40f, -28f), new Vector2(600f, 40f)).AddComponent<UIText>();
        online.FontSize = UISizes.Body;
        online.Color = Palette.Muted;
        online.Alignment = TextAlignment.BottomLeft;
        online.Owner.AddComponent<PlayersOnlineText>();

        var blackScreen = world.CreateObject("BlackScreen");
        // A high sort order puts the black sheet above the menu and above the questionnaire's
        // canvas, which uses 5. It is left active here and goes to MainMenu as blackScreen.
        blackScreen.AddComponent<Canvas>().SortOrder = 100;
        blackScreen.AddComponent<RectTransform>().Stretch();
        blackScreen.AddComponent<UIImage>().Color = Color.Black;

        // One collection serves both the customisation screen and MainMenu, so they work from the
        // same hats.
        var hats = HatCollection.Build(world);
        var customization = MenuPanels.Customization(world, canvasObject, hats);
        var questionnaire = MenuPanels.Questionnaire(world, mainMenu);
        var settingsPanel = MenuSettingsPanels.Settings(world, canvasObject, out var settingsBack);
        var creditsPanel = MenuSettingsPanels.Credits(world, canvasObject, out var creditsBack);

        var settings = SessionSettings.Of(world);
        var newsSystem = MenuNewsPanel.Build(world, settings);
        // Created after the panels because its initializer needs them. A new panel that MainMenu
        // should control has to be built above this point.
        var menu = world.CreateObject("MainMenuDriver").AddComponent(new MainMenu
        {
            newsSystem = newsSystem.Owner,
            characterCustomization = customization,
            menuPlayerCharacter = figure,
            backstoryGenerator = questionnaire,
            hatDatabase = hats,
            settingsCanvas = settingsPanel.Owner,
            creditsCanvas = creditsPanel.Owner,
            networkManagerTemplate = SessionTemplate.Build(world, settings),
            websiteAddress = settings.WebPage,
            mainMenu = mainMenu,
            worldListMenu = worldList,
            mainMenuCanvas = canvasObject,
            blackScreen = blackScreen,
            worldTemplate = template,
            worlds = [.. Worlds.Select(w => new WorldData { worldName = w.Name, worldIcon = w.Icon })],
        });
        // The scene starts on the main panel, with the list hidden until PLAY. This comes after
        // the list's contents and the room screen have been built.
        worldList.SetActive(false);
        // Added to the hidden list, so that only its openings bring the notice up.
        HouseNotice.Build(world, worldList);
        // The world list, settings and credits share ReturnToMainMenu for their BACK buttons. The
        // customisation screen is not wired here because MenuPanels connects its buttons to the
        // screen itself.
        play.Clicked += menu.ShowWorldList;
        back.Clicked += menu.ReturnToMainMenu;
        quit.Clicked += menu.QuitGame;
        customise.Clicked += menu.CharacterCustomizationMenu;
        settingsButton.Clicked += menu.SettingsMenu;
        creditsButton.Clicked += menu.CreditsMenu;
        settingsBack.Clicked += menu.ReturnToMainMenu;
        creditsBack.Clicked += menu.ReturnToMainMenu;
        website.Clicked += menu.OpenWebsite;
    }

    /// <summary>
    /// Builds the pattern for one world's row, which MainMenu receives as worldTemplate together
    /// with the worlds' names and icon colours. The text is empty and JOIN has no handler at this
    /// stage. Icon and button are centred in the 84-unit height: 14 + 56 + 14 and 12 + 60 + 12.
    /// </summary>
    private static SceneObject BuildWorldEntry(World world, SceneObject parent)
    {
        var entry = MenuStyle.Element(world, parent, "WorldTemplate", Vector2.Zero, new Vector2(664f, 84f));
        var back = entry.AddComponent<UIImage>();
        back.Color = Palette.Row;
        back.CornerRadius = UISizes.RowCorner;
        var icon = MenuStyle.Element(world, entry, "Image", new Vector2(14f, 14f), new Vector2(56f, 56f)).AddComponent<UIImage>();
        icon.CornerRadius = UISizes.IconCorner;
        MenuStyle.Text(world, entry, "Text", new Vector2(90f, 20f), new Vector2(360f, 44f), string.Empty, UISizes.Emphasis).Bold = true;
        MenuStyle.Button(world, entry, "JoinButton", new Vector2(484f, 12f), new Vector2(166f, 60f), "JOIN", primary: true);
        return entry;
    }
}
