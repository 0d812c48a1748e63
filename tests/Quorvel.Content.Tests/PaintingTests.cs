/*
 * Tests the painter, its noise, the set of shipped pictures and the contact sheet by looking at
 * pixels and recipes. Painting is slow compared with looking, so ThemePictures paints one picture
 * for each theme and xUnit shares that instance among the tests of PaintingTests. Tests that
 * compare seeds or need special images make their own bitmaps and dispose them. The shared ones
 * are for reading only, since a change would show up in other tests.
 */
using Quorvel.Content.Painting;
using Quorvel.Game;
using SkiaSharp;

namespace Quorvel.Content.Tests;

/// <summary>One painted picture per theme (seed 1), shared by the tests that only look at pictures.</summary>
public sealed class ThemePictures : IDisposable
{
    public ThemePictures()
    {
        var pictures = new SKBitmap[PictureSet.themes.Count];
        // Each index writes to its own slot, so the parallel painters need no lock. The call
        // returns when all are done, and only then is the dictionary built.
        Parallel.For(0, pictures.Length, i => pictures[i] = PicturePainter.Paint(PictureSet.Recipe(PictureSet.themes[i].name, 1)));
        byTheme = PictureSet.themes.Select((t, i) => (t.name, pictures[i])).ToDictionary(p => p.name, p => p.Item2);
    }

    public IReadOnlyDictionary<string, SKBitmap> byTheme { get; }

    /// <summary>
    /// xUnit calls this after the last test of the class, so tests must not dispose a shared bitmap
    /// themselves.
    /// </summary>
    public void Dispose()
    {
        foreach (SKBitmap bitmap in byTheme.Values)
        {
            bitmap.Dispose();
        }
    }
}

public class PaintingTests(ThemePictures pictures) : IClassFixture<ThemePictures>
{
    public static TheoryData<string> Themes() => [.. PictureSet.themes.Select(t => t.name)];

    [Theory]
    [InlineData("meadow", 4)]
    [InlineData("mosaic", 2)]
    [InlineData("underwater", 9)]
    public void SameSeedPaintsTheSamePixels(string theme, int seed)
    {
        PictureRecipe recipe = PictureSet.Recipe(theme, seed);
        using SKBitmap first = PicturePainter.Paint(recipe);
        using SKBitmap second = PicturePainter.Paint(recipe);
        // Compares the raw bytes, so a difference of one step in one channel already fails.
        Assert.True(first.GetPixelSpan().SequenceEqual(second.GetPixelSpan()), $"{recipe.name} painted twice differs");
    }

    [Theory]
    [InlineData("town")]
    [InlineData("nightsky")]
    public void DifferentSeedsPaintDifferentPictures(string theme)
    {
        using SKBitmap a = PicturePainter.Paint(PictureSet.Recipe(theme, 1) with { width = 256, height = 192 });
        using SKBitmap b = PicturePainter.Paint(PictureSet.Recipe(theme, 2) with { width = 256, height = 192 });
        ReadOnlySpan<byte> pa = a.GetPixelSpan();
        ReadOnlySpan<byte> pb = b.GetPixelSpan();
        int different = 0;
        // Four bytes make a pixel. The first three are colour, and a pixel counts as different
        // when their differences add up to more than 30; the fourth is alpha and is left out.
        for (int i = 0; i < pa.Length; i += 4)
        {
            if (Math.Abs(pa[i] - pb[i]) + Math.Abs(pa[i + 1] - pb[i + 1]) + Math.Abs(pa[i + 2] - pb[i + 2]) > 30)
            {
                different++;
            }
        }

        // More than a third of the pixels must differ: 256 by 192 is 49152 pixels, so at least
        // 16385.
        Assert.True(different > pa.Length / 4 / 3, $"only {different} of {pa.Length / 4} pixels differ");
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void PicturesAreFullSizeAndOpaque(string theme)
    {
        SKBitmap picture = pictures.byTheme[theme];
        PictureRecipe recipe = PictureSet.Recipe(theme, 1);
        Assert.Equal((recipe.width, recipe.height), (picture.Width, picture.Height));
        Assert.Equal(PictureSet.LONG_SIDE, Math.Max(picture.Width, picture.Height));
        // With the longer side fixed, the height tells the two allowed formats apart: the short
        // side for landscape, the long side for square.
        Assert.Contains(picture.Height, new[] { PictureSet.LANDSCAPE_SHORT_SIDE, PictureSet.LONG_SIDE });
        ReadOnlySpan<byte> pixels = picture.GetPixelSpan();
        // Alpha is every fourth byte, starting at index 3; 255 is fully opaque.
        for (int i = 3; i < pixels.Length; i += 4)
        {
            Assert.Equal(255, pixels[i]);
        }
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void EveryTileSizedPatchCarriesDetail(string theme)
    {
        // A nine by nine grid of patches is about one hex tile each. Flat patches make pieces impossible to
        // tell apart, so only a few may be nearly uniform and the typical patch must be clearly varied.
        float[] deviation = PictureMetrics.PatchDeviation(pictures.byTheme[theme]);
        int flat = deviation.Count(d => d < 3f);
        // The middle value after sorting, index 40 of 81. A few very busy patches cannot lift it
        // the way they would lift an average.
        float median = deviation.Order().ElementAt(deviation.Length / 2);
        // A tenth of 81 patches is 8.1, so 8 flat ones pass and 9 fail.
        Assert.True(flat <= deviation.Length * 0.1, $"{theme}: {flat} of {deviation.Length} patches are flat");
        Assert.True(median >= 10f, $"{theme}: median patch deviation {median:0.0}");
    }

    [Fact]
    public void PatchDeviationSeesFlatColourAsFlatAndStripesAsDetail()
    {
        using var flat = new SKBitmap(90, 90);
        flat.Erase(new SKColor(120, 160, 200));
        Assert.All(PictureMetrics.PatchDeviation(flat), d => Assert.True(d < 0.01f));

        using var stripes = new SKBitmap(360, 360);
        using (var canvas = new SKCanvas(stripes))
        {
            canvas.Clear(SKColors.Black);
            using var white = new SKPaint { Color = SKColors.White };
            // White bars 8 wide at every 16 pixels. With nine patches across, each is 40 wide and
            // has 24 or 16 white columns, which for values of 0 and 255 gives a deviation of about
            // 125, well above the limit.
            for (int x = 0; x < 360; x += 16)
            {
                canvas.DrawRect(x, 0, 8, 360, white);
            }
        }

        Assert.All(PictureMetrics.PatchDeviation(stripes), d => Assert.True(d > 100f));
    }

    [Fact]
    public void ShippedSetHoldsEveryThemeEvenlyWithUniqueNames()
    {
        IReadOnlyList<PictureRecipe> shipped = PictureSet.shipped;
        Assert.Equal(PictureSet.SHIPPED_COUNT, shipped.Count);
        Assert.True(shipped.Count >= 90);
        Assert.Equal(shipped.Count, shipped.Select(s => s.name).Distinct().Count());
        // Together with the total and the number of themes checked around it, this holds only if
        // SHIPPED_COUNT divides evenly by the number of themes.
        Assert.All(shipped.GroupBy(s => s.theme), g => Assert.Equal(PictureSet.SHIPPED_COUNT / PictureSet.themes.Count, g.Count()));
        Assert.Equal(PictureSet.themes.Count, shipped.Select(s => s.theme).Distinct().Count());
        Assert.True(PictureSet.themes.Count >= 10);
        Assert.Contains(shipped, s => s.isSquare);
        Assert.Contains(shipped, s => !s.isSquare);
    }

    [Fact]
    public void SelectingOneThemeCountsSeedsUpward()
    {
        IReadOnlyList<PictureRecipe> recipes = PictureSet.Select("desert", 5, 3);
        // Starts at seed 5 and takes 3; the seed is written with two digits in the name.
        Assert.Equal(["desert-05", "desert-06", "desert-07"], recipes.Select(s => s.name));
        // A selected recipe equals the one made directly for its seed, so both ways lead to the
        // same picture.
        Assert.Equal(PictureSet.Recipe("desert", 6), recipes[1]);
    }

    [Fact]
    public void UnknownThemeIsRefused()
    {
        Assert.Throws<ArgumentException>(() => PicturePainter.Paint(new PictureRecipe("volcano", 1, 64, 64)));
    }

    [Fact]
    public void TilingNoiseRepeatsAtItsPeriod()
    {
        var noise = new Noise(new Rng(5));
        // The step of 0.37 gives eleven positions from 0.1 to about 3.8, spread between whole
        // numbers, where noise has to interpolate.
        for (float x = 0.1f; x < 4f; x += 0.37f)
        {
            // The 4 inside the calls is the period; the last argument is the number of decimals
            // compared, as adding 4 to a float costs some precision.
            Assert.Equal(noise.Sample(x, 1.3f, 4), noise.Sample(x + 4f, 1.3f, 4), 4);
            // Shifts the other axis, and covers the sum of several octaves, which repeats only if
            // each octave does.
            Assert.Equal(noise.Fbm(x, 2.6f, 3, 0.5f, 4), noise.Fbm(x, 2.6f + 4f, 3, 0.5f, 4), 4);
        }
    }

    [Fact]
    public void ContactSheetLaysThumbnailsInAGrid()
    {
        using var landscape = new SKBitmap(1024, 768);
        using var square = new SKBitmap(1024, 1024);
        using SKBitmap wide = ContactSheet.Thumbnail(landscape);
        using SKBitmap tall = ContactSheet.Thumbnail(square);
        Assert.Equal((ContactSheet.THUMB_WIDTH, ContactSheet.THUMB_HEIGHT), (wide.Width, wide.Height));
        // A square picture is limited by the thumbnail's height, so it keeps its shape and comes
        // out narrower than a landscape one.
        Assert.Equal((ContactSheet.THUMB_HEIGHT, ContactSheet.THUMB_HEIGHT), (tall.Width, tall.Height));

        // Three pictures in two columns make two rows, the second half empty.
        byte[] png = ContactSheet.Build([("a", wide), ("b", tall), ("c", wide)], 2);
        using SKBitmap sheet = SKBitmap.Decode(png);
        // Wider than two thumbnails but narrower than three proves two columns with some space
        // around them. The height is checked likewise, with 20 more pixels allowed for each row.
        Assert.True(sheet.Width > 2 * ContactSheet.THUMB_WIDTH && sheet.Width < 3 * ContactSheet.THUMB_WIDTH);
        Assert.True(sheet.Height > 2 * ContactSheet.THUMB_HEIGHT && sheet.Height < 3 * (ContactSheet.THUMB_HEIGHT + 20));
    }
}
