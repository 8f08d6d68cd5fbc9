namespace Tarn.RelayLoad;

/// <summary>The shape of the load, from the command line.</summary>
internal sealed record LoadSettings(int Rooms = 50, int MembersPerRoom = 10, int ProbesPerSecond = 20, double PhaseSeconds = 4, int Window = 8, int RelayCores = 1)
{
    public int Members => Rooms * MembersPerRoom;

    /// <summary>Probes a second across all members; each is forwarded twice (to the host and back).</summary>
    public int OfferedProbesPerSecond => Members * ProbesPerSecond;
}
