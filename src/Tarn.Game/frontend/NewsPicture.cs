using StbImageSharp;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Turns the downloaded news picture into a texture with a managed decoder: a PNG, JPEG, BMP, TGA or
/// GIF no larger than the byte cap and the side limit. Anything else is no picture.
/// </summary>
public static class NewsPicture
{
    /// <summary>Largest width and height taken, in pixels.</summary>
    public const int MaxSide = 2048;

    // The decoder keeps some state of its own between calls, so two worlds in one process (as in
    // tests) decode one at a time.
    private static readonly Lock Decoding = new();

    public static Texture? Decode(byte[] bytes, int maxBytes, int maxSide = MaxSide)
    {
        if (bytes.Length == 0 || bytes.Length > maxBytes)
        {
            return null;
        }

        lock (Decoding)
        {
            return DecodeAlone(bytes, maxSide);
        }
    }

    private static Texture? DecodeAlone(byte[] bytes, int maxSide)
    {
        try
        {
            // The header first: a picture that claims a huge size is refused before it is decoded.
            using (var header = new MemoryStream(bytes, writable: false))
            {
                if (ImageInfo.FromStream(header) is not { } info || info.Width < 1 || info.Height < 1 || info.Width > maxSide || info.Height > maxSide)
                {
                    return null;
                }
            }

            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image is null || image.Width < 1 || image.Height < 1 || image.Width > maxSide || image.Height > maxSide || image.Data.Length < image.Width * image.Height * 4)
            {
                return null;
            }

            var texture = new Texture(image.Width, image.Height, "NewsPicture");
            var data = image.Data;
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var i = ((y * image.Width) + x) * 4;
                    texture.SetPixel(x, y, new Color(data[i] / 255f, data[i + 1] / 255f, data[i + 2] / 255f, data[i + 3] / 255f));
                }
            }

            return texture;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException or IOException)
        {
            return null;
        }
    }
}
