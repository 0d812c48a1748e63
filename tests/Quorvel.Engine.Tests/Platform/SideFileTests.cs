/*
 * Covers SideFile.TryRead, which reads a small JSON object file and hands it to a caller's parse
 * function. A sound file gives true and the parsed value, and a missing one gives false in
 * silence. A damaged one gives false, one warning and a rename to an "unreadable" name, which
 * frees the path for the next write. The tests share one path, the file property, inside a scratch
 * folder made anew for each case.
 */
using System.Text.Json.Nodes;

namespace Quorvel.Engine.Tests.Platform;

public sealed class SideFileTests : IDisposable
{
    private readonly ScratchFolder m_folder = new();
    private readonly CapturedLog m_log = new();

    public void Dispose()
    {
        m_log.Dispose();
        m_folder.Dispose();
    }

    private string file => m_folder["window.json"];

    /// <summary>
    /// Int and Flag give null for an absent member, so the defaults 540 and false are chosen here.
    /// A member of the wrong kind must instead make the whole read fail, as the cases below show.
    /// </summary>
    private static (int width, bool fullScreen) Parse(JsonObject o) => (SideFile.Int(o, "width") ?? 540, SideFile.Flag(o, "fullScreen") ?? false);

    [Fact]
    public void A_sound_file_is_read_and_a_missing_one_gives_no_warning()
    {
        File.WriteAllText(file, """{ "width": 600, "fullScreen": true, "other": [1] }""");
        Assert.True(SideFile.TryRead(file, Parse, out (int width, bool fullScreen) read));
        Assert.Equal((600, true), read);

        File.Delete(file);
        Assert.False(SideFile.TryRead(file, Parse, out _));
        Assert.Equal(0, m_log.warningCount);
        Assert.Empty(m_folder.Files());
    }

    [Theory]
    [InlineData("repeated key", """{ "width": 600, "width": 700 }""", "'width' is repeated")]
    [InlineData("wrong kind of member", """{ "width": "wide" }""", "'width' is text, not a number")]
    [InlineData("fraction for a whole number", """{ "width": 600.5 }""", "not a whole number")]
    [InlineData("wrong kind of root", """[ { "width": 600 } ]""", "holds a list, not an object")]
    [InlineData("number beyond range", """{ "width": 1e400 }""", "too large")]
    [InlineData("lone surrogate", """{ "name": "\ud800", "width": 600 }""", "not valid text")]
    [InlineData("not JSON", """{ "width": 600, """, "not JSON")]
    [InlineData("empty", "", "empty")]
    [InlineData("blank", " \n ", "empty")]
    [InlineData("garbage", null, "not UTF-8")]
    [InlineData("huge", null, "more than the 1048576")]
    [InlineData("folder", null, "a folder stands where the file belongs")]
    public void A_damaged_file_warns_once_naming_it_is_set_aside_and_gives_the_defaults(string kind, string? content, string problem)
    {
        // Kinds whose content is null cannot be written as an attribute string, so they are built
        // here; the rest are written as given.
        switch (kind)
        {
            case "huge":
                using (var stream = new FileStream(file, FileMode.CreateNew))
                {
                    // Sets a length of 62,914,560 bytes without writing any content, far above the
                    // 1,048,576 limit.
                    stream.SetLength(60L * 1024 * 1024);
                }

                break;
            case "folder":
                Directory.CreateDirectory(file);
                // A folder with something in it shows that setting aside also works when the
                // folder is not empty.
                File.WriteAllText(Path.Combine(file, "inside"), "x");
                break;
            case "garbage":
                File.WriteAllBytes(file, [0x7B, 0xFF, 0xFE, 0x00, 0xC3, 0x28, 0x7D]);
                break;
            default:
                File.WriteAllText(file, content);
                break;
        }

        Assert.False(SideFile.TryRead(file, Parse, out _));

        Assert.Equal(1, m_log.warningCount);
        Assert.True(m_log.HasWarning(file, problem), string.Join("\n", m_log.sink.lines.Select(l => l.message)));
        Assert.False(File.Exists(file) || Directory.Exists(file));
        // Exactly one entry may remain, so the damaged item was renamed and neither copied nor
        // deleted.
        string aside = Assert.Single(Directory.GetFileSystemEntries(m_folder.path));
        Assert.Matches(@"window\.json\.unreadable-\d{14}$", aside);
        // The warning must also give the new name, so that a user can find the old content.
        Assert.True(m_log.HasWarning(Path.GetFileName(aside)));

        // The place is free again for a sound file.
        AtomicFile.Write(file, "{}"u8.ToArray());
        // An empty object is sound, so the read succeeds and the width comes from the fallback in
        // Parse.
        Assert.True(SideFile.TryRead(file, Parse, out (int width, bool) defaults));
        Assert.Equal(540, defaults.width);
    }
}
