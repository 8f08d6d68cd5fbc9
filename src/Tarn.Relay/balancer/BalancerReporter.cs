/*
 * Runs a background loop that posts this relay's address, load and public rooms to the balancer,
 * waits one interval and repeats until stopped. Start launches the loop, and DisposeAsync cancels
 * it, waits for it to end and then sends a DELETE for the relay's address. The loop and the
 * farewell share one HTTP client, which carries the secret as a bearer header on each request.
 * Start is meant to be called once, before disposal, because a second call would replace the task
 * that disposal waits for.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>
/// A relay's side of the balancer: reports its address, load and public rooms at once and then
/// every interval, and tells the balancer it leaves when it stops. A balancer that cannot be
/// reached is logged once and tried again every interval; the relay runs on regardless.
/// </summary>
internal sealed class BalancerReporter : IAsyncDisposable
{
    /// <summary>
    /// Bounds each request, so a balancer that hangs delays the loop, or the farewell at shutdown,
    /// by about five seconds at most.
    /// </summary>
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);

    private readonly HttpClient _client;
    private readonly Uri _reports;
    private readonly string _balancerName;
    private readonly RelayServer _server;
    private readonly TimeSpan _interval;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Starts out completed so that DisposeAsync can await it even if Start was never called.
    /// </summary>
    private Task _loop = Task.CompletedTask;
    /// <summary>
    /// Whether the last finished report failed; the loop alone reads and writes it, so it needs no
    /// lock.
    /// </summary>
    private bool _failing;

    public BalancerReporter(Uri balancer, string secret, TimeSpan interval, RelayServer server, TimeProvider time, ILogger logger)
    {
        _reports = new Uri(balancer, BalancerHost.ReportPath);
        // Keeps just scheme, host and port, for the log lines.
        _balancerName = _reports.GetLeftPart(UriPartial.Authority);
        _server = server;
        _interval = interval;
        _time = time;
        _logger = logger;
        _client = new HttpClient { Timeout = RequestTimeout };
        _client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", secret);
    }

    public void Start()
    {
        BalancerLog.Reporting(_logger, _balancerName);
        _loop = Task.Run(() => RunAsync(_stop.Token));
    }

    /// <summary>Stops reporting and tells the balancer that this relay leaves, so no more players are sent here.</summary>
    public async ValueTask DisposeAsync()
    {
        // The loop must have ended before the farewell goes out: a report sent after the DELETE
        // would register the relay again.
        await _stop.CancelAsync().ConfigureAwait(false);
        await _loop.ConfigureAwait(false);
        try
        {
            // Sent without the stop token, which is already cancelled here and would abort the
            // request at once.
            using var leave = new HttpRequestMessage(HttpMethod.Delete, _reports)
            {
                Content = new StringContent(JsonSerializer.Serialize(_server.Address, BalancerJsonContext.Default.RelayAddress), System.Text.Encoding.UTF8, "application/json"),
            };
            using HttpResponseMessage response = await _client.SendAsync(leave).ConfigureAwait(false);
        }
        catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
        {
            // The balancer drops a silent relay after its timeout anyway.
        }

        _client.Dispose();
        _stop.Dispose();
    }

    private async Task RunAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            await ReportOnceAsync(stop).ConfigureAwait(false);
            try
            {
                // The pause follows the report, so the time between two reports is the interval
                // plus the time the request took.
                await Task.Delay(_interval, _time, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task ReportOnceAsync(CancellationToken stop)
    {
        var report = new RelayReport
        {
            Relay = _server.Address,
            Players = _server.AuthenticatedClientCount,
            Rooms = _server.GetAllPublicRooms(),
        };
        string? failure;
        try
        {
            using var content = new StringContent(JsonSerializer.Serialize(report, BalancerJsonContext.Default.RelayReport), System.Text.Encoding.UTF8, "application/json");
            using HttpResponseMessage response = await _client.PostAsync(_reports, content, stop).ConfigureAwait(false);
            // An error status does not throw here, so it is turned into a failure text such as
            // "HTTP 401".
            failure = response.IsSuccessStatusCode ? null : $"HTTP {(int)response.StatusCode}";
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Stopping is no failure: leave without logging or changing the state.
            return;
        }
        catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
        {
            // A request timeout also arrives as TaskCanceledException, but with the stop token not
            // cancelled, so it lands here and counts as a failure.
            failure = error.Message;
        }

        // Logs changes of state only: for the results ok, fail, fail, ok it warns at the second
        // and reports recovery at the fourth.
        if (failure is not null && !_failing)
        {
            BalancerLog.ReportFailed(_logger, _balancerName, failure, _interval.TotalSeconds);
        }
        else if (failure is null && _failing)
        {
            BalancerLog.Reporting(_logger, _balancerName);
        }

        _failing = failure is not null;
    }
}
