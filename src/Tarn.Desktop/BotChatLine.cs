using System.Text.Json.Serialization;

namespace Tarn.Desktop;

/// <summary>A chat line as the bot was shown it: the sender's name and the filtered words.</summary>
public sealed record BotChatLine(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("text")] string Text);
