/*
 * Makes small gradient pictures, raw or encoded, and scratch directories for tests that need real
 * files. Encode builds on Gradient and disposes its bitmap; a caller that uses Gradient or Folder
 * directly must dispose the result itself.
 */
using SkiaSharp;

namespace Quorvel.Content.Tests;

/// <summary>Small pictures for the cutting and import tests, written in the formats players bring.</summary>
internal static class TestPictures
{
    public static SKBitmap Gradient(int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Dividing by the size keeps values below 255: a width of 4 gives red 0, 63, 127
                // and 191.
                bitmap.SetPixel(x, y, new SKColor((byte)(x * 255 / width), (byte)(y * 255 / height), 120));
            }
        }

        return bitmap;
    }

    /// <summary>
    /// The pixmap points into the bitmap's memory, so the bitmap must outlive the encoding. A null
    /// result becomes an exception that names the format.
    /// </summary>
    public static byte[] Encode(int width, int height, SKEncodedImageFormat format)
    {
        using SKBitmap bitmap = Gradient(width, height);
        using SKPixmap pixmap = bitmap.PeekPixels();
        using SKData data = pixmap.Encode(format, 90) ?? throw new InvalidOperationException($"no {format} encoder");
        return data.ToArray();
    }

    /// <summary>A scratch folder that goes away with the test.</summary>
    public sealed class Folder : IDisposable
    {
        public Folder()
        {
            // The random part keeps tests that run at the same time out of one another's files.
            path = Path.Combine(Path.GetTempPath(), "quorvel-content-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(path);
        }

        public string path { get; }

        public string Sub(string name)
        {
            string sub = Path.Combine(path, name);
            Directory.CreateDirectory(sub);
            return sub;
        }

        public void Dispose()
        {
            // Lets Dispose run twice, or after a test has removed the folder itself.
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
    }
}
