using Microsoft.Extensions.Logging;

namespace Tarn.Relay;

/// <summary>The web side's log lines. None carries a password, a token or a secret.</summary>
internal static partial class WebLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Web endpoints listening on {ListenAddress} port {Port}")]
    public static partial void Listening(ILogger logger, string listenAddress, int port);

    [LoggerMessage(Level = LogLevel.Information, Message = "Account {Name} registered on the web page")]
    public static partial void Registered(ILogger logger, LogText name);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Registration from {Address} refused: too many attempts")]
    public static partial void RegistrationLimited(ILogger logger, string address);

    [LoggerMessage(Level = LogLevel.Error, Message = "The account store failed a registration ({ErrorType})")]
    public static partial void StoreFailed(ILogger logger, string errorType);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The news file {Path} cannot be read: {Reason}")]
    public static partial void NewsUnreadable(ILogger logger, string path, string reason);

    // Only the type: a database's error text can quote its connection settings.
    [LoggerMessage(Level = LogLevel.Warning, Message = "Health check: the account store does not answer ({ErrorType})")]
    public static partial void StoreUnhealthy(ILogger logger, string errorType);

    [LoggerMessage(Level = LogLevel.Information, Message = "A log-in token was issued to {Name}")]
    public static partial void TokenIssued(ILogger logger, LogText name);

    // The user name is not logged: an unknown one may be a password typed into the wrong field.
    [LoggerMessage(Level = LogLevel.Warning, Message = "A log-in token asked for from {Address} was refused: {Reason}")]
    public static partial void TokenRefused(ILogger logger, string address, string reason);
}
