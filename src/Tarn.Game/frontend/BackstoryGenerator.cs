/*
 * Runs a questionnaire as a loop between two methods: LoadQuestionData shows a question and
 * creates its answer buttons, and a pressed button calls SelectAnswer, which stores the preference
 * and loads the next question. curQuestion carries the position between them. Enabling the
 * component starts again from the first question.
 */
using System.Globalization;
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The short questionnaire a new player answers before the menu. Each answer may write one
/// preference and may replace the next question's text; after the last answer it shows the main
/// menu and hides itself.
/// </summary>
public sealed class BackstoryGenerator : Component
{
    public UIText? questionText;

    /// <summary>Template of an answer button, with a child "Text" and a <see cref="BackstoryButton"/>.</summary>
    public SceneObject? buttonTemplate;

    public SceneObject? mainMenu;

    public List<QuestionData> questions = [];

    /// <summary>
    /// Index into questions; it equals questions.Count once the last answer is given.
    /// </summary>
    public int curQuestion;

    /// <summary>Space between the tops of two answer buttons, in reference pixels.</summary>
    public float rowPitch = 84f;

    public override void OnEnable()
    {
        buttonTemplate?.SetActive(false);
        LoadQuestionData(0, null);
    }

    public void SelectAnswer(int id)
    {
        // Ignores a press that fits no current answer, including one arriving after the last
        // question.
        if (curQuestion < 0 || curQuestion >= questions.Count || id < 0 || id >= questions[curQuestion].answers.Count)
        {
            return;
        }

        var answer = questions[curQuestion].answers[id];
        var alternative = answer.altTextAsset;
        // PrefType.NONE matches no case and writes nothing. The guarded INT case must precede the
        // plain one: "12" is stored as 12, while "1.5" fails to parse and only logs a warning. The
        // questionnaire moves on either way.
        switch (answer.prefType)
        {
            case PrefType.STRING:
                World.Preferences.SetString(answer.prefName, answer.prefData);
                break;
            case PrefType.INT when int.TryParse(answer.prefData, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value):
                World.Preferences.SetInt(answer.prefName, value);
                break;
            case PrefType.INT:
                World.Log.Warning($"The answer '{answer.answerText}' holds no whole number for '{answer.prefName}'.");
                break;
        }

        curQuestion++;
        if (curQuestion < questions.Count)
        {
            LoadQuestionData(curQuestion, alternative);
            return;
        }

        mainMenu?.SetActive(true);
        Owner.SetActive(false);
    }

    private void LoadQuestionData(int id, string? altQuestion)
    {
        if (id < 0 || id >= questions.Count)
        {
            return;
        }

        var question = questions[id];
        if (questionText is not null)
        {
            // Only null falls back to the question's own text; an empty alternative would still
            // replace it.
            questionText.Text = altQuestion ?? question.textAsset;
        }

        curQuestion = id;
        if (buttonTemplate?.Parent is not { } parent)
        {
            return;
        }

        // Child 0 is kept, so the template must be the parent's first child, and anything placed
        // after it is removed. Counting down keeps the remaining indices valid as children go, and
        // switching each off first hides it even if destruction comes later.
        for (var i = parent.ChildCount - 1; i >= 1; i--)
        {
            var old = parent.GetChild(i);
            old.SetActive(false);
            World.Destroy(old);
        }

        var templateRect = buttonTemplate.GetComponent<RectTransform>();
        for (var k = 0; k < question.answers.Count; k++)
        {
            var button = World.Instantiate(buttonTemplate, parent);
            if (button.Find("Text")?.GetComponent<UIText>() is { } text)
            {
                text.Text = question.answers[k].answerText;
            }

            if (button.GetComponent<BackstoryButton>() is { } answerButton)
            {
                answerButton.id = k;
                answerButton.backstoryGenerator = this;
            }

            if (templateRect is not null && button.GetComponent<RectTransform>() is { } rect)
            {
                // Offsets grow from the template's own position: 0, 84, 168 at the default pitch.
                rect.AnchoredPosition = templateRect.AnchoredPosition + new Vector2(0f, k * rowPitch);
            }

            // Shown last, once text, id and position are set, since the template it is copied from
            // is switched off.
            button.SetActive(true);
        }
    }
}
