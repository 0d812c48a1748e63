/*
 * Checks which folder is chosen for the program's data, and that Resolve creates it. The order is
 * the last usable --data-dir argument, then QUORVEL_DATA_DIR, then the platform's own variables.
 * Arguments and environment are passed in as a list and a lookup function, so no test depends on
 * the real process environment, and every path lies under a scratch folder disposed after each
 * case.
 */
namespace Quorvel.Engine.Tests.Platform;

public sealed class DataFolderTests : IDisposable
{
    private readonly ScratchFolder m_root = new();

    public void Dispose() => m_root.Dispose();

    // Arguments are separated by '|', environment entries by ';'; "~" stands for the scratch root.
    [Theory]
    [InlineData("--data-dir|~/arg", "QUORVEL_DATA_DIR=~/env;XDG_DATA_HOME=~/xdg;HOME=~/home", "arg")]
    [InlineData("--data-dir=~/arg", "QUORVEL_DATA_DIR=~/env;XDG_DATA_HOME=~/xdg;HOME=~/home", "arg")]
    [InlineData("--data-dir|~/first|--data-dir=~/last", "QUORVEL_DATA_DIR=~/env", "last")]
    [InlineData("--verbose|--data-dir=~/arg|--windowed", "", "arg")]
    [InlineData("--data-dir", "QUORVEL_DATA_DIR=~/env", "env")]
    [InlineData("--data-dir=", "QUORVEL_DATA_DIR=~/env", "env")]
    [InlineData("--data-directory=~/arg", "QUORVEL_DATA_DIR=~/env", "env")]
    [InlineData("", "QUORVEL_DATA_DIR=~/env;XDG_DATA_HOME=~/xdg;HOME=~/home", "env")]
    [InlineData("", "QUORVEL_DATA_DIR=;XDG_DATA_HOME=~/xdg;HOME=~/home", "xdg/quorvel")]
    [InlineData("", "XDG_DATA_HOME=relative/xdg;HOME=~/home", "home/.local/share/quorvel")]
    [InlineData("", "HOME=~/home", "home/.local/share/quorvel")]
    [InlineData("", "QUORVEL_DATA_DIR=~/env/../other", "other")]
    public void Resolve_TakesTheFirstSourceThatIsSet_AndCreatesTheFolder(string args, string environment, string expected)
    {
        string Expand(string text) => text.Replace("~", m_root.path, StringComparison.Ordinal);
        // Splitting an empty string would give one empty argument, so that case is handled apart.
        string[] argList = args.Length == 0 ? [] : args.Split('|').Select(Expand).ToArray();
        // An entry such as "QUORVEL_DATA_DIR=" becomes an empty value, not a missing one; Resolve
        // must pass over both.
        Dictionary<string, string> env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e.Split('=', 2))
            .ToDictionary(p => p[0], p => Expand(p[1]));

        string resolved = DataFolder.Resolve(argList, name => env.GetValueOrDefault(name));

        // Also shows that "env/../other" comes back normalized, since the strings are compared
        // exactly.
        Assert.Equal(Path.Combine(m_root.path, expected), resolved);
        Assert.True(Directory.Exists(resolved));
    }

    [Fact]
    public void On_Windows_the_folder_is_under_local_application_data_unless_one_is_given()
    {
        string local = Path.Combine(m_root.path, "local");
        var env = new Dictionary<string, string> { ["LOCALAPPDATA"] = local, ["XDG_DATA_HOME"] = Path.Combine(m_root.path, "xdg"), ["HOME"] = m_root.path };
        string? Get(string name) => env.GetValueOrDefault(name);

        // The platform is an argument, so the Windows rules are tested on any system.
        // XDG_DATA_HOME and HOME are set but must not be used.
        Assert.Equal(Path.Combine(local, "Quorvel"), DataFolder.Locate([], Get, windows: true));
        Assert.Equal(Path.Combine(m_root.path, "arg"), DataFolder.Locate(["--data-dir", Path.Combine(m_root.path, "arg")], Get, windows: true));
        // Get reads the same dictionary, so the next call sees this entry.
        env[DataFolder.ENVIRONMENT_VARIABLE] = Path.Combine(m_root.path, "env");
        Assert.Equal(Path.Combine(m_root.path, "env"), DataFolder.Locate([], Get, windows: true));
    }
}
