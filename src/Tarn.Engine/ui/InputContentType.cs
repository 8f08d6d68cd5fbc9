namespace Tarn.Engine;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputContentType
{
    /// <summary>Any text on one line.</summary>
    Standard,

    /// <summary>Any text, shown as one '*' per character; it cannot be copied out.</summary>
    Password,

    /// <summary>Digits, with a minus sign only in front.</summary>
    IntegerNumber,

    /// <summary>Letters and digits only.</summary>
    Alphanumeric,
}
