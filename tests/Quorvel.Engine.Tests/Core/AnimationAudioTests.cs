/*
 * Checks keyframe clips and their events, audio playback timing, WAV header reading, and what the
 * headless renderer puts into a frame. Tests build a small tree under canvas with Child, advance
 * it with host.Step, then read component state or host.headless.lastFrame and renderCount. A step
 * lasts 1/60 second, so seconds times 60 give the step counts used here. The window is 540 by 960
 * pixels at a canvas scale of 0.5, and the expected pixel positions depend on both.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

public sealed class EventListener : Component
{
    /// <summary>
    /// Each entry joins the event name with the frame it arrived in, so a failed count also shows
    /// when the extra event came.
    /// </summary>
    public readonly List<string> heard = [];

    protected internal override void OnAnimationEvent(string eventName) => heard.Add($"{eventName}@{Time.frameCount}");
}

public sealed class AnimationAudioTests : HostTest
{
    /// <summary>
    /// A path is relative to the animated element, and an empty path is that element itself. At 60
    /// steps a second the star turns active at step 6, its scale peaks at step 15, the event is due
    /// at step 18 and the clip ends at step 30.
    /// </summary>
    private const string CLIP = """
    {
      "length": 0.5,
      "curves": [
        { "path": "Star", "property": "localScale", "keys": [[0, 0], [0.25, 1.5], [0.5, 1]] },
        { "path": "", "property": "alpha", "keys": [[0, 0], [0.5, 1]] },
        { "path": "Star", "property": "active", "keys": [[0, false], [0.1, true]] }
      ],
      "events": [ { "time": 0.3, "name": "progressBarAppeared" } ]
    }
    """;

    /// <summary>
    /// Clips are mounted with the .json suffix, but states name them without it. The alpha curve
    /// needs the CanvasGroup on the root and the other two need the child called Star; the listener
    /// shares the animator's element, where it receives the event.
    /// </summary>
    private (Element root, Animator animator, EventListener listener) Build()
    {
        Resources.Mount("Animations/Appear.json", CLIP);
        Resources.Mount("Animations/Idle.json", """{ "length": 1, "loop": true, "curves": [] }""");
        Element root = Child(canvas, "Panel");
        root.AddComponent<CanvasGroup>();
        Child(root, "Star");
        EventListener listener = root.AddComponent<EventListener>();
        Animator animator = root.AddComponent<Animator>();
        animator.m_states.Add(new AnimatorState { name = "Appear", clip = "Animations/Appear", next = "Idle" });
        animator.m_states.Add(new AnimatorState { name = "Idle", clip = "Animations/Idle" });
        return (root, animator, listener);
    }

    [Fact]
    public void A_clip_drives_properties_sends_its_event_once_and_hands_over_to_the_next_state()
    {
        (Element root, Animator animator, EventListener listener) = Build();
        animator.Play("Appear");
        // Play has already applied the keys of time zero, with no step in between. The star is
        // inactive by now, so this also relies on Find returning inactive children.
        Element star = root.Find("Star")!;
        Assert.False(star.activeSelf);
        Assert.Equal(0f, root.GetComponent<CanvasGroup>()!.alpha);

        // 15 steps are 0.25 s: past the active key at 0.1 and on the scale peak, but short of the
        // event at 0.3.
        host.Step(15);
        Assert.True(star.activeSelf);
        Assert.Equal(1.5f, star.localScale.X, 1);
        Assert.Empty(listener.heard);

        // 29 steps in all are about 0.483 s, past the event but still inside the 0.5 s clip.
        host.Step(14);
        Assert.Single(listener.heard);
        Assert.True(animator.IsInState("Appear"));

        // Step 31 lies past the end, so the next state has taken over. Idle has no curves, so the
        // last values of Appear stay in place.
        host.Step(2);
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(1f, star.localScale.X, 3);
        Assert.Equal(1f, root.GetComponent<CanvasGroup>()!.alpha, 3);
        host.Step(60);
        Assert.Single(listener.heard);
    }

    [Fact]
    public void A_disabled_animator_holds_its_frame()
    {
        (Element root, Animator animator, _) = Build();
        animator.Play("Appear");
        // 6 steps are 0.1 s, between the scale keys 0 and 1.5, so an animator that kept running
        // would move the value and fail the exact comparison below.
        host.Step(6);
        float scale = root.Find("Star")!.localScale.X;
        animator.enabled = false;
        host.Step(20);
        Assert.Equal(scale, root.Find("Star")!.localScale.X);
    }

    [Fact]
    public void A_malformed_clip_is_refused_with_a_warning()
    {
        // One unknown property refuses the whole clip: Load returns null, not a clip with fewer
        // curves.
        Resources.Mount("Animations/Bad.json", """{ "curves": [ { "property": "wobble", "keys": [] } ] }""");
        Assert.Null(AnimationClip.Load("Animations/Bad"));
        Assert.True(log.Contains(LogLevel.Warning, "unknown animated property 'wobble'"));
    }

    [Fact]
    public void A_source_without_a_device_still_ends_after_its_clip_length()
    {
        Element e = Child(canvas, "Speaker");
        AudioSource source = e.AddComponent<AudioSource>();
        source.clip = new AudioClip("beep", 0.25f);
        source.Play();
        Assert.True(source.isPlaying);

        // The clip lasts 15 steps; checking after 14 and 16 keeps rounding of the summed step
        // times from deciding the result.
        host.Step(14);
        Assert.True(source.isPlaying);
        host.Step(2);
        Assert.False(source.isPlaying);

        source.loop = true;
        source.Play();
        host.Step(60);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void A_paused_source_does_not_advance()
    {
        Element e = Child(canvas, "Speaker");
        AudioSource source = e.AddComponent<AudioSource>();
        source.clip = new AudioClip("beep", 0.1f);
        source.Play();
        source.Pause();
        // 30 steps would outlast the 0.1 s clip five times. After UnPause its full 6 steps are
        // still to play, so 7 end it.
        host.Step(30);
        source.UnPause();
        Assert.True(source.isPlaying);
        host.Step(7);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void The_wav_header_gives_the_clip_length()
    {
        byte[] wav = MakeWav(seconds: 0.5f, rate: 22050, channels: 2);
        AudioClip? clip = AudioClip.FromWavHeader("x", wav);
        Assert.NotNull(clip);
        Assert.Equal(0.5f, clip.length, 3);
        Assert.Equal(2, clip.channels);
        // The RIFF and WAVE marks are in place but no format chunk follows; the answer is null,
        // not an exception.
        Assert.Null(AudioClip.FromWavHeader("y", "RIFF----WAVEjunk"u8.ToArray()));
    }

    /// <summary>
    /// Builds a 16-bit PCM file: a 44-byte header, then silence. For 0.5 s at 22050 Hz in stereo
    /// that is 11025 sample frames of 4 bytes, or 44100 data bytes; divided by the byte rate of
    /// 88200 this gives 0.5 s again.
    /// </summary>
    private static byte[] MakeWav(float seconds, int rate, int channels)
    {
        int dataBytes = (int)(seconds * rate) * channels * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // A u8 span is written as raw bytes, while the string overload would put a length prefix
        // before the mark. BinaryWriter stores numbers little-endian, as RIFF requires.
        w.Write("RIFF"u8);
        // The RIFF size leaves out the 8 bytes up to and including itself, hence 36 of the 44
        // header bytes plus the data.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        w.Write(new byte[dataBytes]);
        return ms.ToArray();
    }
}

public sealed class DrawingTests : HostTest
{
    [Fact]
    public void Group_opacity_multiplies_down_the_tree_into_vertex_colours()
    {
        Element outer = Child(canvas, "Outer");
        outer.AddComponent<CanvasGroup>().alpha = 0.5f;
        Element inner = Child(outer, "Inner");
        inner.AddComponent<CanvasGroup>().alpha = 0.5f;
        inner.AddComponent<Box>().color = new Color(1, 0, 0, 1);

        host.Step();
        DrawList frame = host.headless.lastFrame!;
        Assert.Equal(1, frame.batchCount);
        // 0.5 * 0.5 * 255 is 63.75, stored as 64.
        Assert.All(frame.vertices.ToArray(), v => Assert.Equal(64, v.color.a));
    }

    [Fact]
    public void A_fully_transparent_image_is_left_out_of_the_frame_until_it_shows()
    {
        Element veil = Child(canvas, "Veil");
        veil.sizeDelta = new Vector2(400, 200);
        RawImage image = veil.AddComponent<RawImage>();
        image.color = new Color(1, 0, 0, 0);
        Element below = Child(canvas, "Below");
        below.AddComponent<Image>().color = new Color(0, 0, 1, 0);

        host.Step();
        Assert.Equal(0, host.headless.lastFrame!.batchCount);

        // 0.02 * 255 is 5.1, stored as 5. The image below keeps alpha 0, so the single batch is
        // the veil's.
        image.color = new Color(1, 0, 0, 0.02f);
        host.Step();
        DrawList frame = host.headless.lastFrame!;
        Assert.Equal(1, frame.batchCount);
        Assert.All(frame.vertices.ToArray(), v => Assert.Equal(5, v.color.a));
    }

    [Fact]
    public void A_nine_slice_image_keeps_its_borders_at_sprite_size_and_stretches_the_middle()
    {
        var sprite = Sprite.FromTexture(new Texture2D(64, 64), new Vector4Border(16, 16, 16, 16));
        Element panel = Child(canvas, "Panel");
        panel.sizeDelta = new Vector2(400, 200);
        Image image = panel.AddComponent<Image>();
        image.sprite = sprite;
        image.type = Image.Type.Sliced;

        host.Step();
        DrawList frame = host.headless.lastFrame!;
        Assert.Equal(9 * 4, frame.vertexCount);
        float s = host.canvasScale;
        // Undoes the screen transform: 270 is the window's horizontal centre. A 400 unit panel
        // spans -200 to 200, and 16 unit borders put the inner edges at -184 and 184. Rounding
        // comes before Distinct so that float noise does not split equal columns.
        float[] xs = frame.vertices.ToArray().Select(v => MathF.Round((v.position.X - 270f) / s, 2)).Distinct().Order().ToArray();
        Assert.Equal([-200f, -184f, 184f, 200f], xs);
        // Borders of 16 in a 64 texel texture cut at 16 / 64 = 0.25 and 48 / 64 = 0.75.
        float[] us = frame.vertices.ToArray().Select(v => v.uv0.X).Distinct().Order().ToArray();
        Assert.Equal([0f, 0.25f, 0.75f, 1f], us);
    }

    [Fact]
    public void A_rect_mask_clips_its_children_to_its_screen_rectangle()
    {
        Element mask = Child(canvas, "Mask");
        mask.sizeDelta = new Vector2(200, 100);
        mask.AddComponent<RectMask>();
        Element inside = Child(mask, "Inside");
        inside.AddComponent<Box>();

        host.Step();
        DrawBatch batch = host.headless.lastFrame!.batches[0];
        Assert.True(batch.hasScissor);
        // 200 by 100 units at scale 0.5 are 100 by 50 pixels around the centre (270, 480), so the
        // corner is 270 - 50 = 220 and 480 - 25 = 455.
        Assert.Equal(new Rect(220, 455, 100, 50), batch.scissor);
    }

    [Fact]
    public void Inactive_elements_and_disabled_canvases_draw_nothing_and_the_render_interval_skips_frames()
    {
        Element a = Child(canvas, "A");
        a.AddComponent<Box>();
        a.SetActive(false);
        Element layer = Child(canvas, "Layer");
        layer.AddComponent<Canvas>().enabled = false;
        Child(layer, "B").AddComponent<Box>();
        host.Step();
        Assert.Equal(0, host.headless.lastFrame!.batchCount);

        // Something moves every frame, so only the interval holds drawing back.
        Element moving = Child(canvas, "Moving");
        moving.AddComponent<Box>();
        int before = host.headless.renderCount;
        Application.renderFrameInterval = 3;
        for (int i = 0; i < 9; i++)
        {
            moving.anchoredPosition = new Vector2(i, 0);
            host.Step();
        }

        Assert.Equal(3, host.headless.renderCount - before);
    }

    public static TheoryData<string> Changes => ["none", "moved", "recoloured", "hidden", "new pixels", "uniform", "same uniform", "clip", "window", "clear colour"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_that_matches_the_screen_is_not_drawn_and_any_drawn_change_is(string change)
    {
        Element mask = Child(canvas, "Mask");
        mask.sizeDelta = new Vector2(400, 400);
        RectMask clip = mask.AddComponent<RectMask>();
        Element e = Child(mask, "Box");
        e.sizeDelta = new Vector2(100, 100);
        var texture = new Texture2D(4, 4, new byte[64]);
        var material = new Material(Shader.DEFAULT);
        material.SetFloat("_Factor", 0f);
        material.mainTexture = texture;
        Box box = e.AddComponent<Box>();
        box.material = material;
        host.Step();
        int drawn = host.headless.renderCount;
        // Sets the baseline: an unchanged scene adds no draw, so a later increase can only come
        // from the change.
        host.Step(3);
        Assert.Equal(drawn, host.headless.renderCount);

        switch (change)
        {
            case "moved": e.anchoredPosition = new Vector2(0, 1); break;
            case "recoloured": box.color = new Color(1, 0, 0, 1); break;
            case "hidden": e.SetActive(false); break;
            // The new bytes are the same zeros as before; the SetPixels call itself counts as a
            // change, not a difference in content.
            case "new pixels": texture.SetPixels(new byte[64]); break;
            case "uniform": material.SetFloat("_Factor", 0.5f); break;
            case "same uniform": material.SetFloat("_Factor", 0f); break;
            // The box lies wholly inside the mask, so the picture stays the same; losing the clip
            // still has to cause a draw.
            case "clip": clip.enabled = false; break;
            case "window": host.headless.width = 600; break;
            case "clear colour": host.clearColor = Color.white; break;
        }

        host.Step();
        bool expectDrawn = change is not ("none" or "same uniform");
        Assert.Equal(drawn + (expectDrawn ? 1 : 0), host.headless.renderCount);
        // The change is drawn once only; the next step finds the screen up to date again.
        host.Step();
        Assert.Equal(drawn + (expectDrawn ? 1 : 0), host.headless.renderCount);
    }
}
