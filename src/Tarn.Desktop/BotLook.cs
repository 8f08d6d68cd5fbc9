using System.Text.Json.Serialization;

namespace Tarn.Desktop;

/// <summary>A player character as a bot saw it: whose it is (the player's name), the hat it wears (empty: none) and its fur colour as "#rrggbb".</summary>
public sealed record BotLook(
    [property: JsonPropertyName("player")] string Player,
    [property: JsonPropertyName("hat")] string Hat,
    [property: JsonPropertyName("fur")] string Fur);
