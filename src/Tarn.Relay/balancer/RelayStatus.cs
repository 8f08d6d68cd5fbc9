using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>One live relay as the balancer knows it.</summary>
public sealed record RelayStatus(RelayAddress Relay, int Players, int Rooms, DateTimeOffset LastReport);
