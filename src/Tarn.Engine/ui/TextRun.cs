namespace Tarn.Engine;

/// <summary>A stretch of a text's characters drawn in one colour and weight.</summary>
public readonly record struct TextRun(int Start, int Length, Color Color, bool Bold);
