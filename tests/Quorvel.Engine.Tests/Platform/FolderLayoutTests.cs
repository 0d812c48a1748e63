/*
 * Checks where each kind of file goes: data, config, state, cache and runtime. A folder given by
 * argument or by QUORVEL_DATA_DIR takes them all; otherwise the XDG or the Windows convention
 * places each kind. The tests go through the private Locate, which turns compact strings into an
 * argument list and a variable lookup and leaves the real environment alone. Choosing a layout
 * writes nothing to disk; only Create makes the folders.
 */
namespace Quorvel.Engine.Tests.Platform;

public sealed class FolderLayoutTests : IDisposable
{
    private readonly ScratchFolder m_root = new();

    public void Dispose() => m_root.Dispose();

    private string Expand(string text) => text.Replace("~", m_root.path, StringComparison.Ordinal);

    /// <summary>
    /// Variables that are not listed look up as null, while "NAME=" yields an empty string. XDG is
    /// the default convention, so Windows cases must name theirs.
    /// </summary>
    private FolderLayout Locate(string args, string environment, FolderConvention convention = FolderConvention.XDG)
    {
        string[] argList = args.Length == 0 ? [] : args.Split('|').Select(Expand).ToArray();
        Dictionary<string, string> env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e.Split('=', 2))
            .ToDictionary(p => p[0], p => Expand(p[1]));
        return FolderLayout.Locate(argList, name => env.GetValueOrDefault(name), convention);
    }

    // Arguments are separated by '|', environment entries by ';'; "~" stands for the scratch root. Each of these
    // puts everything into the one folder.
    [Theory]
    [InlineData("--data-dir|~/arg", "QUORVEL_DATA_DIR=~/env;XDG_DATA_HOME=~/xdg;HOME=~/home", "arg")]
    [InlineData("--data-dir=~/arg", "QUORVEL_DATA_DIR=~/env;XDG_DATA_HOME=~/xdg;HOME=~/home", "arg")]
    [InlineData("--data-dir|~/first|--data-dir=~/last", "QUORVEL_DATA_DIR=~/env", "last")]
    [InlineData("--verbose|--data-dir=~/arg|--windowed", "", "arg")]
    [InlineData("--data-dir", "QUORVEL_DATA_DIR=~/env", "env")]
    [InlineData("--data-dir=", "QUORVEL_DATA_DIR=~/env", "env")]
    [InlineData("--data-directory=~/arg", "QUORVEL_DATA_DIR=~/env", "env")]
    [InlineData("", "QUORVEL_DATA_DIR=~/env;XDG_DATA_HOME=~/xdg;XDG_RUNTIME_DIR=~/run;HOME=~/home", "env")]
    [InlineData("", "QUORVEL_DATA_DIR=~/env/../other", "other")]
    public void AFolderGivenForTheRun_HoldsEveryKindOfFile(string args, string environment, string expected)
    {
        FolderLayout layout = Locate(args, environment);
        Assert.True(layout.singleFolder);
        Assert.Equal(Path.Combine(m_root.path, expected), layout.data);
        // With a folder given, the convention makes no difference; the comparison relies on
        // layouts being equal by value.
        Assert.Equal(layout, Locate(args, environment, FolderConvention.WINDOWS));
    }

    // Expected: data | config | state | cache | runtime, relative to the scratch root.
    [Theory]
    [InlineData("HOME=~/home", "home/.local/share/quorvel|home/.config/quorvel|home/.local/state/quorvel|home/.cache/quorvel|home/.local/share/quorvel")]
    [InlineData("QUORVEL_DATA_DIR=;HOME=~/home;XDG_DATA_HOME=~/d;XDG_CONFIG_HOME=~/c;XDG_STATE_HOME=~/s;XDG_CACHE_HOME=~/k;XDG_RUNTIME_DIR=~/r", "d/quorvel|c/quorvel|s/quorvel|k/quorvel|r/quorvel")]
    [InlineData("HOME=~/home;XDG_DATA_HOME=relative;XDG_CONFIG_HOME=relative;XDG_RUNTIME_DIR=relative", "home/.local/share/quorvel|home/.config/quorvel|home/.local/state/quorvel|home/.cache/quorvel|home/.local/share/quorvel")]
    [InlineData("XDG_DATA_HOME=~/d;XDG_CACHE_HOME=~/k", "d/quorvel|d/quorvel|d/quorvel|k/quorvel|d/quorvel")]
    public void TheXdgFolders_TakeTheirVariables_OrTheirPlacesUnderHome(string environment, string expected)
    {
        // Empty and relative values count as unset. Runtime falls back to the data folder, as it
        // has no place under HOME. In the last case there is no HOME, so config and state follow
        // XDG_DATA_HOME to d/quorvel, while the cache keeps its own variable.
        FolderLayout layout = Locate("", environment);
        string[] want = expected.Split('|').Select(p => Path.Combine(m_root.path, p)).ToArray();
        Assert.Equal(want, new[] { layout.data, layout.config, layout.state, layout.cache, layout.runtime });
        Assert.False(layout.singleFolder);
        // The indexer by FileKind must agree with the named properties.
        Assert.Equal(layout.config, layout[FileKind.CONFIG]);
        Assert.Equal(layout.runtime, layout[FileKind.RUNTIME]);
    }

    [Fact]
    public void WithoutHomeOrDataHome_EverythingGoesToOneTemporaryFolder()
    {
        // XDG_CONFIG_HOME alone is not enough: without a place for data, even config goes to the
        // temporary folder. Under the Windows convention HOME does not count either, and the
        // folder name is capitalised.
        Assert.Equal(FolderLayout.InOneFolder(Path.Combine(Path.GetTempPath(), "quorvel")), Locate("", "XDG_CONFIG_HOME=~/c"));
        Assert.Equal(FolderLayout.InOneFolder(Path.Combine(Path.GetTempPath(), "Quorvel")), Locate("", "HOME=~/home", FolderConvention.WINDOWS));
    }

    [Theory]
    [InlineData("LOCALAPPDATA=~/Local;USERPROFILE=~/me", "Local/Quorvel")]
    [InlineData("LOCALAPPDATA=relative;USERPROFILE=~/me", "me/AppData/Local/Quorvel")]
    public void TheWindowsFolders_AreTheDataFolderUnderLocalAppData_WithAFolderPerKindInside(string environment, string data)
    {
        // HOME and XDG_CONFIG_HOME are added to every case to show that the Windows convention
        // ignores them. A relative LOCALAPPDATA is passed over for AppData/Local under
        // USERPROFILE.
        FolderLayout layout = Locate("", environment + ";HOME=~/home;XDG_CONFIG_HOME=~/ignored", FolderConvention.WINDOWS);
        string root = Path.Combine(m_root.path, data);
        // Data and runtime share the root itself; only settings, state and cache get folders
        // inside it.
        Assert.Equal(
            new[] { root, Path.Combine(root, "Settings"), Path.Combine(root, "State"), Path.Combine(root, "Cache"), root },
            new[] { layout.data, layout.config, layout.state, layout.cache, layout.runtime });
    }

    [Fact]
    public void Create_MakesEveryFolder_AndLocateMakesNone()
    {
        FolderLayout layout = Locate("", "HOME=~/home;XDG_RUNTIME_DIR=~/run");
        // Must come before Create: the scratch root is still empty, so Locate has made neither the
        // folders nor the home above them.
        Assert.Empty(Directory.EnumerateFileSystemEntries(m_root.path));
        layout.Create();
        Assert.All(new[] { layout.data, layout.config, layout.state, layout.cache, layout.runtime }, f => Assert.True(Directory.Exists(f), f));
    }
}
