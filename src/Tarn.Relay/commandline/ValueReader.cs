namespace Tarn.Relay;

/// <summary>Reads one option's text into its value, or a message for the user naming the option (<paramref name="name"/>).</summary>
public delegate (T Value, string? Error) ValueReader<T>(string name, string text);
