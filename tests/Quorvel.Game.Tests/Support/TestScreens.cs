/*
 * Provides a screen and a popup that write their hook calls to static journals, and a base class
 * that mounts JSON templates and catalogues and builds managers over them. A test mounts its
 * templates, creates a manager with a catalogue, acts through it and reads the journals to check
 * which hooks ran and in what order. Each journal is shared by all instances of its type, so the
 * InterfaceTest constructor empties both before a test starts.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

/// <summary>A screen that journals its hooks and can refuse back navigation.</summary>
public sealed class JournalScreen : MenuScreen
{
    /// <summary>
    /// Entries start with the screen's name, as in "Menu.show", so one list shows the order of
    /// hooks across several screens.
    /// </summary>
    public static readonly List<string> journal = [];

    public bool refuseBack;

    public Dictionary<string, object?>? lastParam;

    public override bool OnBackNavigation() => !refuseBack;

    protected override void OnInit() => journal.Add($"{name}.init");

    protected override void OnShow(Dictionary<string, object?>? param)
    {
        lastParam = param;
        journal.Add($"{name}.show");
    }

    protected override void OnHide() => journal.Add($"{name}.hide");

    protected override void OnButtonClicked(string buttonName) => journal.Add($"{name}.click:{buttonName}");
}

/// <summary>A popup that closes with a result when its "ConfirmButton" or "CloseButton" is clicked.</summary>
public sealed class JournalPopup : Popup
{
    public static readonly List<string> journal = [];

    /// <summary>
    /// Lets a test close the popup with a result of its choice, without a button click.
    /// </summary>
    public void CloseWith(bool canceled, string key, object? value) => Close(canceled, key, value);

    protected override void OnInit() => journal.Add($"{name}.init");

    /// <summary>The parameters of the last showing.</summary>
    public static Dictionary<string, object?>? lastParam { get; private set; }

    protected override void OnShow(Dictionary<string, object?>? param)
    {
        // Static, unlike the field of JournalScreen, so it holds the parameters of whichever popup
        // was shown last and can be read without an instance.
        lastParam = param;
        journal.Add($"{name}.show");
    }

    protected override void OnHide() => journal.Add($"{name}.hide");

    /// <summary>
    /// Only "CloseButton" counts as canceling. A decline button mounted under another name closes
    /// with canceled false, and the result holds the clicked name under the key "button".
    /// </summary>
    protected override void OnButtonClicked(string buttonName) => Close(buttonName == "CloseButton", "button", buttonName);
}

/// <summary>Builders for the screen and popup managers over small mounted catalogues.</summary>
public abstract class InterfaceTest : UiTest
{
    protected InterfaceTest()
    {
        JournalScreen.journal.Clear();
        JournalPopup.journal.Clear();
    }

    /// <summary>
    /// The component must be registered under the given name, as TestComponents does for the test
    /// screens. "OkButton" starts inactive, so a test has to activate it before it can be clicked.
    /// </summary>
    protected static void MountScreenTemplate(string path, string component = "JournalScreen") =>
        Resources.Mount(path, $$"""
            {
              "name": "Screen", "rect": { "stretch": true },
              "components": [ { "$type": "Canvas" }, { "$type": "{{component}}" } ],
              "children": [ { "name": "OkButton", "active": false, "components": [ { "$type": "Image" }, { "$type": "Button" } ] } ]
            }
            """);

    /// <summary>A popup with a "ConfirmButton" and a decline button (by default "CloseButton") on its frame.</summary>
    protected static void MountPopupTemplate(string path, string component = "JournalPopup", string decline = "CloseButton") =>
        Resources.Mount(path, $$"""
            {
              "name": "Popup", "rect": { "stretch": true },
              "components": [ { "$type": "{{component}}" } ],
              "children": [
                { "name": "Frame", "rect": { "size": [600, 400] }, "components": [ { "$type": "Image" } ],
                  "children": [
                    { "name": "ConfirmButton", "rect": { "size": [200, 100], "pos": [0, -100] }, "components": [ { "$type": "Image" }, { "$type": "Button" } ] },
                    { "name": "{{decline}}", "rect": { "size": [100, 100], "pos": [250, 150] }, "components": [ { "$type": "Image" }, { "$type": "Button" } ] }
                  ] }
              ]
            }
            """);

    /// <summary>The popup manager as the main scene lays it out: a dimming background and a container.</summary>
    protected PopupManager PopupManager(string catalogue)
    {
        // This method has the same name as the type and hides it in expressions, so the constant
        // is reached through the Game namespace. The catalogue is mounted before Init runs.
        Resources.Mount(Game.PopupManager.PATH, catalogue);
        Element root = Templates.InstantiateJson("""
            {
              "name": "PopupManager", "rect": { "stretch": true },
              "components": [ { "$type": "CanvasGroup" }, { "$type": "PopupManager" } ],
              "children": [
                { "name": "Background", "rect": { "stretch": true }, "components": [ { "$type": "Image", "color": "#000000" } ] },
                { "name": "PopupsContainer", "rect": { "stretch": true } }
              ]
            }
            """, canvas);
        PopupManager manager = root.GetComponent<PopupManager>()!;
        manager.Init();
        return manager;
    }

    /// <summary>
    /// Mounts the catalogue first, because AddManager initialises the component before returning
    /// it.
    /// </summary>
    protected ScreenManager ScreenManager(string catalogue)
    {
        Resources.Mount(Game.ScreenManager.PATH, catalogue);
        return AddManager<ScreenManager>("ScreenManager");
    }

    /// <summary>A sound effect manager whose every effect id in the list plays a one-second clip.</summary>
    protected SoundEffectManager Sounds(params string[] ids)
    {
        MountSound("Sounds/test.wav", 1f);
        // All ids share the one mounted clip, named here without its extension. The id "tap"
        // becomes "tap": { "files": ["Sounds/test"] }, and several ids are joined by commas into
        // one JSON object.
        string effects = string.Join(", ", ids.Select(id => $"\"{id}\": {{ \"files\": [\"Sounds/test\"] }}"));
        Resources.Mount(SoundEffectManager.PATH, $"{{ \"effects\": {{ {effects} }} }}");
        return AddManager<SoundEffectManager>("SoundEffectManager");
    }

    /// <summary>
    /// Counts effects of this id that are in the PLAYING state; effects without properties are
    /// passed over.
    /// </summary>
    protected static int Playing(SoundEffectManager sounds, string id) =>
        sounds.effects.Count(e => e.state == SoundEffect.State.PLAYING && e.properties?.id == id);
}
