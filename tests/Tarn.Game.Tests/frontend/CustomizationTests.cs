/*
 * Drives the menu scene in a headless world by clicking its buttons, and checks the questionnaire,
 * the hats, the colour and the preview figure. Menu loads the scene and puts the session into a
 * logged-in state without a relay. The helpers then look up the live objects afresh at each call,
 * since screens and buttons change as the player goes on. Choices are checked in two places, the
 * stored preferences and the figure in the menu. A click is followed by a frame before its result
 * is read.
 */
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The menu's questionnaire, hat list, colour and preview, driven as a player would through their buttons.</summary>
public class CustomizationTests
{
    /// <summary>
    /// The callback fills the preferences before the scene is loaded, so the menu starts with them
    /// as it would on a later run. Without it the menu opens on the questionnaire.
    /// </summary>
    private static World Menu(Action<Preferences>? prefs = null)
    {
        var world = new World(new WorldOptions { Name = "menu", Seed = 3, Http = new FakeHttp(), Platform = new HeadlessPlatform() });
        world.AddSystem(new SessionSettings
        {
            Link = new RelayLinkOptions { Host = "127.0.0.1", Port = 1, ConnectOnCreate = false },
            AddressSource = RelayAddressSource.Fixed("127.0.0.1"),
        });
        prefs?.Invoke(world.Preferences);
        GameScenes.RegisterAll(world);
        world.LoadScene(MenuScene.BuildIndex);
        // One frame runs before the login state is set and two after it, so that the menu can
        // react to it.
        Step(world);
        LogIn(world);
        Step(world, 2);
        return world;
    }

    /// <summary>The session as it stands once the player is on the relay: the login form gone.</summary>
    private static void LogIn(World world)
    {
        // Sets the session's flags directly, so no connection is made.
        var session = MainMenu(world).networkManager!;
        session.credentialsReady = true;
        session.connectedToRelay = true;
        session.automaticallyConnect = false;
    }

    private static void Step(World world, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(1f / 60);
        }
    }

    private static MainMenu MainMenu(World world) => world.FindObjectOfType<MainMenu>()!;

    /// <summary>
    /// Inactive objects are included because the screen is hidden while the main menu shows.
    /// </summary>
    private static CharacterCustomization Screen(World world) => world.FindObjectOfType<CharacterCustomization>(includeInactive: true)!;

    /// <summary>
    /// Null means a bare head. Two active hats at once make SingleOrDefault throw, so a hat left
    /// over from an earlier choice fails the test. The name carries the "(Clone)" suffix.
    /// </summary>
    private static string? WornHat(World world) =>
        MainMenu(world).menuPlayerCharacter!.hatRoot!.Children.SingleOrDefault(c => !c.IsDestroyed && c.ActiveSelf)?.Name;

    private static void Answer(World world, int answer)
    {
        // Only buttons that are active and not destroyed count, so those of an earlier question
        // cannot be clicked. Single then requires exactly one with the given id.
        var buttons = world.AllObjects().Where(o => o.GetComponent<BackstoryButton>() is not null && o.ActiveInHierarchy && !o.IsDestroyed).ToList();
        buttons.Single(b => b.GetComponent<BackstoryButton>()!.id == answer).GetComponent<Button>()!.Click();
        Step(world);
    }

    /// <summary>
    /// Gives label and state in the order of the buttons, so a comparison also checks the order.
    /// </summary>
    private static List<(string Text, bool Interactable)> HatList(World world) =>
        [.. Screen(world).HatButtons.Select(b => (b.GetComponent<Button>()!.Label!.Text, b.GetComponent<Button>()!.IsInteractable))];

    [Theory]
    [InlineData(0, "BEANIE")]
    [InlineData(2, "PARTY HAT")]
    [InlineData(3, "TOP HAT")]
    public void A_first_run_answers_the_questionnaire_before_the_menu_and_then_wears_the_chosen_hat(int hatAnswer, string hat)
    {
        var world = Menu();
        var menu = MainMenu(world);
        Assert.True(menu.backstoryGenerator!.Owner.ActiveSelf);
        Assert.False(menu.mainMenuCanvas!.ActiveSelf);
        Assert.False(menu.menuPlayerCharacter!.Owner.ActiveSelf);

        // Four answers are needed. The second picks the hat, and the questionnaire must still be
        // open after the third.
        Answer(world, 2);
        Answer(world, hatAnswer);
        Answer(world, 1);
        Assert.True(menu.backstoryGenerator.Owner.ActiveSelf);
        Answer(world, 0);

        Assert.False(menu.backstoryGenerator.Owner.ActiveSelf);
        Assert.True(menu.mainMenuCanvas.ActiveSelf);
        Assert.True(menu.mainMenu!.ActiveSelf);
        Assert.Equal(1, world.Preferences.GetInt("Backstory"));
        Assert.Equal(1, world.Preferences.GetInt("Gender"));
        Assert.Equal(hat, world.Preferences.GetString("HAT"));
        // The hat must be worn at once, without the scene being loaded again.
        Assert.Equal(hat + "(Clone)", WornHat(world));
        Assert.True(menu.menuPlayerCharacter.Owner.ActiveSelf);
    }

    [Fact]
    public void An_answer_s_own_text_replaces_the_next_question_s_and_the_answers_stay_that_question_s()
    {
        var world = Menu();
        var generator = MainMenu(world).backstoryGenerator!;
        Answer(world, 0);
        // The text comes from the first question's chosen answer, while the buttons below already
        // belong to the second question.
        Assert.Equal(generator.questions[0].answers[0].altTextAsset, generator.questionText!.Text);
        var shown = world.AllObjects().Where(o => o.GetComponent<BackstoryButton>() is not null && o.ActiveInHierarchy && !o.IsDestroyed)
            .Select(o => o.GetComponent<Button>()!.Label!.Text);
        Assert.Equal(generator.questions[1].answers.Select(a => a.answerText), shown);
    }

    [Fact]
    public void Choosing_a_world_before_the_questionnaire_is_done_brings_the_questionnaire_back_and_joins_nothing()
    {
        var world = Menu();
        var menu = MainMenu(world);
        // Hides the questionnaire and clears its flag without any answer, so that only the missing
        // stored result can bring it back.
        menu.backstoryGenerator!.Owner.SetActive(false);
        menu.generatingBackstory = false;
        menu.OpenWorld("Mossgrave");
        Assert.True(menu.backstoryGenerator.Owner.ActiveSelf);
        Assert.False(menu.networkManager!.requestingToJoin);
    }

    [Fact]
    public void Every_start_unlocks_the_hats_the_questionnaire_offers_and_the_rest_are_locked_at_the_end()
    {
        var world = Menu(p => p.SetInt("Backstory", 1));
        MainMenu(world).CharacterCustomizationMenu();
        Step(world);
        // Nine hats in order: six are open under their names, and three show "Locked" and cannot
        // be clicked.
        Assert.Equal(
            [
                ("TOP HAT", true), ("SAFETY HELMET", true), ("SOLDIER HELMET", true), ("PARTY HAT", true), ("BEANIE", true), ("COWBOY HAT", true),
                ("Locked", false), ("Locked", false), ("Locked", false),
            ],
            HatList(world));

        // A locked hat's button does nothing.
        Screen(world).HatButtons[^1].GetComponent<Button>()!.Click();
        // With no hat stored the choice starts at SAFETY HELMET, so this value shows that the
        // click changed nothing.
        Assert.Equal("SAFETY HELMET", Screen(world).currentHat);
    }

    [Fact]
    public void A_stored_hat_that_names_no_hat_leaves_the_preview_bare_and_highlights_no_button()
    {
        var world = Menu(p =>
        {
            p.SetInt("Backstory", 1);
            p.SetInt("SAFETY HELMET", 1);
            p.SetString("HAT", "GOLDEN ANTLERS");
        });
        Assert.Null(WornHat(world));
        MainMenu(world).CharacterCustomizationMenu();
        Step(world);
        Assert.All(Screen(world).HatButtons, b =>
        {
            var colors = b.GetComponent<Button>()!.Colors;
            // A button counts as highlighted when its normal colour equals its selected one, so
            // all of them must differ.
            Assert.NotEqual(colors.Selected, colors.Normal);
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_preview_follows_a_draft_live_and_apply_keeps_it_while_cancel_restores_the_stored_choice(bool apply)
    {
        var world = Menu(p => p.SetInt("Backstory", 1));
        // Read before the draft is made, as the colour that cancelling must bring back.
        var stored = CharacterCustomization.StoredColor(world.Preferences);
        var menu = MainMenu(world);
        menu.CharacterCustomizationMenu();
        Step(world);
        var screen = Screen(world);
        screen.HatButtons.Single(b => b.Name == "COWBOY HAT").GetComponent<Button>()!.Click();
        screen.colorPicker!.Setup(new Color(0.2f, 0.4f, 0.9f));
        Step(world);
        Assert.Equal("COWBOY HAT(Clone)", WornHat(world));
        // Compared with the picker's own value and not the literal, so a rounding inside Setup
        // does not matter.
        Assert.Equal(screen.colorPicker.CurrentColor, menu.menuPlayerCharacter!.furColor);

        var button = apply ? "CustomizationApply" : "CustomizationCancel";
        world.AllObjects().Single(o => o.Name == button).GetComponent<Button>()!.Click();
        Step(world);
        Assert.False(screen.Owner.ActiveSelf);
        Assert.True(menu.mainMenu!.ActiveSelf);
        var expectedHat = apply ? "COWBOY HAT" : "SAFETY HELMET";
        // After applying, the picker still holds the draft, so its value is the one that must have
        // been stored.
        var expectedColor = apply ? screen.colorPicker.CurrentColor : stored;
        Assert.Equal(expectedHat, world.Preferences.GetString("HAT"));
        Assert.Equal(expectedColor, CharacterCustomization.StoredColor(world.Preferences));
        Assert.Equal(expectedHat + "(Clone)", WornHat(world));
        Assert.Equal(expectedColor, menu.menuPlayerCharacter.furColor);

        // Re-opening shows the stored choice.
        menu.CharacterCustomizationMenu();
        Step(world);
        Assert.Equal(expectedHat, screen.currentHat);
        // After a cancel the picker has to drop the draft, which it still held when the screen
        // closed.
        Assert.Equal(expectedColor, screen.colorPicker.CurrentColor);
    }
}
