using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tarn.Protocol;

/// <summary>
/// The compressed list text of the relay's list endpoint: Base64 (standard alphabet, padded) of a
/// 4-byte little-endian length L, followed by a gzip stream whose first L bytes are UTF-8 text.
/// </summary>
public static class CompressorExtensions
{
    /// <summary>The largest uncompressed length a compressed text may claim: 16 MiB.</summary>
    public const int MaxUncompressedLength = 16 * 1024 * 1024;

    /// <summary>Decodes a compressed text.</summary>
    /// <exception cref="FormatException">Bad Base64, a short or out-of-range length, bad gzip, or fewer bytes than the length says.</exception>
    public static string Decompress(this string compressedText)
    {
        ArgumentNullException.ThrowIfNull(compressedText);
        byte[] data;
        try
        {
            data = Convert.FromBase64String(compressedText);
        }
        catch (FormatException error)
        {
            throw new FormatException("The compressed text is not valid Base64.", error);
        }

        if (data.Length < 4)
        {
            throw new FormatException($"The compressed text holds {data.Length} bytes, fewer than its 4-byte length.");
        }

        int length = BinaryPrimitives.ReadInt32LittleEndian(data);
        if (length < 0 || length > MaxUncompressedLength)
        {
            throw new FormatException($"The compressed text gives a length of {length} bytes, outside 0 to {MaxUncompressedLength}.");
        }

        if (length == 0)
        {
            return string.Empty;
        }

        using var input = new MemoryStream(data, 4, data.Length - 4, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);

        // Grow with what actually arrives rather than trusting the length with one allocation.
        using var output = new MemoryStream(Math.Min(length, 64 * 1024));
        byte[] chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (output.Length < length)
            {
                int wanted = (int)Math.Min(chunk.Length, length - output.Length);
                int read = gzip.Read(chunk, 0, wanted);
                if (read == 0)
                {
                    throw new FormatException($"The compressed text holds {output.Length} bytes, fewer than the {length} its length says.");
                }

                output.Write(chunk, 0, read);
            }
        }
        catch (InvalidDataException error)
        {
            throw new FormatException("The compressed text is not a valid gzip stream.", error);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        return Encoding.UTF8.GetString(output.GetBuffer(), 0, length);
    }

    /// <summary>Encodes a text as a compressed text.</summary>
    public static string Compress(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        using var output = new MemoryStream();
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, utf8.Length);
        output.Write(length);
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(utf8);
        }

        return Convert.ToBase64String(output.GetBuffer(), 0, (int)output.Length);
    }
}
