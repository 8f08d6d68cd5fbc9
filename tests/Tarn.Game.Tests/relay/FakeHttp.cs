using System.Text;
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>An HTTP backend that answers from a table and records every request.</summary>
public sealed class FakeHttp : IHttpBackend
{
    public List<(string Url, Dictionary<string, string> Headers)> Requests { get; } = [];

    /// <summary>The answer to give, by URL; unknown URLs fail like a refused connection.</summary>
    public Dictionary<string, HttpResult> Answers { get; } = [];

    public void Answer(string url, string body) => Answers[url] = new HttpResult(true, 200, Encoding.UTF8.GetBytes(body), string.Empty);

    /// <summary>Every POST, with its body and content type.</summary>
    public List<(string Url, string Body, string ContentType)> Posts { get; } = [];

    public Task<HttpResult> PostAsync(string url, byte[] body, string contentType, int maxBodyBytes, CancellationToken cancellation)
    {
        Posts.Add((url, Encoding.UTF8.GetString(body), contentType));
        return Task.FromResult(Answers.TryGetValue(url, out var result) ? result : new HttpResult(false, 0, [], "Connection refused"));
    }

    public Task<HttpResult> GetAsync(string url, IReadOnlyDictionary<string, string> headers, CancellationToken cancellation)
    {
        Requests.Add((url, new Dictionary<string, string>(headers)));
        return Task.FromResult(Answers.TryGetValue(url, out var result) ? result : new HttpResult(false, 0, [], "Connection refused"));
    }
}
