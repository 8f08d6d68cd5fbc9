namespace Tarn.Relay;

/// <summary>The relay's settings cannot be read or run. The message says why and never holds a secret.</summary>
public sealed class RelaySettingsException : Exception
{
    public RelaySettingsException()
    {
    }

    public RelaySettingsException(string message)
        : base(message)
    {
    }

    public RelaySettingsException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
