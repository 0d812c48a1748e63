using System.Text;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

/// <summary>
/// A game test with the interface's globals reset: the profile, the class-wide events of screens, popups,
/// dropdowns and strings. Managers clear their own instance when the host destroys them.
/// </summary>
public abstract class UiTest : GameTest
{
    protected UiTest()
    {
        ResetInterfaceState();
        Time.timeScale = 1f;
    }

    protected Element canvas => host.rootCanvas;

    internal static void ResetInterfaceState()
    {
        Profile.instance.Reset();
        MenuScreen.ClearEventHandlers();
        Popup.ClearEventHandlers();
        ToggleDropdown.ClearEventHandlers();
        StringManager.ClearEventHandlers();
        Accessibility.ClearEventHandlers();
        StringManager.ResetForTests();
        SoundEffectManager.ResetForTests();
        MusicManager.ResetForTests();
        ScreenManager.ResetForTests();
        PopupManager.ResetForTests();
        Fader.ResetForTests();
        BusyOverlay.ResetForTests();
    }

    protected static void MountSound(string path, float seconds) => TestSounds.Mount(path, seconds);

    /// <summary>A manager component on a new element under the canvas, initialised.</summary>
    protected T AddManager<T>(string name, bool init = true)
        where T : ManagerBase, new()
    {
        var e = new Element(name);
        e.SetParent(canvas, false);
        e.Stretch();
        T manager = e.AddComponent<T>();
        if (init)
        {
            manager.Init();
        }

        return manager;
    }

    /// <summary>Runs an action with an empty resources folder, so every shipped resource is missing.</summary>
    protected void WithoutShippedResources(Action action)
    {
        string root = Resources.root;
        Resources.root = dataDir;
        try
        {
            action();
        }
        finally
        {
            Resources.root = root;
        }
    }

    protected void StepSeconds(float seconds) => host.Step((int)MathF.Ceiling(seconds * 60f));
}
