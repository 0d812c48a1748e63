using System.Diagnostics;
using System.Runtime.Versioning;

namespace Quorvel.Engine.Tests.Platform;

// The helper is xdg-open, a Unix desktop tool.
[UnsupportedOSPlatform("windows")]
public sealed class UrlOpenerTests : IDisposable
{
    private readonly ScratchFolder m_folder = new();
    private readonly CapturedLog m_log = new();
    private readonly List<ProcessStartInfo> m_started = [];
    private readonly string m_helper;

    public UrlOpenerTests()
    {
        // A fake helper in a folder of its own: found on the search path, never run.
        string bin = m_folder["bin"];
        Directory.CreateDirectory(bin);
        Directory.CreateDirectory(m_folder["empty"]);
        m_helper = Path.Combine(bin, "xdg-open");
        File.WriteAllText(m_helper, "#!/bin/sh\nexit 1\n");
        File.SetUnixFileMode(m_helper, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        UrlOpener.searchPath = string.Join(Path.PathSeparator, "relative/bin", m_folder["empty"], bin);
        UrlOpener.starter = info =>
        {
            m_started.Add(info);
            return true;
        };
    }

    public void Dispose()
    {
        UrlOpener.starter = null;
        UrlOpener.searchPath = null;
        m_log.Dispose();
        m_folder.Dispose();
    }

    [Theory]
    [InlineData("https://example.com/quorvel?ref=settings&lang=fr")]
    [InlineData("http://example.com")]
    [InlineData("HTTPS://EXAMPLE.COM/Path")]
    [InlineData("https://example.com/a%20b#part")]
    [InlineData("mailto:support@example.com?subject=Quorvel%20Feedback&body=Hello%0AWorld")]
    [InlineData("mailto:?subject=Quorvel")]
    public void AllowedAddress_GoesToXdgOpenAsTheOnlyArgument(string url)
    {
        Assert.True(UrlOpener.Open(url));

        ProcessStartInfo info = Assert.Single(m_started);
        Assert.Equal(m_helper, info.FileName);
        Assert.Equal([url], info.ArgumentList);
        Assert.Equal(string.Empty, info.Arguments);
        Assert.False(info.UseShellExecute);
    }

    [Theory]
    [InlineData("")]
    [InlineData("example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/file")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,hi")]
    [InlineData("steam://run/1")]
    [InlineData("-https://example.com")]
    [InlineData("--help")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n--version")]
    [InlineData("https://example.com/\t")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com/\u0007")]
    [InlineData("https://example.com/\u00A0")]
    [InlineData("http:")]
    [InlineData("mailto:")]
    [InlineData("https:///path-only")]
    public void RefusedAddress_StartsNothing_AndWarns(string url)
    {
        Assert.False(UrlOpener.Open(url));

        Assert.Empty(m_started);
        Assert.True(m_log.HasWarning("Refused to open"));
    }

    [Fact]
    public void MissingHelper_IsRefused_AndWarns()
    {
        UrlOpener.searchPath = m_folder["empty"];

        Assert.False(UrlOpener.Open("https://example.com"));

        Assert.Empty(m_started);
        Assert.True(m_log.HasWarning("xdg-open"));
    }

    [Fact]
    public void HelperThatIsNotExecutable_IsNotUsed()
    {
        File.SetUnixFileMode(m_helper, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        Assert.False(UrlOpener.Open("https://example.com"));
        Assert.Empty(m_started);
    }

    [Fact]
    public void StarterThatFails_IsReportedAsNotOpened()
    {
        UrlOpener.starter = _ => throw new System.ComponentModel.Win32Exception("no such file");

        Assert.False(UrlOpener.Open("https://example.com"));
        Assert.True(m_log.HasWarning("no such file"));
    }
}
