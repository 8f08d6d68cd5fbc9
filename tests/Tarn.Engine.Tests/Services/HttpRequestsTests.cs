using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarn.Engine.Tests.Services;

public sealed class HttpRequestsTests
{
    [Fact]
    public async Task A_sequence_yields_the_request_and_reads_the_answer_on_the_main_thread_during_a_frame()
    {
        using var server = new LocalHttpServer(_ => LocalHttpServer.Answer.Ok("203.0.113.9"));
        using var backend = new NetworkHttpBackend();
        var world = new World(new WorldOptions { Http = backend });
        var stepping = 0;
        string? text = null;
        var onSteppingThread = false;
        var inStep = false;

        IEnumerator<Wait?> Fetch()
        {
            var request = world.Http.Get(server.Url("/api/join/?lobbyName=Tarn"), new Dictionary<string, string> { ["x-Region"] = "3", ["Authorization"] = "key abc" });
            yield return request;
            text = request.Succeeded ? request.Text : "failed: " + request.Error;
            onSteppingThread = Environment.CurrentManagedThreadId == stepping;
            inStep = world.InStep;
        }

        var sequence = world.Sequences.Start(Fetch());
        await StepUntil(world, () => sequence.IsFinished, () => stepping = Environment.CurrentManagedThreadId);

        Assert.Equal("203.0.113.9", text);
        Assert.True(onSteppingThread);
        Assert.True(inStep);
        var received = Assert.Single(server.Received);
        Assert.Equal("GET", received.Method);
        Assert.Equal("/api/join/?lobbyName=Tarn", received.Target);
        Assert.Equal("3", received.Headers["x-Region"]);
        Assert.Equal("key abc", received.Headers["Authorization"]);
        Assert.Empty(world.Log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public async Task The_answer_waits_for_the_next_frame_even_when_it_has_arrived()
    {
        var body = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        using var server = new LocalHttpServer(_ => new LocalHttpServer.Answer(200, "OK", body));
        using var network = new NetworkHttpBackend();
        var backend = new ObservedBackend(network);
        var world = new World(new WorldOptions { Http = backend });

        var request = world.Http.Get(server.Url("/picture.png"));
        var result = await backend.Finished;

        Assert.True(result.Succeeded);
        Assert.False(request.IsDone);
        world.Step(1f / 60);
        Assert.True(request.IsDone);
        Assert.Equal(body, request.Bytes);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(0, world.Http.PendingCount);
    }

    public static TheoryData<string, int, string> Failures => new()
    {
        { "not found", 404, "404" },
        { "server error", 500, "500" },
        { "body over the cap", 200, "larger than 1024 bytes" },
        { "body over the cap, length unannounced", 200, "larger than 1024 bytes" },
        { "connection refused", 0, "" },
        { "not a web address", 0, "Not an http or https address" },
        { "header with a line break", 0, "not valid" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Failures_complete_as_errors_with_their_status_and_no_body(string failure, int status, string error)
    {
        using var server = new LocalHttpServer(_ => failure switch
        {
            "not found" => new LocalHttpServer.Answer(404, "Not Found", Encoding.UTF8.GetBytes("no such page")),
            "server error" => new LocalHttpServer.Answer(500, "Internal Server Error", Encoding.UTF8.GetBytes("oops")),
            "body over the cap" => new LocalHttpServer.Answer(200, "OK", new byte[1025]),
            _ => new LocalHttpServer.Answer(200, "OK", new byte[5000], SendLength: false),
        });
        using var backend = new NetworkHttpBackend(maxBodyBytes: 1024);
        var world = new World(new WorldOptions { Http = backend });
        var url = failure switch
        {
            "connection refused" => $"http://127.0.0.1:{ClosedPort()}/",
            "not a web address" => "file:///etc/passwd",
            _ => server.Url("/Tarn/news"),
        };
        var headers = new Dictionary<string, string> { ["x-Region"] = failure == "header with a line break" ? "3\r\nHost: elsewhere" : "3" };

        var request = world.Http.Get(url, headers);
        await StepUntil(world, () => request.IsDone);

        Assert.False(request.Succeeded);
        Assert.Equal(status, request.StatusCode);
        Assert.NotEmpty(request.Error);
        Assert.Contains(error, request.Error, StringComparison.Ordinal);
        Assert.Empty(request.Bytes);
        Assert.Equal(string.Empty, request.Text);
    }

    [Theory]
    [InlineData(2000, true, 1024, 1 << 20, "larger than 1024 bytes")]
    [InlineData(2000, false, 1024, 1 << 20, "larger than 1024 bytes")]
    [InlineData(2000, false, 1 << 20, 1024, "larger than 1024 bytes")]
    [InlineData(1024, true, 1024, 1 << 20, "")]
    [InlineData(1000, false, 4096, 1 << 20, "")]
    public async Task A_request_s_own_cap_stops_a_longer_answer_and_the_backend_s_cap_still_holds(int bodyBytes, bool announced, int requestCap, int backendCap, string error)
    {
        using var server = new LocalHttpServer(_ => new LocalHttpServer.Answer(200, "OK", new byte[bodyBytes], SendLength: announced));
        using var backend = new NetworkHttpBackend(maxBodyBytes: backendCap);
        var world = new World(new WorldOptions { Http = backend });

        var request = world.Http.Get(server.Url("/Tarn/news/picture"), headers: null, maxBodyBytes: requestCap);
        await StepUntil(world, () => request.IsDone);

        Assert.Equal(error.Length == 0, request.Succeeded);
        Assert.Contains(error, request.Error, StringComparison.Ordinal);
        Assert.Equal(error.Length == 0 ? bodyBytes : 0, request.Bytes.Length);
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(101, false)]
    public async Task A_backend_that_can_not_stop_early_still_fails_an_answer_over_the_request_s_cap(int bodyBytes, bool succeeds)
    {
        var world = new World(new WorldOptions { Http = new FixedBackend(new byte[bodyBytes]) });

        var request = world.Http.Get("http://news.test/", headers: null, maxBodyBytes: 100);
        await StepUntil(world, () => request.IsDone);

        Assert.Equal(succeeds, request.Succeeded);
        Assert.Equal(succeeds ? bodyBytes : 0, request.Bytes.Length);
    }

    [Fact]
    public async Task Shutdown_cancels_requests_in_flight_and_refuses_new_ones()
    {
        using var release = new CancellationTokenSource();
        using var server = new LocalHttpServer(async _ =>
        {
            // Never answers; released when the test ends.
            await Task.Delay(Timeout.Infinite, release.Token);
            return LocalHttpServer.Answer.Ok("too late");
        });
        using var network = new NetworkHttpBackend();
        var backend = new ObservedBackend(network);
        var world = new World(new WorldOptions { Http = backend });
        var request = world.Http.Get(server.Url("/Tarn/server"));
        await server.FirstRequest;

        world.Shutdown();

        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Contains("cancelled", request.Error, StringComparison.Ordinal);
        // The socket call itself ends rather than waiting for the server.
        Assert.Contains("cancelled", (await backend.Finished).Error, StringComparison.Ordinal);
        var late = world.Http.Get(server.Url("/Tarn/server"));
        Assert.True(late.IsDone);
        Assert.False(late.Succeeded);
        await release.CancelAsync();
    }

    [Fact]
    public async Task A_backend_that_throws_gives_a_failed_request()
    {
        var world = new World(new WorldOptions { Http = new ThrowingBackend() });

        var request = world.Http.Get("http://127.0.0.1:1/");
        await StepUntil(world, () => request.IsDone);

        Assert.False(request.Succeeded);
        Assert.Equal("backend broke", request.Error);
    }

    /// <summary>Steps the world a frame at a time until the condition holds, giving the sockets time in between.</summary>
    private static async Task StepUntil(World world, Func<bool> done, Action? beforeStep = null)
    {
        // A bound on frames so that a broken request fails the test instead of hanging it.
        for (var frame = 0; frame < 3000 && !done(); frame++)
        {
            await Task.Delay(5);
            beforeStep?.Invoke();
            world.Step(1f / 60);
        }

        Assert.True(done(), "the request did not complete");
    }

    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Passes requests to another backend and reports when its answer is ready, before the world sees it.</summary>
    private sealed class ObservedBackend(IHttpBackend inner) : IHttpBackend
    {
        private readonly TaskCompletionSource<HttpResult> _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<HttpResult> Finished => _finished.Task.WaitAsync(TimeSpan.FromMinutes(1));

        public async Task<HttpResult> GetAsync(string url, IReadOnlyDictionary<string, string> headers, CancellationToken cancellation)
        {
            var result = await inner.GetAsync(url, headers, cancellation);
            _finished.TrySetResult(result);
            return result;
        }
    }

    private sealed class FixedBackend(byte[] body) : IHttpBackend
    {
        public Task<HttpResult> GetAsync(string url, IReadOnlyDictionary<string, string> headers, CancellationToken cancellation) =>
            Task.FromResult(new HttpResult(true, 200, body, string.Empty));
    }

    private sealed class ThrowingBackend : IHttpBackend
    {
        public Task<HttpResult> GetAsync(string url, IReadOnlyDictionary<string, string> headers, CancellationToken cancellation) =>
            throw new InvalidOperationException("backend broke");
    }
}
