using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Tarn.Protocol;

/// <summary>
/// Reads and writes JSON arrays through a <see cref="JsonWrapper{T}"/>: an array is read as the
/// <c>Items</c> of the object <c>{"Items":</c> array <c>}</c>, and written as such an object.
/// </summary>
public static class JsonUtilityHelper
{
    public const string NotAnArrayMessage = "The input json string is not a Json Array";

    private static readonly JsonSerializerOptions Compact = MakeOptions(writeIndented: false);
    private static readonly JsonSerializerOptions Pretty = MakeOptions(writeIndented: true);

    /// <summary>Reads a JSON array. The text must begin with "[" and end with "]" as it is, untrimmed.</summary>
    /// <exception cref="FormatException">The text is not an array, or holds a null item.</exception>
    /// <exception cref="JsonException">The text is not valid JSON of the element record.</exception>
    public static T[] FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (!json.StartsWith('[') || !json.EndsWith(']'))
        {
            throw new FormatException(NotAnArrayMessage);
        }

        string wrapped = "{\"Items\":" + json + "}";
        var typeInfo = (JsonTypeInfo<JsonWrapper<T>>)Compact.GetTypeInfo(typeof(JsonWrapper<T>));
        JsonWrapper<T> wrapper = JsonSerializer.Deserialize(wrapped, typeInfo) ?? throw new FormatException(NotAnArrayMessage);
        T[] items = wrapper.Items ?? [];
        if (Array.Exists(items, item => item is null))
        {
            throw new FormatException("The json array holds a null item.");
        }

        return items;
    }

    /// <summary>Writes an array as the object <c>{"Items":[...]}</c>, compact or pretty-printed.</summary>
    public static string ToJson<T>(T[] array, bool prettyPrint = false)
    {
        JsonSerializerOptions options = prettyPrint ? Pretty : Compact;
        var typeInfo = (JsonTypeInfo<JsonWrapper<T>>)options.GetTypeInfo(typeof(JsonWrapper<T>));
        return JsonSerializer.Serialize(new JsonWrapper<T> { Items = array }, typeInfo);
    }

    // The list records come from the compiled contracts; any other element type by reflection.
    private static JsonSerializerOptions MakeOptions(bool writeIndented)
    {
        var options = new JsonSerializerOptions
        {
            WriteIndented = writeIndented,
            TypeInfoResolver = JsonTypeInfoResolver.Combine(ProtocolJsonContext.Default, new DefaultJsonTypeInfoResolver()),
        };
        options.MakeReadOnly();
        return options;
    }
}
