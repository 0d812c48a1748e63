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
        StringManager.ResetForTests();
        SoundEffectManager.ResetForTests();
        MusicManager.ResetForTests();
        ScreenManager.ResetForTests();
        PopupManager.ResetForTests();
        Fader.ResetForTests();
        BusyOverlay.ResetForTests();
    }

    /// <summary>Mounts a silent 8-bit mono WAV of the given length under a resource path ("Sounds/a.wav").</summary>
    protected static void MountSound(string path, float seconds)
    {
        const int rate = 1000;
        int samples = (int)(seconds * rate);
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            w.Write(36 + samples);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            w.Write(rate);
            w.Write((short)1);
            w.Write((short)8);
            w.Write("data"u8);
            w.Write(samples);
            w.Write(new byte[samples]);
        }

        Resources.MountBytes(path, stream.ToArray());
    }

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
