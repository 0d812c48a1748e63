/*
 * Reads the desktop entry from the resources folder into a dictionary and checks its values, then
 * checks the icon files against the sizes the backend declares. ReadEntry already fails on
 * malformed, unknown or repeated keys, so a test that uses it checks the syntax as well. The last
 * test hands the same file to the external validator when one is on the PATH.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>The menu entry and icons the packing script installs, checked against the freedesktop entry format.</summary>
[Collection(WindowCollection.NAME)]
public sealed class DesktopEntryTests
{
    private static readonly string s_entry = Path.Combine(Resources.root, "desktop", "quorvel.desktop");

    // The keys the format defines for an application; anything else is a typo or needs an X- prefix.
    private static readonly HashSet<string> s_knownKeys =
    [
        "Type", "Version", "Name", "GenericName", "NoDisplay", "Comment", "Icon", "Hidden", "OnlyShowIn", "NotShowIn",
        "DBusActivatable", "TryExec", "Exec", "Path", "Terminal", "Actions", "MimeType", "Categories", "Implements",
        "Keywords", "StartupNotify", "StartupWMClass", "PrefersNonDefaultGPU", "SingleMainWindow",
    ];

    private static Dictionary<string, string> ReadEntry()
    {
        string[] lines = [.. File.ReadAllLines(s_entry).Where(l => l.Length > 0 && !l.StartsWith('#'))];
        // Comments and blank lines are already gone, so the header must be the first line left. A
        // second group header further down has no equals sign and fails in the loop, so the entry
        // can hold this one group only.
        Assert.Equal("[Desktop Entry]", lines[0]);
        var keys = new Dictionary<string, string>();
        foreach (string line in lines.Skip(1))
        {
            // The line is split at its first equals sign, so later ones stay in the value:
            // 'Exec=env A=1' gives the key 'Exec' and the value 'env A=1'. An index of -1 means no
            // sign and 0 means an empty key; both are refused.
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            Assert.True(eq > 0, $"not a key=value line: '{line}'");
            string key = line[..eq];
            Assert.True(s_knownKeys.Contains(key) || key.StartsWith("X-", StringComparison.Ordinal), $"unknown key {key}");
            Assert.True(keys.TryAdd(key, line[(eq + 1)..]), $"{key} given twice");
        }

        return keys;
    }

    [Fact]
    public void TheEntryDescribesTheGameAsTheFormatAsks()
    {
        Dictionary<string, string> e = ReadEntry();
        Assert.Equal("Application", e["Type"]);
        Assert.Equal("Quorvel", e["Name"]);
        Assert.False(string.IsNullOrWhiteSpace(e["GenericName"]));
        Assert.False(string.IsNullOrWhiteSpace(e["Comment"]));
        Assert.False(string.IsNullOrWhiteSpace(e["Exec"]));
        Assert.Equal("quorvel", e["Icon"]);
        Assert.Equal("false", e["Terminal"]);
        Assert.Equal("Game;LogicGame;", e["Categories"]);
        Assert.EndsWith(";", e["Keywords"], StringComparison.Ordinal);

        // The window system groups the running window under the entry by its class, which raylib takes from the title.
        Assert.Equal(new RaylibWindowOptions { dataFolder = "" }.title, e["StartupWMClass"]);
    }

    [Fact]
    public void TheIconIsShippedInEveryThemeSize()
    {
        foreach (int size in RaylibBackend.ICON_SIZES)
        {
            byte[] png = File.ReadAllBytes(RaylibBackend.IconPath(size));
            Assert.Equal("PNG", System.Text.Encoding.ASCII.GetString(png, 1, 3));
            // A PNG starts with an 8-byte signature, then the 4-byte length and 4-byte type of its
            // header chunk, so the width is at offset 16 and the height at 20, both big-endian.
            Assert.Equal((size, size), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        }
    }

    [Fact]
    public void TheFormatsOwnValidatorAcceptsTheEntryWhereItIsInstalled()
    {
        string? validator = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(dir => Path.Combine(dir, "desktop-file-validate")).FirstOrDefault(File.Exists);
        // Without the validator the test passes and has checked nothing.
        if (validator == null)
        {
            return;
        }

        using Process p = Process.Start(new ProcessStartInfo(validator, [s_entry]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, output);
    }
}
