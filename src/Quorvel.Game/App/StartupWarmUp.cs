using System.Text.Json;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Start-up work that needs no main thread, done on a worker during the first loading frames: the templates of
/// the scene "Main" and of the screens are parsed into the template cache and the sprites they name decoded,
/// and the profile's JSON and cipher code runs once, so none of it lands on a loading frame. What the worker
/// cannot do, the main thread does later as it always did.
/// </summary>
internal static class StartupWarmUp
{
    public static Task Start() => Task.Run(Run);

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
