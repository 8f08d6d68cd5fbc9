using System.Text.Json.Serialization;

namespace Tarn.Desktop;

/// <summary>What a bot saw, written as one JSON object: its state when it stopped playing.</summary>
public sealed class BotReport
{
    [JsonPropertyName("authenticated")]
    public bool Authenticated { get; set; }

    [JsonPropertyName("joined")]
    public bool Joined { get; set; }

    [JsonPropertyName("roomName")]
    public string RoomName { get; set; } = string.Empty;

    [JsonPropertyName("isHost")]
    public bool IsHost { get; set; }

    /// <summary>How the bot reached its room: "direct" or "relay" for a member, as its transport ended up; "host" for a host; empty before it joined.</summary>
    [JsonPropertyName("path")]
    public string Path { get; set; } = string.Empty;

    /// <summary>The account components in the world when it stopped: relay client id and user name.</summary>
    [JsonPropertyName("players")]
    public List<BotPlayer> Players { get; set; } = [];

    /// <summary>The most account components the bot saw at once while it played: the largest its room grew, seen from this bot.</summary>
    [JsonPropertyName("mostPlayers")]
    public int MostPlayers { get; set; }

    /// <summary>Actors with a built character model.</summary>
    [JsonPropertyName("actors")]
    public int Actors { get; set; }

    /// <summary>The player characters in the world when it stopped: each one's player, hat and fur colour.</summary>
    [JsonPropertyName("looks")]
    public List<BotLook> Looks { get; set; } = [];

    [JsonPropertyName("gameMode")]
    public string GameMode { get; set; } = "NONE";

    /// <summary>The scene the bot played in.</summary>
    [JsonPropertyName("map")]
    public string Map { get; set; } = string.Empty;

    /// <summary>The round's length in whole minutes, as the scene state gave it.</summary>
    [JsonPropertyName("timer")]
    public int Timer { get; set; }

    /// <summary>The custard count of the scene state.</summary>
    [JsonPropertyName("custards")]
    public int Custards { get; set; }

    [JsonPropertyName("errors")]
    public List<string> Errors { get; set; } = [];

    /// <summary>Every chat line the bot was shown while it played, in order, filtered as a player reads it.</summary>
    [JsonPropertyName("chat")]
    public List<BotChatLine> Chat { get; set; } = [];

    /// <summary>Frames the bot stepped while it played in its room (from joining to leaving).</summary>
    [JsonPropertyName("frames")]
    public int Frames { get; set; }

    /// <summary>The mean wall-clock time of one of those frames (the world's step and the bot's), in milliseconds.</summary>
    [JsonPropertyName("frameMeanMs")]
    public double FrameMeanMs { get; set; }

    /// <summary>The 99th percentile of those frames, in milliseconds.</summary>
    [JsonPropertyName("frameP99Ms")]
    public double FrameP99Ms { get; set; }

    /// <summary>The longest of those frames, in milliseconds.</summary>
    [JsonPropertyName("frameMaxMs")]
    public double FrameMaxMs { get; set; }

    /// <summary>Every arrival after a --travel, in order: the scene and the start location.</summary>
    [JsonPropertyName("travels")]
    public List<BotTravelArrival> Travels { get; set; } = [];
}
