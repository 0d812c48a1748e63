/*
 * Runs real files through the gallery's import queue and checks the result on disk, in the list
 * and in the messages to the player. Each test writes its files to m_files, starts a
 * GalleryManager, hands over the paths with Add and lets Drain work through them; TakeMessage and
 * TakeAdded then give the outcomes. RestartGallery followed by StartGallery imitates a new start
 * of the game over the same data folder, which shows what was really saved. Photo and
 * WithOrientation make the images in memory.
 */
using System.Text.Json.Nodes;
using Quorvel.Engine;
using SkiaSharp;

namespace Quorvel.Game.Tests;

/// <summary>Files reach the gallery through one queue; each either becomes a whole picture or is refused by name with nothing left behind.</summary>
public sealed class OwnPictureImportTests : GameTest
{
    private readonly string m_files;

    public OwnPictureImportTests()
    {
        // Set before any import, so that sizes, damage and orientation are judged by a real
        // decoder.
        Resources.imageDecoder = new Quorvel.Desktop.SkiaImageDecoder();
        // Lies beside the data folder and not in it, so the source files cannot be mistaken for
        // something an import left behind. The random part keeps tests apart.
        m_files = Path.Combine(dataDir, "..", "files-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_files);
    }

    private string pictures => OwnPictures.Folder(dataDir);

    /// <summary>
    /// The name does double duty: it selects how the file is made in the switch below, and it must
    /// appear in the message.
    /// </summary>
    public static TheoryData<string, PictureImport.Outcome> HostileFiles() => new()
    {
        { "not-an-image.png", PictureImport.Outcome.NOT_A_PICTURE },
        { "empty.jpg", PictureImport.Outcome.EMPTY },
        { "truncated.jpg", PictureImport.Outcome.DAMAGED },
        { "bomb.png", PictureImport.Outcome.TOO_MANY_PIXELS },
        { "huge.jpg", PictureImport.Outcome.FILE_TOO_BIG },
        { "tiny.png", PictureImport.Outcome.TOO_SMALL },
        { "strip.png", PictureImport.Outcome.TOO_SMALL },
        { "vanished.jpg", PictureImport.Outcome.MISSING },
        { "a folder", PictureImport.Outcome.FOLDER },
        { "full-disk.jpg", PictureImport.Outcome.NOT_SAVED },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_hostile_file_is_refused_by_name_and_leaves_nothing_behind(string name, PictureImport.Outcome expected)
    {
        string path = Path.Combine(m_files, name);
        switch (name)
        {
            case "not-an-image.png":
                File.WriteAllText(path, "just some words, not pixels");
                break;
            case "empty.jpg":
                File.WriteAllBytes(path, []);
                break;
            case "truncated.jpg":
                byte[] whole = Photo(800, 600, SKEncodedImageFormat.Jpeg);
                // The first half keeps the header, so the file is still recognised as a picture
                // and must be reported as damaged, not as something else.
                File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
                break;
            case "bomb.png":
                // Declares 10,000,000,000 pixels, about 40 GB at four bytes each, so it has to be
                // refused without being decoded in full.
                File.WriteAllBytes(path, TestPng.Declaring(100_000, 100_000));
                break;
            case "huge.jpg":
                // Sparse: 200 MB to the file system, nothing on the disk.
                File.WriteAllBytes(path, Photo(400, 300, SKEncodedImageFormat.Jpeg));
                // The front of the file is still a valid 400 × 300 picture, so only its length can
                // be the reason for the refusal. The stream must be closed before the import opens
                // the file.
                using (var stream = new FileStream(path, FileMode.Open))
                {
                    stream.SetLength(200L * 1024 * 1024);
                }

                break;
            case "tiny.png":
                File.WriteAllBytes(path, Photo(10, 10, SKEncodedImageFormat.Png));
                break;
            case "strip.png":
                // At 520,000 pixels this is more than the 600 × 400 picture accepted in another
                // test, so it is the short side that makes it too small, not the area.
                File.WriteAllBytes(path, Photo(4000, 130, SKEncodedImageFormat.Png));
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "full-disk.jpg":
                File.WriteAllBytes(path, Photo(800, 600, SKEncodedImageFormat.Jpeg));
                // The picture itself is fine. The hook throws for whichever file it is called
                // with, and the exception must end as a refusal and not escape from Drain.
                PictureImport.writeHook = file => throw new IOException("No space left on device");
                break;
        }

        GalleryManager gallery = StartGallery();
        gallery.Add([path]);

        // The file goes between its turn in the queue and its import.
        if (name == "vanished.jpg")
        {
            File.Delete(path);
        }

        gallery.Drain();

        string? message = gallery.TakeMessage();
        Assert.NotNull(message);
        Assert.Contains(name, message, StringComparison.Ordinal);
        Assert.Contains(PictureImport.MessageID(expected), message, StringComparison.Ordinal);
        Assert.Empty(gallery.own);
        Assert.False(gallery.TakeAdded(out _));
        // Looks at files and folders alike, so a forgotten staging folder fails the test too. The
        // pictures folder itself may exist or not.
        Assert.True(!Directory.Exists(pictures) || !Directory.EnumerateFileSystemEntries(pictures).Any(), "something was left in pictures/");
    }

    [Fact]
    public void A_photo_is_added_upright_and_fitted_cut_and_kept_across_a_restart()
    {
        // Taken with the camera on its side: 1600 × 800 stored, 800 × 1600 upright.
        string path = Path.Combine(m_files, "holiday.jpg");
        File.WriteAllBytes(path, WithOrientation(Photo(1600, 800, SKEncodedImageFormat.Jpeg), 6));
        GalleryManager gallery = StartGallery();
        gallery.Add([path]);
        gallery.Drain();

        OwnPicture picture = Assert.Single(gallery.own);
        Assert.Equal("holiday", picture.name);
        // Upright the photo is 800 × 1600; scaled by 0.64 it becomes 512 × 1024. Without the turn
        // the two numbers would be swapped.
        Assert.Equal((512, 1024), (picture.width, picture.height));
        Assert.True(gallery.TakeAdded(out string? opened));
        Assert.Equal(picture.id, opened);
        string folder = gallery.PictureFolder(picture.id);
        foreach (string file in new[] { OwnPictures.PICTURE_FILE, OwnPictures.PUZZLE_FILE, OwnPictures.THUMBNAIL_FILE, OwnPictures.ABOUT_FILE })
        {
            Assert.True(File.Exists(Path.Combine(folder, file)), file);
        }

        // Read back from disk, so the saved cut is what gets checked, and its piece count must
        // match the one in the list.
        var puzzle = new PuzzleProperties(JsonNode.Parse(File.ReadAllText(Path.Combine(folder, OwnPictures.PUZZLE_FILE))));
        Assert.Empty(PuzzleRules.Check(puzzle));
        Assert.Equal(picture.pieces, puzzle.pieces!.Length);
        Assert.True(Resources.imageDecoder!.TryDecode(File.ReadAllBytes(Path.Combine(folder, OwnPictures.PICTURE_FILE)), out int w, out int h, out _, out _));
        // The stored image has the final size itself, so turning and scaling were applied to the
        // pixels and not merely noted beside them.
        Assert.Equal((512, 1024), (w, h));

        // The next start finds it as it was, and can play it.
        RestartGallery(gallery);
        GalleryManager again = StartGallery();
        OwnPicture kept = Assert.Single(again.own);
        Assert.Equal((picture.id, picture.name, picture.pieces), (kept.id, kept.name, kept.pieces));
        Assert.NotNull(again.LoadOwn(kept.id));
    }

    [Fact]
    public void The_same_file_twice_is_one_picture_and_an_unruly_name_is_tamed()
    {
        byte[] photo = Photo(600, 400, SKEncodedImageFormat.Png);
        // The tab and the bell character each come out as a space, and the 200 letters force the
        // name to be shortened. The ellipsis counts towards the maximum length.
        string unruly = Path.Combine(m_files, "tab\there\u0007bell " + new string('x', 200) + ".png");
        string copy = Path.Combine(m_files, "copy.png");
        File.WriteAllBytes(unruly, photo);
        // Same bytes under another name: the duplicate must be recognised by content.
        File.WriteAllBytes(copy, photo);
        GalleryManager gallery = StartGallery();
        gallery.Add([unruly, copy]);
        gallery.Drain();

        OwnPicture picture = Assert.Single(gallery.own);
        Assert.StartsWith("tab here bell xxx", picture.name, StringComparison.Ordinal);
        Assert.True(picture.name.Length <= OwnPictures.MAX_NAME_LENGTH);
        Assert.EndsWith("…", picture.name, StringComparison.Ordinal);
        Assert.DoesNotContain(picture.name, char.IsControl);

        // One message per file, taken in the order in which the files were added.
        string? first = gallery.TakeMessage();
        string? second = gallery.TakeMessage();
        Assert.Contains(PictureImport.MessageID(PictureImport.Outcome.ADDED), first, StringComparison.Ordinal);
        Assert.DoesNotContain('\u0007', first!);
        Assert.Contains("copy.png", second, StringComparison.Ordinal);
        Assert.Contains(PictureImport.MessageID(PictureImport.Outcome.DUPLICATE), second, StringComparison.Ordinal);
        Assert.Single(Directory.GetDirectories(pictures));
    }

    [Fact]
    public void Rename_recut_and_delete_keep_the_list_and_the_folder_agreeing()
    {
        string path = Path.Combine(m_files, "garden.png");
        File.WriteAllBytes(path, Photo(900, 700, SKEncodedImageFormat.Png));
        GalleryManager gallery = StartGallery();
        gallery.Add([path]);
        gallery.Drain();
        OwnPicture picture = Assert.Single(gallery.own);

        // Nothing is left of this name once blanks and control characters are gone, so it is
        // refused.
        Assert.False(gallery.Rename(picture.id, " \t\u0001 "));
        // Outer blanks and the line break are dropped and inner runs shrink to one space, giving
        // "Our garden".
        Assert.True(gallery.Rename(picture.id, "  Our   garden\n"));
        PuzzleProperties harder = OwnPictures.Cut(picture, 5, 3);
        // Difficulty 5 and seed 3 are the values the puzzle was cut with; they must be passed
        // together with it, or the list would describe a different cut from the one saved.
        Assert.True(gallery.SetCut(picture.id, 5, 3, harder));
        RestartGallery(gallery);

        gallery = StartGallery();
        OwnPicture kept = Assert.Single(gallery.own);
        Assert.Equal(("Our garden", 5, 3, harder.pieces!.Length), (kept.name, kept.difficulty, kept.seed, kept.pieces));
        // The list and the puzzle file are stored separately, so the piece count is checked in
        // both.
        Assert.Equal(harder.pieces.Length, gallery.LoadOwn(kept.id)!.Value.puzzle.pieces!.Length);

        gallery.RecordWin(kept.starsKey, 2);
        Assert.True(gallery.Delete(kept.id));
        Assert.Empty(gallery.own);
        Assert.Empty(Directory.GetDirectories(pictures));

        // Added again, it is known: its first win was paid.
        Assert.Equal(0, gallery.CoinsForWin(kept.starsKey, 2));
    }

    private GalleryManager StartGallery()
    {
        _ = host;
        var gallery = new Element("Gallery").AddComponent<GalleryManager>();
        gallery.Init();
        return gallery;
    }

    /// <summary>
    /// Clears only what is in memory. The files stay, so the next StartGallery has to find
    /// everything there.
    /// </summary>
    private static void RestartGallery(GalleryManager gallery)
    {
        gallery.element.Destroy();
        GalleryManager.ResetForTests();
    }

    /// <summary>Soft colour fields, like a photo rather than a flat test card.</summary>
    internal static byte[] Photo(int width, int height, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            using var paint = new SKPaint { IsAntialias = true };
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, height), [new SKColor(40, 120, 200), new SKColor(240, 200, 90)], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, width, height, paint);
            // With a shader set, the circles would be painted with the gradient and not with their
            // own colour.
            paint.Shader = null;
            // Seeded by the size, so the same size and format give the same picture on every run.
            var rng = new Random(width * 31 + height);
            for (int i = 0; i < 40; i++)
            {
                paint.Color = new SKColor((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), 160);
                // The lower bound of 5 keeps the radius varied on tiny images: 10 × 10 gives 4 to
                // 8, while 800 × 600 gives 4 to 153.
                canvas.DrawCircle(rng.Next(width), rng.Next(height), 4 + rng.Next(Math.Max(5, Math.Min(width, height) / 4)), paint);
            }
        }

        using SKData data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>A JPEG with an EXIF orientation tag (6: the camera was turned a quarter clockwise).</summary>
    private static byte[] WithOrientation(byte[] jpeg, ushort orientation)
    {
        byte[] exif =
        [
            0xFF, 0xE1, 0x00, 0x22, (byte)'E', (byte)'x', (byte)'i', (byte)'f', 0, 0,
            (byte)'M', (byte)'M', 0x00, 0x2A, 0x00, 0x00, 0x00, 0x08,
            0x00, 0x01,
            0x01, 0x12, 0x00, 0x03, 0x00, 0x00, 0x00, 0x01, (byte)(orientation >> 8), (byte)orientation, 0x00, 0x00,
            0x00, 0x00, 0x00, 0x00,
        ];
        // The block goes in after the first two bytes, ahead of the rest of the JPEG. The pixels
        // are untouched, so only a reader that honours the tag sees the photo upright.
        return [.. jpeg[..2], .. exif, .. jpeg[2..]];
    }
}
