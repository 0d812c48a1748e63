/*
 * Runs each interface animation with reduced motion off and on, and measures how far the element
 * strays from where it started. Reduce sets the choice before anything is created, the switch
 * starts one animation, and Watch records the largest change in scale, position and alpha over 60
 * frames. With the setting on, scale and position must not change, while the fades must remain;
 * with it off, something must visibly move. A second theory checks that dialogs grow with the
 * interface size but stay inside the window.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.UI;

/// <summary>Reduced motion: shakes, pulses and zooms give way to fades, and the interface size draws dialogs larger where they fit.</summary>
public sealed class ReducedMotionTests : InterfaceTest
{
    /// <summary>
    /// Writing the profile value is not enough by itself here; Accessibility.Apply passes it on, so
    /// the two belong together and come before the element under test is made.
    /// </summary>
    private void Reduce(bool reduced)
    {
        // The engine takes the choice once its host runs.
        _ = host;
        Profile.instance.settings.accessibility.reducedMotion = reduced;
        Accessibility.Apply();
    }

    /// <summary>How far the element's scale (x) and position stray from where they started over a second.</summary>
    private (float scale, float move, float alpha) Watch(Element e, Func<float>? alpha = null)
    {
        // The baseline is whatever the element shows at the moment of the call, so an animation
        // has to be started just before Watch, or its first part goes unseen.
        float s0 = e.localScale.X;
        Vector3 p0 = e.localPosition;
        float a0 = alpha?.Invoke() ?? 0f;
        float scale = 0f, move = 0f, fade = 0f;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            // Keeps the largest deviation, not the last one: a shake or a ping-pong tween can end
            // where it began, and comparing only the end would read as no movement.
            scale = MathF.Max(scale, MathF.Abs(e.localScale.X - s0));
            move = MathF.Max(move, Vector3.Distance(e.localPosition, p0));
            if (alpha != null)
            {
                fade = MathF.Max(fade, MathF.Abs(alpha() - a0));
            }
        }

        return (scale, move, fade);
    }

    /// <summary>
    /// Pairs every animation name with both settings, so each runs as its own case. The names must
    /// match the labels in the switch below; one that doesn't would land in the default branch and
    /// test the popup instead.
    /// </summary>
    public static TheoryData<string, bool> Animations()
    {
        var cases = new TheoryData<string, bool>();
        foreach (string name in new[] { "punch", "fadeZoom", "shake", "coins", "tweenScale", "tweenPulse", "clip", "popup" })
        {
            cases.Add(name, false);
            cases.Add(name, true);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Animations))]
    public void Reduced_motion_keeps_the_fades_and_drops_the_shakes_pulses_and_zooms(string animation, bool reduced)
    {
        Reduce(reduced);
        (float scale, float move, float alpha) seen;
        switch (animation)
        {
            case "punch":
                Element p = Templates.InstantiateJson("""{ "name": "P", "components": [ { "$type": "PunchAnimation" } ] }""", canvas);
                p.GetComponent<PunchAnimation>()!.Animate(0f);
                seen = Watch(p);
                break;
            case "fadeZoom":
                // playOnAwake is off so that the fade begins with the explicit Animate call, right
                // before the baseline is taken.
                Element z = Templates.InstantiateJson("""{ "name": "Z", "components": [ { "$type": "Image" }, { "$type": "FadeZoomAnimation", "playOnAwake": false } ] }""", canvas);
                host.Step();
                z.GetComponent<FadeZoomAnimation>()!.Animate();
                seen = Watch(z, () => z.GetComponent<Image>()!.color.a);
                // Asserted for both settings: reduced motion may remove the zoom, but alpha still
                // has to travel more than half its range.
                Assert.True(seen.alpha > 0.5f, "the fade is kept");
                break;
            case "shake":
                Element sh = Templates.InstantiateJson("""{ "name": "S", "components": [ { "$type": "Shaker" } ] }""", canvas);
                host.Step();
                sh.GetComponent<Shaker>()!.Shake();
                seen = Watch(sh);
                break;
            case "coins":
                Element c = Templates.InstantiateJson("""{ "name": "C", "components": [ { "$type": "CoinCounter" } ], "children": [ { "name": "Text", "components": [ { "$type": "Label" } ] } ] }""", canvas);
                host.Step();
                c.GetComponent<CoinCounter>()!.Animate(0f);
                seen = Watch(c);
                break;
            case "tweenScale":
                Element ts = Templates.InstantiateJson("""{ "name": "T", "components": [ { "$type": "TweenScale", "from": [1, 1, 1], "to": [1.3, 1.3, 1.3], "mode": "PING_PONG", "duration": 0.3 } ] }""", canvas);
                host.Step();
                seen = Watch(ts);
                break;
            case "tweenPulse":
                Element tp = Templates.InstantiateJson("""{ "name": "T", "components": [ { "$type": "Image" }, { "$type": "TweenAlpha", "from": 0, "to": 0.6, "mode": "PING_PONG", "duration": 0.3 } ] }""", canvas);
                host.Step();
                seen = Watch(tp, () => tp.GetComponent<Image>()!.color.a);

                // Held still at the highlighted end rather than beating: the beat is the movement here.
                if (reduced)
                {
                    Assert.Equal(0.6f, tp.GetComponent<Image>()!.color.a, 3);
                }

                // This element only changes alpha, so its travel is put where the shared check
                // reads scale. Unreduced, the swing between 0 and 0.6 counts as movement; reduced,
                // it must be 0.
                seen.scale = seen.alpha;
                break;
            case "clip":
                // The probe clip drives scale from 0.5 to 1 and alpha from 0 to 1 together, so one
                // run shows whether the scale curve is dropped while the alpha curve still plays.
                Resources.Mount("Animations/ReducedMotionProbe.json", """{ "length": 0.5, "curves": [ { "path": "", "property": "localScale", "keys": [[0, 0.5], [0.5, 1]] }, { "path": "", "property": "alpha", "keys": [[0, 0], [0.5, 1]] } ] }""");
                Element a = Templates.InstantiateJson("""{ "name": "A", "components": [ { "$type": "CanvasGroup" }, { "$type": "Animator", "m_states": [ { "name": "In", "clip": "Animations/ReducedMotionProbe" } ] } ] }""", canvas);
                host.Step();
                a.GetComponent<Animator>()!.Play("In");
                // A frame passes between Play and Watch, so whatever the clip sets on its first
                // frame belongs to the baseline and isn't counted as movement.
                host.Step();
                seen = Watch(a, () => a.GetComponent<CanvasGroup>()!.alpha);
                Assert.True(seen.alpha > 0.5f, "the fade is kept");
                break;
            // Covers the "popup" case, whose swell on opening is the movement being measured.
            default:
                MountPopupTemplate("Prefabs/Test/Popup.json");
                PopupManager popups = PopupManager("""{ "popups": { "p": { "prefab": "Prefabs/Test/Popup" } } }""");
                popups.Show("p", null, resetNavigation: false);
                seen = Watch(popups.GetPopup("p")!.element);
                break;
        }

        if (reduced)
        {
            Assert.Equal(0f, seen.scale, 4);
            Assert.Equal(0f, seen.move, 4);
        }
        else
        {
            // Either measure is enough, since an animation may only scale or only move. The scale
            // threshold is low because some effects are slight: a popup's swell peaks below 1.02.
            Assert.True(seen.scale > 0.005f || seen.move > 0.5f, $"{animation} should move");
        }
    }

    /// <summary>
    /// The last value is the highest scale allowed. At size 100 the range closes to exactly 1; at
    /// 150 anything above 1.1 and up to 1.5 passes, because the window may not have room for the
    /// full enlargement.
    /// </summary>
    [Theory]
    [InlineData(100, 540, 960, 1f)]
    [InlineData(150, 540, 960, 1.5f)]
    [InlineData(150, 1600, 900, 1.5f)]
    public void A_dialog_is_drawn_at_the_interface_size_as_far_as_it_fits_the_window(int size, int width, int height, float most)
    {
        host.headless.width = width;
        host.headless.height = height;
        // Lets the host take the new window size before the popup is built and fitted to it.
        host.Step();
        Profile.instance.settings.accessibility.interfaceSize = size;
        MountPopupTemplate("Prefabs/Test/Popup.json");
        PopupManager popups = PopupManager("""{ "popups": { "p": { "prefab": "Prefabs/Test/Popup" } } }""");
        popups.Show("p", null, null, resetNavigation: false, immediate: true);
        host.Step(2);
        Popup popup = popups.GetPopup("p")!;
        Assert.InRange(popup.interfaceScale, 1f, most);
        Assert.True(size == 100 || popup.interfaceScale > 1.1f, $"scale {popup.interfaceScale}");

        // Whole inside the window: the frame and the button standing out of its corner.
        foreach (Element e in new[] { Utils.FindElement(popup.element, "Frame")!, Utils.FindElement(popup.element, "CloseButton")! })
        {
            Rect r = e.GetWorldBox();
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= width && r.yMax <= height, $"{e.name} {r} outside {width}×{height}");
        }
    }
}
