using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>
/// Worlds of one test stepped together by hand at 60 frames a second, with a log guard: at the end
/// the test fails on any warning or error it was not told to expect.
/// </summary>
public sealed class SteppedWorlds
{
    public const float Frame = 1f / 60;

    private readonly List<World> _worlds = [];
    private readonly List<string> _expected = [];

    public void Add(World world) => _worlds.Add(world);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            foreach (var world in _worlds)
            {
                world.Step(Frame);
            }
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    public void StepUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            Step();
        }

        Assert.Fail($"After {maxFrames} frames, still waiting for {what}.");
    }

    /// <summary>A warning or error containing this text is expected and does not fail the test.</summary>
    public void Expect(string text) => _expected.Add(text);

    /// <summary>Shuts every world down, then fails the test on a warning or error nobody expected.</summary>
    public void ShutDownAndCheckLogs()
    {
        var unexpected = _worlds
            .SelectMany(w => w.Log.Entries.Where(e => e.Level is LogLevel.Warning or LogLevel.Error).Select(e => $"{w.Name}: {e.Message}"))
            .Where(m => !_expected.Exists(x => m.Contains(x, StringComparison.Ordinal)))
            .ToList();
        foreach (var world in _worlds)
        {
            world.Shutdown();
        }

        Assert.True(unexpected.Count == 0, "Unexpected warnings or errors:\n" + string.Join("\n", unexpected));
    }
}
