using SkiaSharp;

namespace Quorvel.Content.Painting;

/// <summary>Measures of how much a picture varies at the scale of one puzzle tile.</summary>
public static class PictureMetrics
{
    /// <summary>
    /// Splits the picture into a grid of patches (about one hex tile each when the grid is nine across) and
    /// returns, per patch, row by row, the standard deviation of its colour (the mean over red, green and blue,
    /// in 0..255 steps). Pixels are first averaged in blocks of block × block, so fine grain does not count
    /// as detail: only shapes, shading and texture that a player can see do.
    /// </summary>
    public static float[] PatchDeviation(SKBitmap picture, int columns = 9, int rows = 9, int block = 4)
    {
        var result = new float[columns * rows];
        ReadOnlySpan<byte> pixels = picture.GetPixelSpan();
        int bytesPerPixel = picture.BytesPerPixel;
        int stride = picture.RowBytes;
        for (int row = 0; row < rows; row++)
        {
            int y0 = row * picture.Height / rows;
            int y1 = (row + 1) * picture.Height / rows;
            for (int column = 0; column < columns; column++)
            {
                int x0 = column * picture.Width / columns;
                int x1 = (column + 1) * picture.Width / columns;
                double total = 0;
                for (int c = 0; c < 3; c++)
                {
                    double sum = 0;
                    double squares = 0;
                    long n = 0;
                    for (int by = y0; by + block <= y1; by += block)
                    {
                        for (int bx = x0; bx + block <= x1; bx += block)
                        {
                            double v = 0;
                            for (int y = by; y < by + block; y++)
                            {
                                for (int x = bx; x < bx + block; x++)
                                {
                                    v += pixels[(y * stride) + (x * bytesPerPixel) + c];
                                }
                            }

                            v /= block * block;
                            sum += v;
                            squares += v * v;
                            n++;
                        }
                    }

                    double mean = sum / n;
                    total += Math.Sqrt(Math.Max(0, (squares / n) - (mean * mean)));
                }

                result[(row * columns) + column] = (float)(total / 3);
            }
        }

        return result;
    }
}
