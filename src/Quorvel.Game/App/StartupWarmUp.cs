using System.Text.Json;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Start-up work that needs no main thread, done on a worker during the first loading frames: the templates of
/// the scene "Main" and of the screens are parsed into the template cache and the sprites they name decoded,
/// the profile's JSON and cipher code runs once, and where code compiles as it first runs, the components'
/// methods are compiled ahead, so none of it lands on a loading frame. What the workers cannot do, the main
/// thread does later as it always did.
/// </summary>
internal static class StartupWarmUp
{
    /// <summary>Starts the warm-up; the task ends when the caches are filled. Compiling the components' code ahead runs on beside it and is never waited for.</summary>
    public static Task Start()
    {
        _ = Task.Run(CompileAhead);
        return Task.Run(Run);
    }

    private static void CompileAhead()
    {
        try
        {
            ComponentRegistry.CompileAhead();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"[Loader] Compiling ahead on a worker failed; the code compiles as it first runs: {e.Message}");
        }
    }

    private static void Run()
    {
        try
        {
            Profile.WarmUp();
            Templates.Preload("Scenes/" + Loader.MAIN_SCENE);
            foreach (string template in ScreenTemplates())
            {
                Templates.Preload(template);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"[Loader] Warming up on a worker failed; loading does it on the way: {e.Message}");
        }
    }

    // Every screen's template, as the screen catalogue names them.
    private static List<string> ScreenTemplates()
    {
        var templates = new List<string>();
        using JsonDocument? document = JsonCatalogue.Load(ScreenManager.PATH);
        if (document != null && JsonCatalogue.GetObject(document.RootElement, "screens") is { ValueKind: JsonValueKind.Object } screens)
        {
            foreach (JsonProperty screen in screens.EnumerateObject())
            {
                if (JsonCatalogue.GetText(screen.Value, "prefab") is { Length: > 0 } prefab)
                {
                    templates.Add(prefab);
                }
            }
        }

        return templates;
    }
}
