namespace Tarn.Game;

/// <summary>The movement state of an actor.</summary>
public enum ActorState
{
    STAND = 0,
    SPRINT = 1,
    JUMP = 2,
    SLIDE = 3,
}
