/*
 * Instantiates each JSON template found below the Prefabs and Scenes resource folders in a
 * headless host, and fails if one throws or if the log receives anything but Info lines. The
 * constructor swaps the global log sinks for an in-memory one before it builds the host, so
 * start-up messages count too. Dispose puts a console sink back.
 */
using System.Reflection;
using Quorvel.Engine;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>The shipped templates, checked where every component type of the program can be found.</summary>
public sealed class TemplateCatalogueTests : IDisposable
{
    private readonly MemoryLogSink m_log = new();
    private readonly HeadlessHost m_host;

    public TemplateCatalogueTests()
    {
        Log.SetSinks(m_log);
        m_host = new HeadlessHost();
    }

    public void Dispose()
    {
        m_host.Dispose();
        Resources.ClearMounts();
        Log.SetSinks(new ConsoleLogSink());
    }

    [Fact]
    public void Every_template_under_resources_instantiates()
    {
        // Each of the program's assemblies registers its components as it loads; load them all.
        foreach (AssemblyName name in typeof(Program).Assembly.GetReferencedAssemblies())
        {
            Assembly.Load(name);
        }

        HexSprites.MountMissing();
        string root = Resources.root;
        var files = new List<string>();
        foreach (string folder in new[] { "Prefabs", "Scenes" })
        {
            string dir = Path.Combine(root, folder);
            if (Directory.Exists(dir))
            {
                files.AddRange(Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories));
            }
        }

        // Without this, a wrong root or missing folders would let the test pass with nothing
        // checked.
        Assert.NotEmpty(files);
        foreach (string file in files)
        {
            // Prefabs\UI\Box.json under the root becomes Prefabs/UI/Box.
            string path = Path.ChangeExtension(Path.GetRelativePath(root, file), null).Replace('\\', '/');
            Element e = Templates.InstantiateOrThrow(path, m_host.rootCanvas);
            e.Destroy();
            // Messages logged during the frame after a Destroy also reach the final check.
            m_host.Step();
        }

        Assert.DoesNotContain(m_log.lines, l => l.level != LogLevel.Info);
    }
}
