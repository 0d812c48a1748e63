/*
 * Draws the sprites of SpriteArt in memory and checks the set's names, the hexagon's outline, the
 * stretchable borders, the sidecar text and the icons' margins. Tests pick recipes by path through
 * Find or walk the whole set, and render afresh each time, so they share no bitmaps. Pixel checks
 * allow for softened edges through alpha limits or a colour tolerance, except where an exact
 * colour or identical bytes are demanded.
 */
using System.Text.Json.Nodes;
using Quorvel.Content.Sprites;
using SkiaSharp;

namespace Quorvel.Content.Tests;

public class SpriteTests
{
    /// <summary>
    /// Takes sprites with at least one border above zero; a null border or four zeros, as on
    /// UI/White, stays out. The paths are turned back into recipes by Find.
    /// </summary>
    public static TheoryData<string> SlicedSprites() => [.. SpriteArt.all.Where(s => s.border is not null && s.border.Any(b => b > 0)).Select(s => s.path)];

    /// <summary>
    /// Throws when the path is missing or occurs twice, so a renamed sprite fails its tests at
    /// once.
    /// </summary>
    private static SpriteRecipe Find(string path) => SpriteArt.all.Single(s => s.path == path);

    private static byte Alpha(SKBitmap bitmap, int x, int y) => bitmap.GetPixel(x, y).Alpha;

    [Fact]
    public void TheSetHoldsEverySpriteTheInterfaceNames()
    {
        string[] wanted =
        [
            "Hex/Background", "Hex/Footprint", "Hex/PaletteSlot", "Hex/Tile", "UI/Panel", "UI/PanelDark", "UI/Button",
            "UI/ButtonGreen", "UI/ButtonOrange", "UI/ButtonGrey", "UI/ProgressBarBack", "UI/ProgressBarFill", "UI/White",
            "UI/Vignette", "UI/Circle", "UI/Spinner", "UI/StarEmpty", "UI/StarFull", "Coin/CoinIcon", "Coin/CoinLarge",
            "UI/Hand", "UI/Icons/Pause", "UI/Icons/Reset", "UI/Icons/Hint", "UI/Icons/Store", "UI/Icons/Settings",
            "UI/Icons/Music", "UI/Icons/Effects", "UI/Icons/Notifications", "UI/Icons/Language", "UI/Icons/Close",
            "UI/Icons/Back", "UI/Icons/Check", "UI/Icons/Peek", "UI/Icons/Timer", "UI/Icons/Relaxed", "UI/Icons/RelaxedOff",
            "UI/Icons/Motion", "UI/Icons/MotionOff", "UI/Icons/TextSize", "UI/Icons/Attention",
        ];
        string[] paths = [.. SpriteArt.all.Select(s => s.path)];
        // Find relies on unique paths. Sprites beyond the wanted list are allowed.
        Assert.Equal(paths.Length, paths.Distinct().Count());
        Assert.All(wanted, w => Assert.Contains(w, paths));
    }

    [Theory]
    [InlineData("Hex/Tile")]
    [InlineData("Hex/Background")]
    public void HexagonTouchesItsCornersAndFlatsExactly(string path)
    {
        using SKBitmap hex = Find(path).Render();
        // A regular hexagon lying on a flat side is √3/2 times as high as wide: 218 × 0.866 is
        // 188.8, rounded to 189.
        Assert.Equal((218, 189), (hex.Width, hex.Height));
        int mid = hex.Height / 2;

        // Left and right corners reach the image's edges on the middle row, and nothing else does.
        Assert.True(Alpha(hex, 0, mid) > 60);
        Assert.True(Alpha(hex, hex.Width - 1, mid) > 60);
        // At row 20 the slanted side is still some 43 pixels in from the edge, so the edge pixel
        // must be fully clear.
        Assert.Equal(0, Alpha(hex, 0, 20));
        Assert.Equal(0, Alpha(hex, hex.Width - 1, hex.Height - 20));

        // The flats fill the top and bottom rows between the upper corners (at a quarter and three quarters).
        Assert.True(Alpha(hex, 109, 0) > 150);
        Assert.True(Alpha(hex, 109, hex.Height - 1) > 150);
        // The upper corners lie at 218 / 4 = 54.5 and at 163.5. Columns 50 and 168 are just
        // outside them, 60 and 158 just inside, which leaves a few pixels for edge smoothing.
        Assert.Equal(0, Alpha(hex, 50, 0));
        Assert.True(Alpha(hex, 60, 0) > 150);
        Assert.Equal(0, Alpha(hex, 168, hex.Height - 1));
        Assert.True(Alpha(hex, 158, hex.Height - 1) > 150);
    }

    [Fact]
    public void TileIsAPlainOpaqueWhiteHitArea()
    {
        using SKBitmap tile = Find("Hex/Tile").Render();
        Assert.Equal(SKColors.White, tile.GetPixel(109, 94));
        // Close to the left corner, where a rim or shading would show if the tile had one.
        Assert.Equal(SKColors.White, tile.GetPixel(30, 94));
    }

    [Theory]
    [MemberData(nameof(SlicedSprites))]
    public void NineSliceCentreStretchesWithoutDistortion(string path)
    {
        // Stretching repeats the centre column and row: inside the borders the picture must not change along
        // the stretch, or stretched panels and buttons would smear.
        SpriteRecipe sprite = Find(path);
        // The bottom comes second and the top last, unlike the usual clockwise order.
        int[] border = sprite.border!;
        (int left, int bottom, int right, int top) = (border[0], border[1], border[2], border[3]);
        // Strictly less, so at least one column and one row remain to be stretched.
        Assert.True(left + right < sprite.width && top + bottom < sprite.height, "borders leave no centre");
        using SKBitmap bitmap = sprite.Render();
        for (int y = 0; y < sprite.height; y++)
        {
            // Each pixel is held against the row's first centre pixel, not its neighbour, so a
            // slow drift across the row cannot slip through.
            SKColor first = bitmap.GetPixel(left, y);
            for (int x = left; x < sprite.width - right; x++)
            {
                AssertClose(first, bitmap.GetPixel(x, y), $"{path} row {y} at x {x}");
            }
        }

        // Down the centre, shading may change (it stretches into a smooth gradient) but no edge may cross it.
        for (int x = 0; x < sprite.width; x++)
        {
            // Starts one below the top border because each pixel is compared with the one above,
            // and both must lie in the centre. The side borders are included, since they stretch
            // downwards too.
            for (int y = top + 1; y < sprite.height - bottom; y++)
            {
                AssertClose(bitmap.GetPixel(x, y - 1), bitmap.GetPixel(x, y), $"{path} column {x} at y {y}", 10);
            }
        }
    }

    /// <summary>Compares premultiplied, as the renderer blends: nearly transparent pixels may differ in hue.</summary>
    private static void AssertClose(SKColor a, SKColor b, string where, int tolerance = 3)
    {
        // Scales a channel by its alpha: red 255 at alpha 2 becomes 2, so against a clear pixel it
        // differs by 2 and passes at tolerance 3.
        static int Channel(byte value, byte alpha) => value * alpha / 255;
        // The channel that differs most decides; differences are not added up.
        int difference = new[]
        {
            Math.Abs(Channel(a.Red, a.Alpha) - Channel(b.Red, b.Alpha)),
            Math.Abs(Channel(a.Green, a.Alpha) - Channel(b.Green, b.Alpha)),
            Math.Abs(Channel(a.Blue, a.Alpha) - Channel(b.Blue, b.Alpha)),
            Math.Abs(a.Alpha - b.Alpha),
        }.Max();
        Assert.True(difference <= tolerance, $"{where}: {a} against {b}");
    }

    [Fact]
    public void BorderSidecarListsLeftBottomRightTop()
    {
        SpriteRecipe button = Find("UI/Button");
        JsonArray border = JsonNode.Parse(button.BorderJson()!)!["border"]!.AsArray();
        Assert.Equal(button.border!, border.Select(n => n!.GetValue<int>()));
        // Four zeros are still a border and get a sidecar, while a null border gives no text at
        // all.
        Assert.Equal("{\"border\":[0,0,0,0]}\n", Find("UI/White").BorderJson());
        Assert.Null(Find("UI/Circle").BorderJson());
    }

    [Fact]
    public void SpritesAreDrawnTheSameEveryTime()
    {
        foreach (SpriteRecipe sprite in SpriteArt.all)
        {
            using SKBitmap a = sprite.Render();
            using SKBitmap b = sprite.Render();
            Assert.True(a.GetPixelSpan().SequenceEqual(b.GetPixelSpan()), sprite.path);
            // Every fourth byte is alpha, whether the 32-bit pixels start with red or with blue.
            // Without this check two empty pictures would count as equal.
            Assert.True(a.GetPixelSpan().ToArray().Where((_, i) => i % 4 == 3).Any(alpha => alpha > 0), $"{sprite.path} is empty");
        }
    }

    [Fact]
    public void IconsLeaveRoomAroundTheirGlyph()
    {
        foreach (SpriteRecipe icon in SpriteArt.all.Where(s => s.path.StartsWith("UI/Icons/", StringComparison.Ordinal)))
        {
            using SKBitmap bitmap = icon.Render();
            // One index walks all four edges, which takes the icons to be square.
            for (int i = 0; i < bitmap.Width; i++)
            {
                // Alpha below 40 lets a faint trace of smoothing reach the edge, but no solid part
                // of the glyph.
                Assert.True(Alpha(bitmap, i, 0) < 40 && Alpha(bitmap, 0, i) < 40 && Alpha(bitmap, i, bitmap.Height - 1) < 40 && Alpha(bitmap, bitmap.Width - 1, i) < 40, $"{icon.path} touches its edge");
            }
        }
    }
}
