namespace Tarn.Engine;

/// <summary>The outcome of an HTTP request: a body on success, an error text otherwise.</summary>
public sealed record HttpResult(bool Succeeded, int StatusCode, byte[] Body, string Error);
