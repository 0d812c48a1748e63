/*
 * Tests which addresses UrlOpener.Open accepts and what it then hands to the system, without
 * starting a process. The constructor points the static searchPath at a folder with a fake
 * xdg-open and replaces the static starter with one that records the start info in m_started. A
 * test calls Open and checks its result, the recorded start info and the warnings. Dispose must
 * reset both statics, since they would otherwise carry over into later tests in the same process.
 */
using System.Diagnostics;
using System.Runtime.Versioning;

namespace Quorvel.Engine.Tests.Platform;

// The helper is xdg-open, a Unix desktop tool.
[UnsupportedOSPlatform("windows")]
public sealed class UrlOpenerTests : IDisposable
{
    private readonly ScratchFolder m_folder = new();
    private readonly CapturedLog m_log = new();
    /// <summary>
    /// Filled by the replaced starter. An empty list after Open means that no start was attempted.
    /// </summary>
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
        // The execute bit is needed for the helper to be accepted; a later test removes it and
        // expects a refusal.
        File.SetUnixFileMode(m_helper, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // The working helper comes last, so the search must get past a relative entry and a folder
        // without the helper before it finds the full path in m_helper.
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
    [InlineData("https://example.com/quorvel?ref=settings&lang=fr", "https://example.com/quorvel?ref=settings&lang=fr")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://EXAMPLE.COM/Path", "https://example.com/Path")]
    [InlineData("https://example.com/a%20b#part", "https://example.com/a%20b#part")]
    [InlineData("https://example.com/x/../y", "https://example.com/y")]
    [InlineData("https://exämple.com/ü", "https://exämple.com/%C3%BC")]
    [InlineData("mailto:support@example.com?subject=Quorvel%20Feedback&body=Hello%0AWorld", "mailto:support@example.com?subject=Quorvel%20Feedback&body=Hello%0AWorld")]
    [InlineData("mailto:?subject=Quorvel", "mailto:?subject=Quorvel")]
    [InlineData("mailto:support@example.com?SUBJECT=Hi&Body=x", "mailto:support@example.com?SUBJECT=Hi&Body=x")]
    public void AllowedAddress_GoesToXdgOpenNormalised_AsTheOnlyArgument(string url, string passed)
    {
        // What is passed on is the parsed address and not the typed text: scheme and host turn
        // lowercase while the path keeps its case, "/x/../y" becomes "/y", and a bare host gains a
        // slash.
        Assert.True(UrlOpener.Open(url));

        ProcessStartInfo info = Assert.Single(m_started);
        Assert.Equal(m_helper, info.FileName);
        // The address travels as one ArgumentList item, with Arguments empty and no shell, so
        // characters such as '&' are not interpreted on the way.
        Assert.Equal([passed], info.ArgumentList);
        Assert.Equal(string.Empty, info.Arguments);
        Assert.False(info.UseShellExecute);
    }

    /// <summary>
    /// The cases fall into groups: no scheme or one that is not allowed, a leading dash that could
    /// pass for an option, spaces and control characters, invisible or direction-changing
    /// characters even when percent-encoded (%E2%80%AE is U+202E), and mail fields such as attach
    /// or cc.
    /// </summary>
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
    [InlineData("https://example.com/\u200Bpay")]
    [InlineData("https://example.com/invoice\u202Efdp.exe")]
    [InlineData("https://exa\u2066mple.com/")]
    [InlineData("https://example.com/\uFEFF")]
    [InlineData("https://example.com/%E2%80%AEfdp.exe")]
    [InlineData("mailto:support@example.com?attach=/home/player/.ssh/id_rsa")]
    [InlineData("mailto:support@example.com?subject=Hi&cc=other@example.com")]
    [InlineData("mailto:support@example.com?X-Header=1")]
    [InlineData("mailto:-oProxyCommand=x@example.com")]
    [InlineData("mailto:%2Dinject@example.com")]
    public void RefusedAddress_StartsNothing_AndWarns(string url)
    {
        // A refusal shows in three ways: the result is false, nothing is started and a warning is
        // logged.
        Assert.False(UrlOpener.Open(url));

        Assert.Empty(m_started);
        Assert.True(m_log.HasWarning("Refused to open"));
    }

    [Theory]
    [InlineData("https://example.com/quorvel?ref=settings&lang=fr", "https://example.com/quorvel?ref=settings&lang=fr")]
    [InlineData("HTTPS://EXAMPLE.COM/x/../Path", "https://example.com/Path")]
    [InlineData("mailto:support@example.com?subject=Quorvel%20Feedback&body=Hello%0AWorld", "mailto:support@example.com?subject=Quorvel%20Feedback&body=Hello%0AWorld")]
    public void On_Windows_an_allowed_address_goes_to_the_shell_normalised_with_nothing_else(string url, string passed)
    {
        // The windows flag selects the shell path on whatever system runs the test, and the
        // replaced starter keeps the shell from being called.
        Assert.True(UrlOpener.Open(url, windows: true));

        ProcessStartInfo info = Assert.Single(m_started);
        Assert.True(info.UseShellExecute);
        // Here the address itself is the file name to open, so the shell picks the program from
        // its scheme and no helper is searched for.
        Assert.Equal(passed, info.FileName);
        Assert.Empty(info.ArgumentList);
        Assert.Equal(string.Empty, info.Arguments);
    }

    /// <summary>
    /// The shell would also open programs, network shares and settings pages by name, so the same
    /// address rules must apply before it is reached.
    /// </summary>
    [Theory]
    [InlineData("C:\\Windows\\System32\\cmd.exe")]
    [InlineData("\\\\server\\share\\setup.exe")]
    [InlineData("file:///C:/Windows/System32/calc.exe")]
    [InlineData("ms-settings:privacy")]
    [InlineData("shell:startup")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\" & calc")]
    [InlineData("mailto:support@example.com?attach=C:\\Users\\player\\secret.txt")]
    public void On_Windows_a_refused_address_reaches_no_shell(string url)
    {
        Assert.False(UrlOpener.Open(url, windows: true));

        Assert.Empty(m_started);
        Assert.True(m_log.HasWarning("Refused to open"));
    }

    [Fact]
    public void AddressOverTheLengthCap_IsRefused()
    {
        // Fills the address up to the cap exactly: the prefix has 20 characters, so 4,076 letters
        // follow to make 4,096. One more letter must tip it over.
        string atCap = "https://example.com/" + new string('a', UrlOpener.MAX_LENGTH - "https://example.com/".Length);

        Assert.True(UrlOpener.Open(atCap));
        Assert.False(UrlOpener.Open(atCap + "a"));
        Assert.Single(m_started);
        Assert.True(m_log.HasWarning("longer than 4096 characters"));
    }

    [Fact]
    public void BrokenSurrogatePair_IsRefused()
    {
        // Built in code: an attribute argument cannot carry a lone surrogate.
        Assert.False(UrlOpener.Open("https://example.com/" + '\uD800'));
        // A low half with no high half before it is refused too, while the complete pair below
        // passes and is the only start recorded.
        Assert.False(UrlOpener.Open("https://example.com/" + '\uDC00' + 'x'));
        Assert.True(UrlOpener.Open("https://example.com/\U0001F600"));
        Assert.Single(m_started);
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
        // The other two search entries hold no helper, so without the execute bit there is nothing
        // left to fall back on.
        File.SetUnixFileMode(m_helper, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        Assert.False(UrlOpener.Open("https://example.com"));
        Assert.Empty(m_started);
    }

    [Fact]
    public void StarterThatFails_IsReportedAsNotOpened()
    {
        // The helper is found as usual, so the failure arises at the start itself. Open must turn
        // the exception into false and put its message in the warning.
        UrlOpener.starter = _ => throw new System.ComponentModel.Win32Exception("no such file");

        Assert.False(UrlOpener.Open("https://example.com"));
        Assert.True(m_log.HasWarning("no such file"));
    }
}
