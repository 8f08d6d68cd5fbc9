using Tarn.Engine;

namespace Tarn.Game;

/// <summary>An answer button of the questionnaire: pressing it (its button is bound to <see cref="PressButton"/>) chooses answer <see cref="id"/>.</summary>
public sealed class BackstoryButton : Component
{
    public BackstoryGenerator? backstoryGenerator;

    public int id;

    public void PressButton() => backstoryGenerator?.SelectAnswer(id);
}
