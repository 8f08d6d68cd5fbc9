namespace Tarn.Game;

/// <summary>One question of the questionnaire: its text and its answers.</summary>
public sealed class QuestionData
{
    public string questionName = string.Empty;

    public string textAsset = string.Empty;

    public List<AnswerData> answers = [];
}
