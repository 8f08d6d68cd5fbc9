/*
 * Keeps the values in a dictionary filled once, in the constructor, so lookups never touch the
 * storage. Setters and deletes change that dictionary and raise IsDirty; Save hands the whole
 * dictionary to the storage, and only while the flag is up. With a null storage the values last
 * only as long as the object.
 */
namespace Tarn.Engine;

/// <summary>
/// The preference store: text, integer and float values by key with a presence test. Changes are
/// written to the storage at the end of the frame in which they were made, and on shutdown.
/// </summary>
public sealed class Preferences
{
    private readonly IPreferenceStorage? _storage;
    private readonly Log _log;
    private readonly Dictionary<string, PreferenceValue> _values;

    public Preferences(IPreferenceStorage? storage, Log log)
    {
        _storage = storage;
        _log = log;
        _values = storage?.Load(log) ?? [];
    }

    public bool IsDirty { get; private set; }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// The kind must match, as nothing is converted: after SetInt("a", 3), GetFloat("a", 1f)
    /// returns 1.
    /// </summary>
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Text ? v.Text : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Integer ? v.Integer : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    public void SetString(string key, string value) => Set(key, PreferenceValue.OfText(value));

    public void SetInt(string key, int value) => Set(key, PreferenceValue.OfInteger(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.OfFloat(value));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        // Clearing an empty store changes nothing, so it must not cause a write.
        if (_values.Count > 0)
        {
            _values.Clear();
            IsDirty = true;
        }
    }

    /// <summary>Writes pending changes now.</summary>
    public void Save()
    {
        if (!IsDirty)
        {
            return;
        }

        IsDirty = false;
        _storage?.Save(_values, _log);
    }

    private void Set(string key, PreferenceValue value)
    {
        // Record equality covers the kind too: integer 3 over float 3 is a change, while repeating
        // a value, even NaN, leaves IsDirty as it was.
        if (_values.TryGetValue(key, out var old) && old == value)
        {
            return;
        }

        _values[key] = value;
        IsDirty = true;
    }
}
