/*
 * Converts between bytes and hex text for the tests; Format gives uppercase without spaces, so
 * expected literals must match that.
 */
namespace Tarn.Protocol.Tests;

internal static class Hex
{
    /// <summary>Bytes from text such as "16 05 00 00 00".</summary>
    public static byte[] Parse(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal));

    public static string Format(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes);
}
