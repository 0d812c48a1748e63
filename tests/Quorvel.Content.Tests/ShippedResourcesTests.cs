/*
 * Checks the committed resources and icon files against what the content code produces now, so a
 * changed recipe without regenerated files fails here. Paths start from a repository root found
 * once, and the tests read files without writing them, so they can run in any order. Level text,
 * border sidecars, icons and puzzle documents are compared exactly, sprites by size, and sounds
 * only by length. The catalogue and the world plan are checked by order and content against the
 * list of shipped worlds.
 */
using Quorvel.Content.Cli;
using Quorvel.Content.Cutting;
using Quorvel.Content.Levels;
using Quorvel.Content.Packing;
using Quorvel.Content.Painting;
using Quorvel.Content.Sprites;
using Quorvel.Engine;
using Quorvel.Game;
using SkiaSharp;

namespace Quorvel.Content.Tests;

/// <summary>The generated files under resources are committed; these tests catch ones left stale or missing.</summary>
public class ShippedResourcesTests
{
    /// <summary>
    /// Searched for upwards from the folder the tests run in. Without a repository the initialiser
    /// throws, which fails each test that needs this path.
    /// </summary>
    private static readonly string s_root = RepositoryRoot.FindFrom(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no repository");

    private static string Resource(string path) => Path.Combine(s_root, "resources", path.Replace('/', Path.DirectorySeparatorChar));

    [Fact]
    public void LevelsDocumentIsUpToDate()
    {
        Assert.Equal(LevelSequence.ToText(LevelSequence.Build()), File.ReadAllText(Resource("JSON/Levels.json")));
    }

    [Fact]
    public void EverySpriteIsShippedAtItsSizeWithItsBorder()
    {
        foreach (SpriteRecipe sprite in SpriteArt.all)
        {
            string file = Resource("Sprites/" + sprite.path + ".png");
            Assert.True(File.Exists(file), $"{sprite.path}.png missing");
            using SKBitmap shipped = SKBitmap.Decode(file);
            Assert.Equal((sprite.width, sprite.height), (shipped.Width, shipped.Height));
            string sidecar = Path.ChangeExtension(file, ".json");
            if (sprite.border is null)
            {
                // A sprite without a border must have no sidecar at all, so one left behind after
                // a border was dropped fails too.
                Assert.False(File.Exists(sidecar), $"{sprite.path}.json should not exist");
            }
            else
            {
                Assert.Equal(sprite.BorderJson(), File.ReadAllText(sidecar));
            }
        }
    }

    [Fact]
    public void TheIconIsShippedInEveryThemeSizeAsDrawn()
    {
        foreach (int size in AppIcon.SIZES)
        {
            string file = Path.Combine(s_root, Commands.IconCommand.DEFAULT_OUT, AppIcon.ThemePath(size));
            Assert.True(File.Exists(file), $"{file} missing");
            using SKBitmap icon = AppIcon.Render(size);
            // Compares encoded bytes, not pixels: a PNG encoder that writes the same picture
            // differently also makes the file stale.
            Assert.True(PicturePainter.EncodePng(icon).AsSpan().SequenceEqual(File.ReadAllBytes(file)), $"{file} is stale: run the icon command");
        }
    }

    [Fact]
    public void TheWindowsIconHoldsEverySizeAsDrawnTheRightWayUp()
    {
        byte[] ico = File.ReadAllBytes(Path.Combine(s_root, Commands.IconCommand.DEFAULT_ICO));
        Assert.True(ico.AsSpan().SequenceEqual(WindowsIcon.Write()), "quorvel.ico is stale: run the icon command");

        // The icon header is three 16-bit words: reserved 0, type 1 for an icon, and the number of
        // images.
        Assert.Equal((0, 1, WindowsIcon.SIZES.Length), (U16(ico, 0), U16(ico, 2), U16(ico, 4)));
        for (int i = 0; i < WindowsIcon.SIZES.Length; i++)
        {
            int size = WindowsIcon.SIZES[i];
            // Directory entries of 16 bytes follow the 6-byte header, so entry 2 starts at byte
            // 38.
            int entry = 6 + (16 * i);
            // Width and height have one byte each, in which 256 is written as 0; the remainder
            // gives that 0 and leaves smaller sizes as they are. One colour plane and 32 bits per
            // pixel follow.
            Assert.Equal((size % 256, size % 256, 1, 32), (ico[entry], ico[entry + 1], U16(ico, entry + 4), U16(ico, entry + 6)));
            int length = (int)BitConverter.ToUInt32(ico, entry + 8);
            int offset = (int)BitConverter.ToUInt32(ico, entry + 12);
            Assert.InRange(offset + length, 0, ico.Length);
            using SKBitmap drawn = AppIcon.Render(size);
            if (size == 256)
            {
                using SKBitmap png = SKBitmap.Decode(ico.AsSpan(offset, length));
                // The 256 image is stored as a PNG, so the bitmap layout checked below does not
                // apply and the loop moves on.
                Assert.Equal(drawn.GetPixel(size / 2, size / 2), png.GetPixel(size / 2, size / 2));
                continue;
            }

            // A bitmap entry: twice the height for colour and mask, rows stored from the bottom up.
            Assert.Equal((40, size, size * 2, 32), (BitConverter.ToInt32(ico, offset), BitConverter.ToInt32(ico, offset + 4), BitConverter.ToInt32(ico, offset + 8), (int)U16(ico, offset + 14)));
            int colours = offset + 40;
            // The one-bit mask follows four colour bytes per pixel: at size 16 it starts 40 + 1024
            // = 1064 bytes into the entry.
            int mask = colours + (size * size * 4);
            foreach ((int x, int y) in new[] { (0, 0), (size / 2, size / 4), (size / 2, size / 2), (size / 4, (size * 3) / 4) })
            {
                SKColor expected = drawn.GetPixel(x, y);
                // Row y counts from the bottom: at size 16, pixel (0, 0) lies in stored row 15, 15
                // × 16 × 4 = 960 bytes into the colours.
                int at = colours + ((((size - 1 - y) * size) + x) * 4);
                // Stored as blue, green, red, alpha, while SKColor takes red first.
                Assert.Equal(expected, new SKColor(ico[at + 2], ico[at + 1], ico[at], ico[at + 3]));
                // Mask rows are padded to whole 4-byte units, so 16 pixels take 4 bytes and 48
                // take 8. Within a byte the leftmost pixel is the highest bit: x = 9 is bit 0x40
                // of byte 1.
                bool masked = (ico[mask + ((size - 1 - y) * (((size + 31) / 32) * 4)) + (x / 8)] & (0x80 >> (x % 8))) != 0;
                Assert.Equal(expected.Alpha == 0, masked);
            }
        }
    }

    private static ushort U16(byte[] bytes, int at) => BitConverter.ToUInt16(bytes, at);

    [Fact]
    public void EverySoundIsShipped()
    {
        foreach (string id in Audio.SoundEffects.ids)
        {
            // Length throws for a file that does not exist; the size limit catches one that is
            // there but holds next to nothing.
            Assert.True(new FileInfo(Resource($"Sounds/{id}.wav")).Length > 1000, $"{id}.wav missing");
        }

        long music = new FileInfo(Resource("Sounds/Music/loop.wav")).Length;
        // A 44-byte WAV header plus two bytes per sample; ten seconds at 44100 samples a second
        // would give 882044. Rounding comes before doubling, so the data is a whole number of
        // samples.
        Assert.Equal(44 + ((long)Math.Round(Audio.MusicLoop.LENGTH_SECONDS * Audio.MusicLoop.SAMPLE_RATE) * 2), music);
    }

    [Fact]
    public void CatalogueListsTheShippedWorldsFirst()
    {
        List<WorldProperties> worlds = Catalogue.Read(Resource(Catalogue.PATH));
        // More worlds may follow the shipped ones, but the shipped ones must come first and in the
        // same order.
        Assert.True(worlds.Count >= ShippedWorlds.all.Count);
        for (int i = 0; i < ShippedWorlds.all.Count; i++)
        {
            ShippedWorld shipped = ShippedWorlds.all[i];
            WorldProperties world = worlds[i];
            Assert.Equal((shipped.id, shipped.difficulty, shipped.id.ToLowerInvariant(), ShippedWorlds.picturesPerWorld, true),
                (world.id, world.difficulty, world.bundle, world.puzzleCount, world.embedded));
        }
    }

    /// <summary>
    /// A cut depends on the picture's size and the seed, never on its pixels, so the shipped documents can be
    /// cut again here without painting and must come out exactly as committed.
    /// </summary>
    [Fact]
    public void ShippedPuzzleDocumentsAreUpToDate()
    {
        List<WorldRecipe> worlds = ShippedWorlds.Recipes();
        for (int w = 0; w < worlds.Count; w++)
        {
            WorldRecipe world = worlds[w];
            using ContentBundle? bundle = ContentBundle.Open(Resource(Catalogue.BUNDLE_FOLDER + "/" + world.bundle));
            Assert.True(bundle is not null, $"bundle {world.bundle} missing");
            // All puzzle documents come before all pictures: two puzzles give document 0, document
            // 1, picture 0, picture 1. The comparison below is by position, so the packing order
            // counts.
            List<string> names = [.. world.puzzles.Select((_, i) => WorldBuilder.EntryName(i)), .. world.puzzles.Select(p => p.entryName)];
            Assert.Equal(names, bundle.entryNames);
            for (int i = 0; i < world.puzzles.Count; i++)
            {
                // Pictures are numbered from 1 and puzzles from 0. Only the recipe's width and
                // height are used, which spares painting it.
                PictureRecipe picture = PictureSet.Recipe(ShippedWorlds.all[w].theme, i + 1);
                CutResult cut = PuzzleCutter.Cut(WorldBuilder.Request(world, i, picture.width, picture.height, ShippedWorlds.SEED));
                Assert.True(PuzzleCutter.ToText(cut.puzzle) == bundle.ReadText(WorldBuilder.EntryName(i)), $"{world.id} puzzle {i} is stale: run the 'all' command");
            }
        }
    }

    [Fact]
    public void TheShippedPlanUsesEveryShippedPictureOnce()
    {
        // Both sides are sorted the same way, so the order of the plan is free, but a picture left
        // out or used twice makes the lists differ.
        string[] planned = [.. ShippedWorlds.Recipes().SelectMany(s => s.puzzles).Select(p => p.label).Order(StringComparer.Ordinal)];
        Assert.Equal(PictureSet.shipped.Select(r => r.name).Order(StringComparer.Ordinal), planned);
        Assert.Equal(ShippedWorlds.FIRST_LEVEL_PIECES, ShippedWorlds.Recipes()[0].puzzles[0].pieceCount);
        // The player's profile names its first world separately, so the two have to be kept in
        // step.
        Assert.Equal(ProfileProgress.Puzzles.FIRST_WORLD, ShippedWorlds.all[0].id);
    }
}
