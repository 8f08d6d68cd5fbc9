using System.Text.Json;

namespace Tarn.Protocol;

/// <summary>
/// The texts a server list travels as: a plain JSON array of <see cref="Room"/> (the load
/// balancer's master list), or that array as a compressed text (a relay's list endpoint).
/// </summary>
public static class RoomListText
{
    /// <summary>The rooms as a compact JSON array.</summary>
    public static string ToJsonArray(IEnumerable<Room> rooms) => JsonSerializer.Serialize(rooms.ToArray(), ProtocolJsonContext.Default.RoomArray);

    /// <summary>The rooms as a compressed text of their JSON array.</summary>
    public static string ToCompressedText(IEnumerable<Room> rooms) => ToJsonArray(rooms).Compress();

    /// <summary>Reads a plain JSON array of rooms.</summary>
    /// <exception cref="FormatException">The text is not a JSON array.</exception>
    /// <exception cref="JsonException">The array is not valid JSON of rooms.</exception>
    public static Room[] FromJsonArray(string json) => JsonUtilityHelper.FromJson<Room>(json);

    /// <summary>Reads a compressed text of a JSON array of rooms.</summary>
    /// <exception cref="FormatException">The text is not a valid compressed text of a JSON array.</exception>
    /// <exception cref="JsonException">The array is not valid JSON of rooms.</exception>
    public static Room[] FromCompressedText(string compressedText) => FromJsonArray(compressedText.Decompress());
}
