namespace Tarn.Engine;

/// <summary>The system's text clipboard, for copy, cut and paste in input fields.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
