using System.Text.Json.Serialization;
using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>Compile-time JSON contracts of the balancer's reports and answers.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(RelayReport))]
[JsonSerializable(typeof(RelayAddress))]
[JsonSerializable(typeof(Room[]))]
internal sealed partial class BalancerJsonContext : JsonSerializerContext;
