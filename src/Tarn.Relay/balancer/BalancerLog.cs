/*
 * Declares the log messages of the balancer and its reporter as partial methods whose bodies the
 * logging source generator writes at build time from the attributes. Placeholders in a template
 * are matched to parameters by name, so a renamed parameter needs its placeholder renamed too.
 */
using Microsoft.Extensions.Logging;
using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>The balancer's and the reporter's log lines. None carries the secret.</summary>
internal static partial class BalancerLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Balancer listening on {ListenAddress} port {Port}; relays silent for {TimeoutSeconds} s are dropped")]
    public static partial void Listening(ILogger logger, string listenAddress, int port, double timeoutSeconds);

    [LoggerMessage(Level = LogLevel.Information, Message = "Relay {Address}:{Port} in region {Region} registered")]
    public static partial void Registered(ILogger logger, LogText address, int port, SkeinRegions region);

    [LoggerMessage(Level = LogLevel.Information, Message = "Relay {Address}:{Port} left")]
    public static partial void Left(ILogger logger, LogText address, int port);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A relay report from {Address} without the balancer's secret was refused")]
    public static partial void Unauthorized(ILogger logger, string address);

    /// <summary>
    /// BalancerReporter calls this when reports begin to fail, not for each failed attempt; the
    /// interval is its reporting interval in seconds.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "The balancer at {Balancer} cannot be reached or refused the report: {Reason}; retrying every {IntervalSeconds} s")]
    public static partial void ReportFailed(ILogger logger, string balancer, string reason, double intervalSeconds);

    /// <summary>
    /// Logged when reporting starts and again when a report succeeds after a failure, so it also
    /// marks recovery.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Reporting to the balancer at {Balancer}")]
    public static partial void Reporting(ILogger logger, string balancer);
}
