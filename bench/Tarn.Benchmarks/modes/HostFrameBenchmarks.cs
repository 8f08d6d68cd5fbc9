using BenchmarkDotNet.Attributes;
using Tarn.Game;

namespace Tarn.Benchmarks.Modes;

/// <summary>
/// One host frame of the busiest rooms the modes make: an open world with its newborns and an
/// invasion of 20 against 20 and 100 players, and a sandbox full of 64 hunters against 20 players on
/// the large map. Players are host-owned stand-ins walking by code. Each setup also runs a frame
/// probe (worst frame, bytes per frame, new paths per second) and writes it to the temporary folder
/// as tarn-modes-probe.txt, since those are figures the benchmark table does not give.
/// </summary>
[MemoryDiagnoser]
public class HostFrameBenchmarks
{
    private const int ProbeFrames = 1800;

    private ModeRoom _alone = null!;
    private ModeRoom _invasion20 = null!;
    private ModeRoom _invasion100 = null!;
    private ModeRoom _sandbox = null!;

    [GlobalSetup(Target = nameof(HostAlone))]
    public void SetupAlone()
    {
        _alone = ModeRoom.Host(OldQuarry.Map, "1");
        _alone.Run(600);
        Record(_alone.Probe("open world, 8 newborns, no other player, Old Quarry", ProbeFrames));
    }

    [GlobalSetup(Target = nameof(InvasionTwentyPlayers))]
    public void SetupInvasion20() => _invasion20 = Invasion(20);

    [GlobalSetup(Target = nameof(InvasionHundredPlayers))]
    public void SetupInvasion100() => _invasion100 = Invasion(100);

    [GlobalSetup(Target = nameof(SandboxSixtyFourHunters))]
    public void SetupSandbox()
    {
        _sandbox = ModeRoom.Host(HarbourDistrict.Map, "4|5|0|False");
        _sandbox.AddPlayers(20);
        _sandbox.AddHunters(SceneMechanics.MaxSandboxCharacters, characterID: 6);
        _sandbox.Run(600);
        Record(_sandbox.Probe("sandbox, 64 hunters and 20 players, Harbour District", ProbeFrames));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var room in (ModeRoom?[])[_alone, _invasion20, _invasion100, _sandbox])
        {
            room?.World.Shutdown();
        }
    }

    [Benchmark(Baseline = true)]
    public void HostAlone() => _alone.World.Step(ModeRoom.Frame);

    [Benchmark]
    public void InvasionTwentyPlayers() => _invasion20.World.Step(ModeRoom.Frame);

    [Benchmark]
    public void InvasionHundredPlayers() => _invasion100.World.Step(ModeRoom.Frame);

    [Benchmark]
    public void SandboxSixtyFourHunters() => _sandbox.World.Step(ModeRoom.Frame);

    /// <summary>The open world's 8 newborns, an invasion of 20 on top, and the players.</summary>
    private static ModeRoom Invasion(int players)
    {
        var room = ModeRoom.Host(OldQuarry.Map, "1");
        room.Mechanics.disableOpenWorldEvents = false;
        room.AddPlayers(players);
        room.Run(60);
        room.World.FindObjectOfType<SceneMechanics>()!.curEvent = OW_Event.INVASION;
        room.Run(600);
        Record(room.Probe($"open world, 8 newborns and an invasion of 20, {players} players, Old Quarry", ProbeFrames));
        return room;
    }

    private static void Record(string line) =>
        File.AppendAllText(Path.Combine(Path.GetTempPath(), "tarn-modes-probe.txt"), DateTime.UtcNow.ToString("u", System.Globalization.CultureInfo.InvariantCulture) + " " + line + Environment.NewLine);
}
