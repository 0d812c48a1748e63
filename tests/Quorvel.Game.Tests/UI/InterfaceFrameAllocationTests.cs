/*
 * Measures the bytes the current thread allocates while a populated interface runs, and requires
 * zero. The test first mounts managers, a screen, a popup and a small tree of widgets, then runs a
 * warm-up so that one-time work is over. Only the frames between two readings of the allocation
 * counter are judged.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.UI;

/// <summary>The interface's per-frame work allocates nothing once it is running.</summary>
public sealed class InterfaceFrameAllocationTests : InterfaceTest
{
    [Fact]
    public void A_steady_frame_with_the_consent_step_a_popup_music_and_animations_allocates_nothing()
    {
        _ = host;
        AddManager<StringManager>("StringManager");
        Sounds(Popup.SHOW_SOUND_ID, Popup.HIDE_SOUND_ID);
        MountSound("Sounds/Music/loop.wav", 5f);
        AddManager<MusicManager>("MusicManager");
        Templates.InstantiateOrThrow("Prefabs/UI/Fader", canvas);
        Templates.InstantiateOrThrow("Prefabs/UI/BusyOverlay", canvas);
        ScreenManager screens = ScreenManager("""{ "screens": { "splash": { "prefab": "Prefabs/UI/Screens/SplashScreen" } } }""");
        PopupManager popups = PopupManager("""{ "popups": { "languageSelection": { "prefab": "Prefabs/UI/Popups/LanguageSelectionPopup" } } }""");
        Templates.InstantiateJson("""
            { "name": "Widgets", "rect": { "stretch": true }, "components": [ { "$type": "CanvasGroup" }, { "$type": "TweenAlpha", "mode": "PING_PONG" } ],
              "children": [
                { "name": "Spinner", "components": [ { "$type": "Image" }, { "$type": "Spinner", "m_steps": 8 } ] },
                { "name": "Row", "rect": { "size": [600, 100] }, "components": [ { "$type": "AutoSpacingHorizontalLayoutGroup" } ],
                  "children": [ { "name": "A" }, { "name": "B" } ] },
                { "name": "Limited", "rect": { "size": [600, 60] }, "components": [ { "$type": "Label", "text": "A text to keep short" }, { "$type": "TextWidthLimit", "m_maxWidth": 200 },
                                                                                  { "$type": "MenuLocalization", "m_stringID": "genericOk", "m_refreshOnUpdate": true } ] } ] }
            """, canvas);

        screens.SetScreen("splash", resetNavigation: false);
        popups.Show("languageSelection", null, resetNavigation: false);
        // Warm-up before the first reading: what is allocated in these frames does not count. The
        // check that follows pins the splash screen to its consent step, so the measured frames
        // cover that state.
        host.PointerMove(new Vector2(270, 480), frames: 90);
        Assert.Equal(SplashScreen.State.CONSENT_POPUP, ((SplashScreen)screens.GetCurrentScreen()!).state);

        // The counter is cumulative and belongs to this thread, so only the difference matters,
        // and work on other threads is not seen.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The target differs from the warm-up position, so the measured frames include a moving
        // pointer.
        host.PointerMove(new Vector2(280, 470), frames: 30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
