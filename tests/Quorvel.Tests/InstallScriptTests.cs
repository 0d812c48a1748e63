/*
 * Packs small tarballs, feeds them to the real install script under bash with HOME pointing into a
 * scratch folder, and compares the files found there with what should be. Package builds a tarball
 * and leaves its unpacked tree beside it, Installer runs the script and insists on success, and
 * both start their processes through Run. The first test takes one home through an old-style
 * install, an update and an uninstall, so its steps depend on their order. The second installs
 * from an unpacked tree and then offers a folder that must be refused.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Quorvel.Engine;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>
/// The installer run as a player would, with a home of its own: an update replaces only the program, and an
/// uninstall leaves nothing of it behind but the player's own folders. The packages are small stand-ins with the
/// tarball's shape (a program that prints its version, the real desktop entry and icons).
/// </summary>
[Collection(WindowCollection.NAME)]
[SupportedOSPlatform("linux")]
public sealed class InstallScriptTests : IDisposable
{
    /// <summary>
    /// Holds the packages as well as the scratch home, so deleting this one folder in Dispose
    /// removes both.
    /// </summary>
    private readonly string m_root = Directory.CreateTempSubdirectory("quorvel-install-").FullName;

    /// <summary>
    /// Only a path: in the second test the folder does not exist until the installer runs.
    /// </summary>
    private string home => Path.Combine(m_root, "home");

    private string dataFolder => Path.Combine(home, ".local", "share", "quorvel");

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds Quorvel.sln, so the scripts under
    /// tools are found whatever the build output's depth. Parent is null above the filesystem root,
    /// which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot
    {
        get
        {
            for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Quorvel.sln")))
                {
                    return dir.FullName;
                }
            }

            throw new InvalidOperationException("The repository is not above the test's folder");
        }
    }

    /// <summary>A tarball shaped as tools/pack-linux.sh makes it, whose program prints <paramref name="version"/>.</summary>
    private string Package(string version)
    {
        // The version sits in the outer folder's name so packages don't collide, while the inner
        // folder is plain "quorvel", the single top entry of the tarball.
        string app = Path.Combine(m_root, "pack-" + version, "quorvel");
        Directory.CreateDirectory(app);
        // Echoing the arguments lets a test see that the launcher passes them on: "--version"
        // gives "Quorvel 0.1.0 --version". With no arguments a trailing space remains, hence the
        // Trim in the assertions.
        File.WriteAllText(Path.Combine(app, "Quorvel"), $"#!/bin/sh\necho \"Quorvel {version} $*\"\n");
        // The version doubles as the library's content, so a test can tell whether an update
        // replaced this file too.
        File.WriteAllText(Path.Combine(app, "libraylib.so"), version);
        // These bits are octal 755 (rwxr-xr-x); a file from WriteAllText has no execute
        // permission, and the launcher could not start it.
        File.SetUnixFileMode(Path.Combine(app, "Quorvel"), (UnixFileMode)0b111_101_101);
        CopyTree(Path.Combine(Resources.root, "desktop"), Path.Combine(app, "resources", "desktop"));
        File.Copy(Path.Combine(Resources.root, "desktop", "quorvel.desktop"), Path.Combine(app, "quorvel.desktop"));
        File.Copy(Path.Combine(RepositoryRoot, "tools", "install-linux.sh"), Path.Combine(app, "install.sh"));
        File.SetUnixFileMode(Path.Combine(app, "install.sh"), (UnixFileMode)0b111_101_101);
        string tarball = Path.Combine(m_root, $"quorvel-{version}-linux-x64.tar.gz");
        Assert.Equal(0, Run("tar", ["-C", Path.GetDirectoryName(app)!, "-czf", tarball, "quorvel"]).exitCode);
        return tarball;
    }

    private static void CopyTree(string from, string to)
    {
        // File.Copy does not create folders, so the target must exist before its files are copied.
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (string dir in Directory.GetDirectories(from))
        {
            CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }

    /// <summary>Runs a command as the scratch home's user: HOME set, no XDG folders of the real user.</summary>
    private (int exitCode, string output) Run(string program, IEnumerable<string> args)
    {
        // Both the redirected streams and the edited environment require UseShellExecute to be
        // false.
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["HOME"] = home;
        // Set XDG variables take precedence over the defaults under HOME, so an inherited one
        // could lead a command to the real user's folders.
        foreach (string name in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME", "XDG_CACHE_HOME", "XDG_RUNTIME_DIR" })
        {
            psi.Environment.Remove(name);
        }

        using Process p = Process.Start(psi)!;
        // Standard error is drained while standard output is read; otherwise a child that fills
        // the error pipe would block and both sides would wait forever. The returned text is all
        // of the output followed by all of the errors, not interleaved.
        Task<string> error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd() + error.Result;
        Assert.True(p.WaitForExit(60_000), output);
        return (p.ExitCode, output);
    }

    /// <summary>
    /// For runs that must succeed: a non-zero exit fails the test with the script's output as the
    /// message. The refusal case calls Run directly because it expects exit code 1.
    /// </summary>
    private string Installer(string script, params string[] args)
    {
        (int exitCode, string output) = Run("bash", [script, .. args]);
        Assert.True(exitCode == 0, output);
        return output;
    }

    /// <summary>
    /// Maps relative paths to contents, so comparing two snapshots reveals added, missing and
    /// changed files. Empty folders don't appear.
    /// </summary>
    private Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes);

    /// <summary>
    /// Lists folders as well as files, so an empty folder left behind is noticed too.
    /// </summary>
    private string[] FilesUnderHome() =>
        [.. Directory.GetFileSystemEntries(home, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(home, f)).Order(StringComparer.Ordinal)];

    [LinuxFact]
    public void An_update_keeps_the_saves_and_an_uninstall_leaves_only_them()
    {
        string first = Package("0.1.0");
        string second = Package("0.2.0");

        // An install by the older script: the program unpacked into the data folder, the saves beside it.
        Directory.CreateDirectory(Path.Combine(dataFolder, "resources", "desktop"));
        // These three files and the resources folder belong to the old program and must be gone
        // after the first install; the profile, its backup and BundleCache must stay.
        File.WriteAllText(Path.Combine(dataFolder, "Quorvel"), "old program");
        File.WriteAllText(Path.Combine(dataFolder, "libSkiaSharp.so"), "old library");
        File.WriteAllText(Path.Combine(dataFolder, "Quorvel.deps.json"), "{}");
        // Random bytes make sure the profile can match later only if its content was really
        // carried through.
        byte[] profile = new byte[4096];
        Random.Shared.NextBytes(profile);
        File.WriteAllBytes(Path.Combine(dataFolder, "profile.dat"), profile);
        File.WriteAllText(Path.Combine(dataFolder, "profile.dat.bak"), "previous save");
        Directory.CreateDirectory(Path.Combine(dataFolder, "BundleCache"));
        File.WriteAllText(Path.Combine(dataFolder, "BundleCache", "w.bundle"), "zip");

        // Where the desktop keeps an icon cache, the installer refreshes it; uninstalling must leave no stale entry in it.
        string hicolor = Path.Combine(home, ".local", "share", "icons", "hicolor");
        if (Support.VirtualDisplay.FindOnPath("gtk-update-icon-cache") is string iconCache)
        {
            // An icon of another program gives the cache something to hold, and must itself
            // survive the uninstall.
            Directory.CreateDirectory(Path.Combine(hicolor, "48x48", "apps"));
            File.Copy(Path.Combine(Resources.root, "desktop", "icons", "hicolor", "48x48", "apps", "quorvel.png"), Path.Combine(hicolor, "48x48", "apps", "another.png"));
            // The -t flag skips the check for an index.theme file, which this scratch folder
            // lacks; -f rebuilds the cache even if it looks up to date.
            Assert.Equal(0, Run(iconCache, ["-q", "-t", "-f", hicolor]).exitCode);
            Assert.True(File.Exists(Path.Combine(hicolor, "icon-theme.cache")));
        }

        Installer(Path.Combine(RepositoryRoot, "tools", "install-linux.sh"), first);
        if (File.Exists(Path.Combine(hicolor, "icon-theme.cache")))
        {
            // Latin-1 turns each byte into one character, so a binary file can be searched as text
            // without decoding errors.
            Assert.Contains("quorvel", System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(Path.Combine(hicolor, "icon-theme.cache"))), StringComparison.Ordinal);
        }

        string program = Path.Combine(home, ".local", "lib", "quorvel");
        string launcher = Path.Combine(home, ".local", "bin", "quorvel");
        string entry = Path.Combine(home, ".local", "share", "applications", "quorvel.desktop");
        Assert.Equal("Quorvel 0.1.0 --version", Run(launcher, ["--version"]).output.Trim());
        Assert.Contains($"Exec=\"{program}/Quorvel\" %F", File.ReadAllLines(entry));
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps", "quorvel.png")));
        // Folders are listed too, so even an empty "resources" left from the old install would
        // fail this exact comparison.
        Assert.Equal(["BundleCache", "BundleCache/w.bundle", "profile.dat", "profile.dat.bak"],
            Directory.GetFileSystemEntries(dataFolder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dataFolder, f)).Order(StringComparer.Ordinal));

        // The game writes its saves and settings; then an update comes.
        string config = Path.Combine(home, ".config", "quorvel");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "window.json"), "{\"width\":600,\"height\":900}");
        // Taken after the first install has cleared out the old program, this is the reference for
        // both the update and the uninstall.
        Dictionary<string, byte[]> saves = Snapshot(dataFolder);

        Installer(Path.Combine(RepositoryRoot, "tools", "install-linux.sh"), second);

        Assert.Equal("Quorvel 0.2.0", Run(launcher, []).output.Trim());
        Assert.Equal("0.2.0", File.ReadAllText(Path.Combine(program, "libraylib.so")));
        Assert.Equal(saves, Snapshot(dataFolder));
        Assert.Equal(profile, File.ReadAllBytes(Path.Combine(dataFolder, "profile.dat")));
        // The update must leave no temporary or backup folder next to the program.
        Assert.Equal(["quorvel"], Directory.GetFileSystemEntries(Path.GetDirectoryName(program)!).Select(Path.GetFileName));

        // Uninstalling as the README says: the installed copy's own installer.
        string said = Installer(Path.Combine(program, "install.sh"), "--uninstall");

        Assert.Contains("Your saves stay", said, StringComparison.Ordinal);
        Assert.Equal(saves, Snapshot(dataFolder));
        Assert.Equal("{\"width\":600,\"height\":900}", File.ReadAllText(Path.Combine(config, "window.json")));
        string[] left = FilesUnderHome();
        Assert.Contains(".local/share/icons/hicolor/48x48/apps/another.png", left);
        // Paths are relative to the home: ".config/quorvel/window.json" may stay, while
        // ".local/bin/quorvel" or anything under ".local/lib/quorvel" would fail.
        Assert.DoesNotContain(left, f => f.Contains("quorvel", StringComparison.OrdinalIgnoreCase)
            && !f.StartsWith(".local/share/quorvel", StringComparison.Ordinal) && !f.StartsWith(".config/quorvel", StringComparison.Ordinal));
        // Names alone would miss a stale mention, so the contents of the remaining files outside
        // the quorvel folders are searched as well, the icon cache among them if there is one.
        foreach (string file in left.Where(f => File.Exists(Path.Combine(home, f)) && !f.Contains("/quorvel", StringComparison.Ordinal)))
        {
            Assert.DoesNotContain("quorvel", System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(Path.Combine(home, file))), StringComparison.OrdinalIgnoreCase);
        }
    }

    [LinuxFact]
    public void An_unpacked_tarball_installs_itself_and_a_folder_that_is_no_package_is_refused()
    {
        // The returned tarball is not needed here: the tree it was packed from serves as the
        // unpacked download.
        Package("0.3.0");
        string unpacked = Path.Combine(m_root, "pack-0.3.0", "quorvel");

        // Without arguments the script installs from the folder it lies in.
        Installer(Path.Combine(unpacked, "install.sh"));
        Assert.Equal("Quorvel 0.3.0", Run(Path.Combine(home, ".local", "bin", "quorvel"), []).output.Trim());

        string empty = Path.Combine(m_root, "not-a-package");
        Directory.CreateDirectory(empty);
        (int exitCode, string output) = Run("bash", [Path.Combine(RepositoryRoot, "tools", "install-linux.sh"), empty]);
        Assert.Equal(1, exitCode);
        Assert.Contains("is not a Quorvel package", output, StringComparison.Ordinal);
        // A refused package must leave the earlier install working, and no half-made folder beside
        // it.
        Assert.Equal("Quorvel 0.3.0", Run(Path.Combine(home, ".local", "bin", "quorvel"), []).output.Trim());
        Assert.Equal(["quorvel"], Directory.GetFileSystemEntries(Path.Combine(home, ".local", "lib")).Select(Path.GetFileName));
    }
}

/// <summary>A test of the Linux installer; skipped elsewhere, saying why.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        // xUnit runs a test whose Skip is null and reports any other text as the reason for
        // skipping it.
        Skip = OperatingSystem.IsLinux() ? null! : "The Linux installer runs on Linux only";
    }
}
