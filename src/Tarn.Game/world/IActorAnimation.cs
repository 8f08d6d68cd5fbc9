namespace Tarn.Game;

/// <summary>The animation controller of a character model: cross-fades to a state by name.</summary>
public interface IActorAnimation
{
    /// <param name="stateName">The state to fade to.</param>
    /// <param name="normalizedTransitionDuration">The fade's length as a fraction of the state's length.</param>
    void CrossFade(string stateName, float normalizedTransitionDuration);
}
