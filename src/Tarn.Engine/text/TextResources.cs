namespace Tarn.Engine;

/// <summary>Text resources by name: registered in code, or read from NAME.txt in the resource folder.</summary>
public sealed class TextResources
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly string? _folder;

    public TextResources(string? folder)
    {
        _folder = folder;
    }

    public void Register(string name, string text) => _texts[name] = text;

    /// <summary>The text of the resource, or null when there is none by that name.</summary>
    public string? Load(string name)
    {
        if (_texts.TryGetValue(name, out var text))
        {
            return text;
        }

        if (_folder is null || name.Length == 0 || name.IndexOfAny(['/', '\\', '\0']) >= 0 || name.StartsWith('.'))
        {
            return null;
        }

        var path = Path.Combine(_folder, name + ".txt");
        if (!File.Exists(path))
        {
            return null;
        }

        text = File.ReadAllText(path);
        _texts[name] = text;
        return text;
    }
}
