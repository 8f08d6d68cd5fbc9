namespace Tarn.Engine;

/// <summary>Where a preference store keeps its values between runs.</summary>
public interface IPreferenceStorage
{
    /// <summary>Reads every stored value; a damaged store is reported to the log and read as empty.</summary>
    Dictionary<string, PreferenceValue> Load(Log log);

    /// <summary>Writes every value so that a crash part-way loses nothing that was saved before.</summary>
    void Save(IReadOnlyDictionary<string, PreferenceValue> values, Log log);
}
