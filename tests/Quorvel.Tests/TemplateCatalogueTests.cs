using System.Reflection;
using Quorvel.Engine;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>The shipped templates, checked where every component type of the program can be found.</summary>
[Collection(WindowCollection.NAME)]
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
        InstantiateEveryTemplate();

        Assert.DoesNotContain(m_log.lines, l => l.level != LogLevel.Info);
    }

    [Fact]
    public void Every_member_a_template_can_set_on_a_registered_type_is_set_through_its_own_compiled_code()
    {
        LoadEveryAssembly();

        // A new component (or setting type) whose property cannot be bound shows up here, not as a crash under Wine.
        string[] unbound = ComponentRegistry.registrations
            .SelectMany(r => r.setters.Values.Where(s => !s.bound).Select(s => $"{r.type.FullName}.{s.name}"))
            .Order(StringComparer.Ordinal)
            .ToArray();
        Assert.Empty(unbound);
        Assert.Contains(ComponentRegistry.registrations, r => r.type == typeof(Label) && r.setters.ContainsKey("text"));
    }

    [Fact]
    public void Instantiating_the_templates_again_and_again_makes_no_code_at_run_time()
    {
        // Reflection invoke builds a stub once a setter has been called a few times; each template is built
        // three times so any setter the templates share is called often enough.
        using var jit = new DynamicCodeListener();
        for (int i = 0; i < 3; i++)
        {
            InstantiateEveryTemplate();
        }

        Assert.Empty(jit.StubsSinceStart());
    }

    private static void LoadEveryAssembly()
    {
        // Each of the program's assemblies registers its components as it loads; load them all.
        foreach (AssemblyName name in typeof(Program).Assembly.GetReferencedAssemblies())
        {
            Assembly.Load(name);
        }
    }

    private void InstantiateEveryTemplate()
    {
        LoadEveryAssembly();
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

        Assert.NotEmpty(files);
        foreach (string file in files)
        {
            string path = Path.ChangeExtension(Path.GetRelativePath(root, file), null).Replace('\\', '/');
            Element e = Templates.InstantiateOrThrow(path, m_host.rootCanvas);
            e.Destroy();
            m_host.Step();
        }
    }
}
