using Quorvel.Engine;

namespace Quorvel.Game.Tests.UI;

/// <summary>
/// Every template the game ships builds. It lives with the game's tests because the templates name the
/// game's components, which the engine alone does not know. The desktop program's showcase scene names the
/// program's own components and is built by the window tests.
/// </summary>
public sealed class AllTemplatesTests : UiTest
{
    [Fact]
    public void Every_template_under_resources_instantiates()
    {
        _ = host;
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
            if (path == "Scenes/Showcase")
            {
                continue;
            }

            Element e = Templates.InstantiateOrThrow(path, canvas);
            e.Destroy();
            host.Step();
        }

        Assert.DoesNotContain(log.lines, l => l.level == LogLevel.Error);
    }
}
