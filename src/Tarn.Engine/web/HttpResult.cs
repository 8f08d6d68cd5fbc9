namespace Tarn.Engine;

/// <summary>The outcome of an HTTP request: a body on success, an error text otherwise.</summary>
public sealed record HttpResult(bool Succeeded, int StatusCode, byte[] Body, string Error)
{
    /// <summary>The failure of an answer longer than the request allowed.</summary>
    public static HttpResult TooLarge(int statusCode, int maxBodyBytes) =>
        new(false, statusCode, [], $"The answer is larger than {maxBodyBytes} bytes");
}
