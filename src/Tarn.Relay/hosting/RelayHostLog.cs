/*
 * Declares the host's log lines as partial methods whose bodies the logging source generator
 * writes from the attributes. Placeholders are matched to parameters by name, ignoring case, so
 * rename both together; JsonLineLoggerProvider also turns each placeholder into a JSON member,
 * such as HttpPort into httpPort.
 */
using Microsoft.Extensions.Logging;
using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>The host's log lines. None carries the key, a password or a connection string.</summary>
internal static partial class RelayHostLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Relay listening: {Transport} on {ListenAddress} port {Port}, listed as {PublicAddress} in region {Region}; accounts in {Accounts}; web endpoints on port {HttpPort}")]
    public static partial void Listening(ILogger logger, string transport, string listenAddress, int port, string publicAddress, SkeinRegions region, string accounts, int httpPort);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The authentication key is the well-known default; set authenticationKey in the settings file")]
    public static partial void DefaultKey(ILogger logger);

    [LoggerMessage(Level = LogLevel.Information, Message = "Relay stopped")]
    public static partial void Stopped(ILogger logger);
}
