using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The menu's panels beside the main buttons: the customisation screen and the questionnaire.</summary>
public static class MenuPanels
{
    /// <summary>The fur colour of a player who has never chosen one: the title creature's rust red.</summary>
    public static readonly Color DefaultFur = new(0.66f, 0.2f, 0.16f);

    public static CharacterCustomization Customization(World world, SceneObject canvas, SceneObject hats)
    {
        var panel = MenuStyle.Panel(world, canvas, "CharacterCustomization", Vector2.Zero, new Vector2(90f, 300f), new Vector2(860f, 700f));
        MenuStyle.Heading(world, panel, "Title", new Vector2(48f, 32f), new Vector2(760f, 50f), "CUSTOMISE");
        MenuStyle.Text(world, panel, "HatsLabel", new Vector2(48f, 100f), new Vector2(340f, 30f), "HAT", UISizes.Small).Color = Palette.Muted;
        MenuStyle.Text(world, panel, "FurLabel", new Vector2(436f, 100f), new Vector2(380f, 30f), "FUR COLOUR", UISizes.Small).Color = Palette.Muted;

        var well = MenuStyle.Element(world, panel, "HatList", new Vector2(48f, 140f), new Vector2(356f, 420f)).AddComponent<UIImage>();
        well.Color = Palette.Well;
        well.CornerRadius = UISizes.RowCorner;
        var view = MenuStyle.Element(world, well.Owner, "View", new Vector2(0f, 8f), new Vector2(356f, 404f)).AddComponent<ScrollView>();
        var content = MenuStyle.Element(world, view.Owner, "Content", Vector2.Zero, new Vector2(356f, 404f));
        view.Content = content.GetComponent<RectTransform>();
        var template = MenuStyle.Button(world, content, "HatButtonTemplate", new Vector2(12f, 4f), new Vector2(318f, 60f), "HAT");
        template.Colors = template.Colors with { Selected = MenuStyle.AccentTint(1f) };
        template.Owner.SetActive(false);

        var picker = MenuStyle.Element(world, panel, "ColorPicker", new Vector2(436f, 140f), new Vector2(376f, 330f)).AddComponent<ColorPicker>();
        picker.DefaultColor = DefaultFur;
        var swatch = MenuStyle.Element(world, panel, "Swatch", new Vector2(436f, 494f), new Vector2(66f, 66f)).AddComponent<UIImage>();
        swatch.CornerRadius = UISizes.IconCorner;
        swatch.Color = DefaultFur;
        picker.ValueChanged += c => swatch.Color = c.WithAlpha(1f);
        var random = MenuStyle.Button(world, panel, "RandomButton", new Vector2(522f, 500f), new Vector2(290f, 54f), "RANDOM COLOUR");

        var cancel = MenuStyle.Button(world, panel, "CustomizationCancel", new Vector2(48f, 600f), new Vector2(300f, 64f), "CANCEL");
        var apply = MenuStyle.Button(world, panel, "CustomizationApply", new Vector2(512f, 600f), new Vector2(300f, 64f), "APPLY", primary: true);

        panel.SetActive(false);
        var screen = panel.AddComponent(new CharacterCustomization
        {
            hatDatabase = hats,
            colorPicker = picker,
            hatButtonTemplate = template,
        });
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
        var answers = MenuStyle.Element(world, panel, "Answers", new Vector2(240f, 290f), new Vector2(600f, 360f));
        var template = MenuStyle.Button(world, answers, "AnswerTemplate", Vector2.Zero, new Vector2(600f, 68f), "ANSWER");
        template.Label!.LetterSpacing = 0f;
        var answerButton = template.Owner.AddComponent<BackstoryButton>();
        template.Clicked += answerButton.PressButton;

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
