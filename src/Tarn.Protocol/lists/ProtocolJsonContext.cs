using System.Text.Json.Serialization;

namespace Tarn.Protocol;

/// <summary>Compile-time JSON contracts of the list records.</summary>
[JsonSerializable(typeof(Room))]
[JsonSerializable(typeof(Room[]))]
[JsonSerializable(typeof(RelayAddress))]
[JsonSerializable(typeof(JsonWrapper<Room>))]
[JsonSerializable(typeof(JsonWrapper<RelayAddress>))]
internal sealed partial class ProtocolJsonContext : JsonSerializerContext;
