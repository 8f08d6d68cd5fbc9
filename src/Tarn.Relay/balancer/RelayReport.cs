using System.Diagnostics.CodeAnalysis;
using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>
/// What a relay tells its balancer every few seconds, as JSON:
/// <c>{"relay":{RelayAddress},"players":N,"rooms":[Room,...]}</c>. The first report registers
/// the relay; later ones refresh it.
/// </summary>
public sealed record RelayReport
{
    /// <summary>Where players reach the relay; it names the relay at the balancer.</summary>
    [AllowNull]
    public RelayAddress Relay { get; init => field = value ?? new RelayAddress(); } = new RelayAddress();

    /// <summary>Authenticated connections: the relay's load.</summary>
    public int Players { get; init; }

    /// <summary>The relay's public rooms of every lobby.</summary>
    [AllowNull]
    public IReadOnlyList<Room> Rooms { get; init => field = value ?? []; } = [];
}
