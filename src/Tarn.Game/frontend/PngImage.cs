/*
 * Builds a PNG in memory from a texture's pixels. Encode writes the signature, then the IHDR, IDAT
 * and IEND chunks in the order the format requires, each through Chunk, which adds the length and
 * checksum. The pixel rows are compressed into a buffer of their own first, because a chunk's
 * length comes before its data.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Writes a texture as a PNG file's bytes: 8-bit RGBA, top row first, no filtering.</summary>
public static class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        using var file = new MemoryStream();
        file.Write(Signature);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, texture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), texture.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // red, green, blue, alpha
        Chunk(file, "IHDR", header);

        using (var pixels = new MemoryStream())
        {
            // Disposing the compressor writes its last block and checksum, so this scope must end
            // before pixels is read; leaveOpen keeps that buffer usable afterwards.
            using (var deflate = new ZLibStream(pixels, CompressionLevel.Optimal, leaveOpen: true))
            {
                // One filter byte, then four bytes per pixel: a width of 3 gives 13.
                var row = new byte[1 + (texture.Width * 4)];
                for (var y = 0; y < texture.Height; y++)
                {
                    row[0] = 0; // no filter
                    for (var x = 0; x < texture.Width; x++)
                    {
                        var c = texture.GetPixel(x, y);
                        row[1 + (x * 4)] = Byte(c.R);
                        row[2 + (x * 4)] = Byte(c.G);
                        row[3 + (x * 4)] = Byte(c.B);
                        row[4 + (x * 4)] = Byte(c.A);
                    }

                    deflate.Write(row);
                }
            }

            Chunk(file, "IDAT", pixels.ToArray());
        }

        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Clamping makes out-of-range channels saturate instead of wrapping: 1.2 scales to 306 and is
    /// stored as 255.
    /// </summary>
    private static byte Byte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);

    private static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        file.Write(number);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        file.Write(typeBytes);
        file.Write(data);
        // The checksum covers type and data but not the length. The first result seeds the second
        // call, so both count as one run, inverted only at the end.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        file.Write(number);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    /// <summary>
    /// Works out the eight single-bit steps for each byte value in advance, so Crc needs one lookup
    /// per byte.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
