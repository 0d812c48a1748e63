using Quorvel.Engine;

namespace Quorvel.Game.Tests.UI;

/// <summary>
/// Every template the game ships builds. It lives with the game's tests because the templates name the
/// game's components, which the engine alone does not know. The desktop program's showcase scenes name the
/// program's own components and are built by the program's tests.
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
            if (path is "Scenes/Showcase" or "Scenes/PuzzleShowcase")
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
