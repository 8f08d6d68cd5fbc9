using System.Text.Json.Serialization;

namespace Tarn.Desktop;

/// <summary>One account component a bot saw.</summary>
public sealed record BotPlayer(
    [property: JsonPropertyName("clientId")] int ClientId,
    [property: JsonPropertyName("name")] string Name);
