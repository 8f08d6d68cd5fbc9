namespace Tarn.Game;

/// <summary>One answer of a questionnaire question: its button text, the preference it writes, and an optional text for the next question.</summary>
public sealed class AnswerData
{
    public string answerText = string.Empty;

    /// <summary>Replaces the next question's text when this answer is chosen; null keeps the question's own.</summary>
    public string? altTextAsset;

    public PrefType prefType = PrefType.NONE;

    public string prefName = string.Empty;

    /// <summary>The value written; for INT a decimal integer.</summary>
    public string prefData = string.Empty;
}
