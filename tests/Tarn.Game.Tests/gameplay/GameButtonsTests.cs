/*
 * Checks that the world's game input finds the game's buttons by their keys, with the keys pressed
 * through a TestInputSource. The constructor connects that source and collects log entries of
 * warning level or above, so the tests can also demand that nothing was complained about. Each
 * test steps the world once before the press and once after it, so that the press falls between
 * two frames and reads as newly down.
 */
using Tarn.Engine;

namespace Tarn.Game.Tests;

public class GameButtonsTests
{
    private readonly World _world = new(new WorldOptions { Seed = 1, Clock = new ManualClock() });
    private readonly TestInputSource _keys = new();
    private readonly List<LogEntry> _warnings = [];

    public GameButtonsTests()
    {
        _world.Input.Source = _keys;
        // Subscribed before the first step, so that warnings from the first frame are caught too.
        _world.Log.Written += entry =>
        {
            if (entry.Level >= LogLevel.Warning)
            {
                _warnings.Add(entry);
            }
        };
    }

    [Theory]
    [InlineData(GameButtons.Action, KeyCode.B)]
    [InlineData(GameButtons.Action, KeyCode.E)]
    [InlineData(GameButtons.Jump, KeyCode.Space)]
    [InlineData(GameButtons.Pause, KeyCode.Escape)]
    [InlineData(GameButtons.Pause, KeyCode.P)]
    [InlineData(GameButtons.Customize, KeyCode.C)]
    [InlineData(GameButtons.Sandbox, KeyCode.BackQuote)]
    [InlineData(GameButtons.Sandbox, KeyCode.F1)]
    [InlineData(GameButtons.Chat, KeyCode.T)]
    [InlineData(GameButtons.Chat, KeyCode.Return)]
    [InlineData(GameButtons.Flashlight, KeyCode.F)]
    public void TheGameInputKnowsEachGameButtonByItsKeys(string button, KeyCode key)
    {
        _world.Step(1f / 60);
        _keys.Press(key);
        _world.Step(1f / 60);

        Assert.True(_world.GameInput.GetButtonDown(button));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void EnterSubmitsAndOpensTheChatAndABindingMadeBeforeIsKept()
    {
        // Bound before the first step, so the game's own binding of Jump to Space must not replace
        // it or add to it.
        _world.Input.SetButton(new InputButton(GameButtons.Jump, KeyCode.J));
        _world.Step(1f / 60);
        // Return has to set off two buttons in one frame, and Space is held to show that it no
        // longer jumps.
        _keys.Press(KeyCode.Return, KeyCode.Space);
        _world.Step(1f / 60);

        var input = _world.GameInput;
        Assert.True(input.GetButtonDown(InputNames.Submit));
        Assert.True(input.GetButtonDown(GameButtons.Chat));
        Assert.False(input.GetButton(GameButtons.Jump));
        Assert.Equal([KeyCode.J], input.Buttons[GameButtons.Jump].Keys);
        Assert.Empty(_warnings);
    }
}
