namespace Tarn.Engine;

/// <summary>One entry of a drop-down list.</summary>
public sealed record DropdownOption(string Text);
