using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>A world game manager that reports a game mode and records exits to the menu.</summary>
public sealed class FakeMechanics : Component, IWorldMechanics
{
    public GameMode Mode { get; set; } = GameMode.OPEN_WORLD;

    public int Exits { get; private set; }

    public GameMode CurrentGameMode => Mode;

    public void ExitToMainMenu() => Exits++;

    public static FakeMechanics AddTo(World world, GameMode mode)
    {
        var obj = world.CreateObject("MECHANICS");
        obj.Tag = Tags.Mechanics;
        var mechanics = obj.AddComponent<FakeMechanics>();
        mechanics.Mode = mode;
        return mechanics;
    }
}
