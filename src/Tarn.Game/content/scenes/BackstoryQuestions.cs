namespace Tarn.Game;

/// <summary>
/// The questionnaire a new player answers: how the lantern-keepers of the valley found them. The
/// second question's answers give the hat the player arrives in (every one of them is unlocked for
/// everyone; the safety helmet is not among them, since its key marks a first run); the third sets "Gender", which
/// picks the voice of the player's expressions.
/// </summary>
public static class BackstoryQuestions
{
    public static List<QuestionData> Build() =>
    [
        new QuestionData
        {
            questionName = "Arrival",
            textAsset = "The lantern-keepers found you at the edge of the pines, shivering in the fog.\nWhat do you remember of the night before?",
            answers =
            [
                new AnswerData { answerText = "Running from something tall", altTextAsset = "Whatever chased you lost your trail at the river.\nYou still had something on your head. What was it?" },
                new AnswerData { answerText = "A warm fire and an old song" },
                new AnswerData { answerText = "Nothing at all", altTextAsset = "Nothing at all? Then look at what you still wear on your head.\nWhat is it?" },
            ],
        },
        new QuestionData
        {
            questionName = "Hat",
            textAsset = "Something was still on your head when they found you.\nWhat was it?",
            answers =
            [
                Hat("A knitted blue beanie", "BEANIE"),
                Hat("A wide cowboy hat", "COWBOY HAT"),
                Hat("A paper party hat", "PARTY HAT"),
                Hat("A tall black top hat", PreferenceKeys.TopHat),
            ],
        },
        new QuestionData
        {
            questionName = "Voice",
            textAsset = "The keepers write every newcomer into their ledger.\nHow should they write of you?",
            answers =
            [
                new AnswerData { answerText = "As a lad of the valley", prefType = PrefType.INT, prefName = PreferenceKeys.Gender, prefData = "0" },
                new AnswerData { answerText = "As a lass of the valley", prefType = PrefType.INT, prefName = PreferenceKeys.Gender, prefData = "1" },
            ],
        },
        new QuestionData
        {
            questionName = "Nerve",
            textAsset = "Some nights a monster walks the old school.\nWhen you hear its steps, what do you do?",
            answers =
            [
                new AnswerData { answerText = "Hide and hold my breath" },
                new AnswerData { answerText = "Grab the custards and run" },
                new AnswerData { answerText = "Raise my lantern and face it" },
            ],
        },
    ];

    private static AnswerData Hat(string text, string hat) =>
        new() { answerText = text, prefType = PrefType.STRING, prefName = PreferenceKeys.Hat, prefData = hat };
}
