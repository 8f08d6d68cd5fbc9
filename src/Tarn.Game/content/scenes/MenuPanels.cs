/*
 * Builds two menu screens out of MenuStyle pieces and returns the component that runs each one.
 * Both methods work the same way: lay out the elements, hide the root object, then add the driving
 * component with its references already filled in. Button handlers that need that component are
 * attached after it exists. Both screens come back hidden, so the caller or the component has to
 * activate them. MenuScene passes the results to MainMenu.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The menu's panels beside the main buttons: the customisation screen and the questionnaire.</summary>
public static class MenuPanels
{
    /// <summary>The fur colour of a player who has never chosen one: the title creature's rust red.</summary>
    public static readonly Color DefaultFur = new(0.66f, 0.2f, 0.16f);

    /// <summary>Where the menu's side panels stand: on the right, beside the preview creature in the clearing.</summary>
    public static readonly (Vector2 Anchor, Vector2 Offset) MenuSide = (new Vector2(1f, 0f), new Vector2(-80f, 430f));

    /// <summary>Where a panel opened inside a world stands: in the middle of the screen.</summary>
    public static readonly (Vector2 Anchor, Vector2 Offset) ScreenCentre = (new Vector2(0.5f, 0.5f), Vector2.Zero);

    /// <summary>
    /// Uses the menu's own place; the longer overload lets a caller put the same panel elsewhere,
    /// such as at ScreenCentre.
    /// </summary>
    public static CharacterCustomization Customization(World world, SceneObject canvas, SceneObject hats) =>
        Customization(world, canvas, hats, MenuSide);

    /// <summary>
    /// The anchor also becomes the panel's pivot in MenuStyle.Anchored, so the offset is measured
    /// from the matching corner. With MenuSide the right edge stands 80 units in from the canvas's
    /// right edge and the top 430 units down; with ScreenCentre the panel's middle sits on the
    /// screen's middle.
    /// </summary>
    public static CharacterCustomization Customization(World world, SceneObject canvas, SceneObject hats, (Vector2 Anchor, Vector2 Offset) place)
    {
        var panel = MenuStyle.Panel(world, canvas, "CharacterCustomization", place.Anchor, place.Offset, new Vector2(740f, 620f));
        MenuStyle.Heading(world, panel, "Title", new Vector2(40f, 28f), new Vector2(660f, 50f), "CUSTOMISE");
        MenuStyle.Text(world, panel, "HatsLabel", new Vector2(40f, 88f), new Vector2(300f, 30f), "HAT", UISizes.Small).Color = Palette.Muted;
        MenuStyle.Text(world, panel, "FurLabel", new Vector2(372f, 88f), new Vector2(328f, 30f), "FUR COLOUR", UISizes.Small).Color = Palette.Muted;

        var well = MenuStyle.Element(world, panel, "HatList", new Vector2(40f, 124f), new Vector2(300f, 380f)).AddComponent<UIImage>();
        well.Color = Palette.Well;
        well.CornerRadius = UISizes.RowCorner;
        // The view is inset by 8 at the top and bottom of the well (8 + 364 + 8 = 380), which
        // keeps scrolled rows off its rounded corners. Content starts at the view's own size.
        var view = MenuStyle.Element(world, well.Owner, "View", new Vector2(0f, 8f), new Vector2(300f, 364f)).AddComponent<ScrollView>();
        var content = MenuStyle.Element(world, view.Owner, "Content", Vector2.Zero, new Vector2(300f, 364f));
        view.Content = content.GetComponent<RectTransform>();
        var template = MenuStyle.Button(world, content, "HatButtonTemplate", new Vector2(12f, 4f), new Vector2(264f, 56f), "HAT");
        template.Colors = template.Colors with { Selected = MenuStyle.AccentTint(1f) };
        template.Label!.LetterSpacing = 1f;
        // The template is a pattern for the hat buttons, not a choice, so it is hidden before the
        // screen receives it.
        template.Owner.SetActive(false);

        var picker = MenuStyle.Element(world, panel, "ColorPicker", new Vector2(372f, 124f), new Vector2(328f, 290f)).AddComponent<ColorPicker>();
        picker.DefaultColor = DefaultFur;
        var swatch = MenuStyle.Element(world, panel, "Swatch", new Vector2(372f, 440f), new Vector2(60f, 60f)).AddComponent<UIImage>();
        swatch.CornerRadius = UISizes.IconCorner;
        swatch.Color = DefaultFur;
        // The swatch changes only when the picker reports a new value, which is why it is given
        // DefaultFur by hand above. Alpha is forced to 1 so the sample stays opaque whatever alpha
        // the picked colour carries.
        picker.ValueChanged += c => swatch.Color = c.WithAlpha(1f);
        var random = MenuStyle.Button(world, panel, "RandomButton", new Vector2(448f, 444f), new Vector2(252f, 52f), "RANDOM COLOUR");

        var hint = MenuStyle.Text(world, panel, "PadHint", new Vector2(40f, 596f), new Vector2(660f, 22f),
            "Pad: stick colour, LB/RB brightness, Y next hat, X random, A apply, B cancel", UISizes.Small, TextAlignment.Center);
        hint.Color = Palette.Muted;
        // Starts hidden; the screen gets the text as padHint. It fits in the strip below the
        // buttons, which end at 592 of the panel's 620.
        hint.Owner.SetActive(false);

        var cancel = MenuStyle.Button(world, panel, "CustomizationCancel", new Vector2(40f, 532f), new Vector2(300f, 60f), "CANCEL");
        var apply = MenuStyle.Button(world, panel, "CustomizationApply", new Vector2(400f, 532f), new Vector2(300f, 60f), "APPLY", primary: true);

        // Hidden before the component is added, so the screen joins an inactive object and has its
        // references from the initializer.
        panel.SetActive(false);
        var screen = panel.AddComponent(new CharacterCustomization
        {
            hatDatabase = hats,
            colorPicker = picker,
            hatButtonTemplate = template,
            padHint = hint,
        });
        // These handlers are methods of the screen, so they can be attached only once it has been
        // created.
        random.Clicked += screen.RandomColorPick;
        apply.Clicked += screen.ApplyCustomization;
        cancel.Clicked += screen.Cancel;
        return screen;
    }

    /// <summary>The questionnaire's own canvas; its first child is the panel the news overlay hides.</summary>
    public static BackstoryGenerator Questionnaire(World world, SceneObject mainMenu)
    {
        var canvasObject = world.CreateObject("BackstoryCanvas");
        // Under the login form, which comes first; over the menu, which comes after.
        canvasObject.AddComponent<Canvas>().SortOrder = 5;
        canvasObject.AddComponent<RectTransform>().Stretch();
        var backdrop = world.CreateObject("Backdrop", canvasObject);
        backdrop.AddComponent<RectTransform>().Stretch();
        backdrop.AddComponent<UIImage>().Color = Palette.Curtain.WithAlpha(0.94f);
        var panel = MenuStyle.Panel(world, backdrop, "Questionnaire", new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(1080f, 700f));
        MenuStyle.Heading(world, panel, "Title", new Vector2(60f, 40f), new Vector2(960f, 50f), "BEFORE THE LANTERNS");
        var question = MenuStyle.Text(world, panel, "Question", new Vector2(60f, 120f), new Vector2(960f, 140f), string.Empty, UISizes.Emphasis);
        // Centred across the panel: 240 + 600 + 240 = 1080.
        var answers = MenuStyle.Element(world, panel, "Answers", new Vector2(240f, 290f), new Vector2(600f, 360f));
        var template = MenuStyle.Button(world, answers, "AnswerTemplate", Vector2.Zero, new Vector2(600f, 68f), "ANSWER");
        template.Label!.LetterSpacing = 0f;
        var answerButton = template.Owner.AddComponent<BackstoryButton>();
        template.Clicked += answerButton.PressButton;

        // The component sits on the canvas object itself, so hiding that object hides the backdrop
        // and the panel along with it.
        canvasObject.SetActive(false);
        return canvasObject.AddComponent(new BackstoryGenerator
        {
            questionText = question,
            buttonTemplate = template.Owner,
            mainMenu = mainMenu,
            questions = BackstoryQuestions.Build(),
        });
    }
}
