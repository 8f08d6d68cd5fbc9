namespace Tarn.Engine;

/// <summary>A clipboard that lives only in this world: headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = string.Empty;

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? string.Empty;
}
