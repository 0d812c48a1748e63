/*
 * Follows one picture through three starts of the game that share the data folder m_data. The
 * first start drops the photo on the window by an input script, the second plays it with the
 * autoplayer, and the third opens the gallery and takes a screenshot. Between the runs the test
 * reads the gallery's JSON file and dumps the profile, so each step depends on what the one before
 * it saved. The photo, scripts and screenshot are kept apart in m_files.
 */
using System.Text.Json.Nodes;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Tests.Support;
using SkiaSharp;

namespace Quorvel.Tests;

/// <summary>A photo of the player's own, from the drop on the window to its stars in the gallery after a restart.</summary>
[Collection(WindowCollection.NAME)]
public sealed class GalleryWindowTests : IDisposable
{
    private readonly DisplayFixture m_display;
    private readonly string m_data = Directory.CreateTempSubdirectory("quorvel-gallery-").FullName;
    private readonly string m_files = Directory.CreateTempSubdirectory("quorvel-gallery-files-").FullName;

    public GalleryWindowTests(DisplayFixture display)
    {
        m_display = display;
    }

    public void Dispose()
    {
        Directory.Delete(m_data, recursive: true);
        Directory.Delete(m_files, recursive: true);
    }

    [WindowFact]
    public void A_dropped_photo_is_cut_as_chosen_played_and_found_with_its_stars_after_a_restart()
    {
        WritePlayerPastTheFirstLevel(m_data);
        string photo = Path.Combine(m_files, "beach day.png");
        File.WriteAllBytes(photo, Photo(900, 640));

        // Dropped during play: the gallery opens on it; the second difficulty is chosen and the popup closed.
        string choose = Path.Combine(m_files, "choose.txt");
        // The clicks are fixed window positions, so a change to the gallery's layout or the
        // window's default size means new coordinates here. The run has to outlast the last click
        // for the popup to be closed.
        File.WriteAllText(choose, "at 1.0 drop beach day.png\nat 4.5 click 179 530\nat 6.0 click 495 145\n");
        GameRun chosen = GameProcess.Run(m_display.display, m_data, "--input", choose, "--frames", "480", "--no-audio");
        Assert.True(chosen.exitCode == 0, chosen.output);
        Assert.Contains("[Gallery] Added", chosen.log, StringComparison.Ordinal);
        JsonObject picture = OwnEntry(m_data);
        Assert.Equal(2, (int)picture["difficulty"]!);
        Assert.InRange((int)picture["pieces"]!, 6, 9);
        // Taken after the first run, so that only what the free play changes can show up as a
        // difference.
        JsonNode before = TestProfiles.Dump(m_data)["progress"]!;

        // The same file from a file manager: it is shown where it is, and the autoplayer plays it.
        GameRun played = GameProcess.Run(m_display.display, m_data, "--autoplay", "--add-picture", photo, "--frames", "2400", "--no-audio");
        Assert.True(played.exitCode == 0, played.output);
        // Stars are stored under the picture's id with a prefix: an id of 'abc' is looked up as
        // 'my:abc'.
        string key = "my:" + (string)picture["id"]!;
        JsonNode gallery = JsonNode.Parse(File.ReadAllText(Path.Combine(m_data, GalleryRecords.FILE_NAME)))!;
        int stars = (int)gallery["stars"]![key]!;
        Assert.InRange(stars, 1, 3);

        // Free play left the level sequence alone.
        JsonNode after = TestProfiles.Dump(m_data)["progress"]!;
        Assert.Equal((int)before["level"]!, (int)after["level"]!);
        // A missing saved game reads as null, so having none in both dumps counts as equal, while
        // one that appears or vanishes with its world fails.
        Assert.Equal((string?)before["savedGame"]?["worldID"], (string?)after["savedGame"]?["worldID"]);
        Assert.Equal((int?)before["savedGame"]?["puzzleIndex"], (int?)after["savedGame"]?["puzzleIndex"]);

        // Another start: pause, "Pictures", and the photo's tile shows its stars.
        string look = Path.Combine(m_files, "look.txt");
        File.WriteAllText(look, "at 2.5 key Escape down\nat 2.6 key Escape up\nat 3.5 click 270 588\n");
        string shot = Path.Combine(m_files, "gallery.png");
        GameRun again = GameProcess.Run(m_display.display, m_data, "--input", look, "--frames", "330", "--screenshot", shot, "--no-audio");
        Assert.True(again.exitCode == 0, again.output);
        Screenshot screen = Screenshot.Load(shot);
        // Counts golden pixels in the 112 by 80 area where the photo's tile is expected. Gold
        // means strong red and green with weak blue: (255, 200, 40) counts, while the photo's own
        // sand colour (230, 200, 140) does not, because its blue is too high.
        int gold = 0;
        for (int x = 150; x < 262; x++)
        {
            for (int y = 160; y < 240; y++)
            {
                (int r, int g, int b) = screen[x, y];
                gold += r > 200 && g > 150 && b < 110 ? 1 : 0;
            }
        }

        // The threshold grows with the stars won: one star needs more than 40 golden pixels, three
        // need more than 120.
        Assert.True(gold > 40 * stars, $"the photo's tile shows no stars ({gold} golden pixels)");
    }

    private static JsonObject OwnEntry(string data)
    {
        JsonNode gallery = JsonNode.Parse(File.ReadAllText(Path.Combine(data, GalleryRecords.FILE_NAME)))!;
        // Fails on an empty list and on several entries, so it also shows that one drop added the
        // picture once.
        return Assert.Single(gallery["own"]!.AsArray())!.AsObject();
    }

    /// <summary>A player who has accepted the terms and won the first level: no lesson stands in the way.</summary>
    private static void WritePlayerPastTheFirstLevel(string data)
    {
        // Runs inside the test process, not the game. The data path has to be set before the
        // profile is loaded and saved, so that the files land in the folder the game is started
        // on.
        Application.services = new PlatformServices { persistentDataPath = data };
        Config.instance.Load(Config.DEFAULT_PATH);
        Profile.instance.Load(true);
        Profile.instance.player.consentGranted = true;
        Profile.instance.progress.level = 1;
        Profile.instance.progress.canResume = false;
        Profile.instance.progress.savedGame = null;
        Profile.instance.Save(true);
    }

    private static byte[] Photo(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            using var paint = new SKPaint { IsAntialias = true };
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [new SKColor(90, 170, 230), new SKColor(230, 200, 140)], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, width, height, paint);
            // A shader takes precedence over the paint's colour, so without this the circles would
            // be filled with the gradient and hardly stand out.
            paint.Shader = null;
            // The fixed seed draws the same circles on each run, so the pieces and the screenshot
            // do not vary with the picture.
            var rng = new Random(7);
            for (int i = 0; i < 60; i++)
            {
                paint.Color = new SKColor((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), 180);
                canvas.DrawCircle(rng.Next(width), rng.Next(height), 10 + rng.Next(80), paint);
            }
        }

        using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
