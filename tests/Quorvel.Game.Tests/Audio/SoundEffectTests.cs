/*
 * Tests SoundEffectManager and the pooled SoundEffect players it hands out, from reading the
 * catalogue to the end of a sound. Manager mounts two clips of known length and the catalogue,
 * then adds the manager; tests call Play, step the host past or short of a clip's length, and
 * check player states, tag counts and pool size. Play returns null when an effect is unknown, held
 * back by a tag limit or drawn from an empty slot. Volume comes from the profile and Config, so
 * those are set before the manager is added.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Audio;

public sealed class SoundEffectTests : UiTest
{
    /// <summary>
    /// Holds deliberate oddities: an undeclared tag, a second tag that differs from pieces by a
    /// trailing space, an empty file slot and a repeated click. In both near-duplicates the first
    /// entry must win, so pieces keeps limit 2 and click its short clip. A limit of 0 means no
    /// limit.
    /// </summary>
    private const string CATALOGUE = """
    {
      "version": 1,
      "tags": { "pieces": { "limit": 2 }, "ui": { "limit": 0 }, "pieces ": { "limit": 9 } },
      "effects": {
        "piecePlaced": { "files": ["Sounds/place"], "tags": ["pieces", "nonsense"] },
        "click": { "files": ["Sounds/short"], "tags": ["ui"] },
        "sometimes": { "files": ["", "Sounds/short"] },
        "long": { "files": ["Sounds/short", "Sounds/place"] },
        "click": { "files": ["Sounds/place"] }
      }
    }
    """;

    /// <summary>
    /// Place lasts 0.5 seconds and short 0.1; the waits and expected lengths in the tests are
    /// chosen around these.
    /// </summary>
    private SoundEffectManager Manager()
    {
        MountSound("Sounds/place.wav", 0.5f);
        MountSound("Sounds/short.wav", 0.1f);
        Resources.Mount(SoundEffectManager.PATH, CATALOGUE);
        return AddManager<SoundEffectManager>("SoundEffectManager");
    }

    [Fact]
    public void A_tag_with_limit_two_holds_back_a_third_effect_until_one_ends()
    {
        SoundEffectManager manager = Manager();
        Assert.True(manager.initialized);
        // An unknown tag only logs a warning; the effect still plays under its other tag.
        Assert.Contains(log.lines, l => l.level == LogLevel.Warning && l.message.Contains("nonsense", StringComparison.Ordinal));

        SoundEffect? first = manager.Play("piecePlaced");
        Assert.NotNull(manager.Play("piecePlaced"));
        Assert.Null(manager.Play("piecePlaced"));
        Assert.Equal(2, manager.tags["pieces"].count);

        // Stopping an effect frees its place under the tag at once, room for exactly one more.
        Assert.True(first!.Stop());
        Assert.NotNull(manager.Play("piecePlaced"));
        Assert.Null(manager.Play("piecePlaced"));

        // Longer than the 0.5-second clip, so both effects end by themselves and the count must
        // return to 0.
        StepSeconds(0.6f);
        Assert.Equal(0, manager.tags["pieces"].count);
        Assert.NotNull(manager.Play("piecePlaced"));
    }

    [Fact]
    public void An_effect_ends_after_its_clip_and_calls_back_without_an_audio_device()
    {
        SoundEffectManager manager = Manager();
        SoundEffect? finished = null;
        SoundEffect? player = manager.Play("piecePlaced", 0, 0, 0, null, false, false, 1f, 1f, e => finished = e);

        // 0.4 seconds falls short of the 0.5-second clip and the further 0.2 passes it, so the
        // callback must come between the two checks.
        StepSeconds(0.4f);
        Assert.Equal(SoundEffect.State.PLAYING, player!.state);
        Assert.Null(finished);

        StepSeconds(0.2f);
        Assert.Same(player, finished);
        Assert.Equal(SoundEffect.State.STOPPED, player.state);
    }

    [Fact]
    public void A_looping_effect_plays_until_stopped_and_pausing_silences_it()
    {
        SoundEffectManager manager = Manager();
        SoundEffect player = manager.Play("click", loop: true)!;
        // Five times the length of the 0.1-second clip, so only looping can keep it playing.
        StepSeconds(0.5f);
        Assert.Equal(SoundEffect.State.PLAYING, player.state);

        manager.Pause();
        Assert.Equal(SoundEffect.State.PAUSED, player.state);
        Assert.Equal(0f, player.volume);
        // Pausing an effect that is already paused reports false.
        Assert.False(player.Pause());

        manager.Resume();
        Assert.Equal(1f, player.volume);
        // Clear stops the effect and sets the variable passed to it to null, so a second variable
        // is used and player can still be inspected.
        SoundEffect? reference = player;
        SoundEffect.Clear(ref reference);
        Assert.Null(reference);
        Assert.Equal(SoundEffect.State.STOPPED, player.state);
    }

    [Fact]
    public void An_empty_slot_makes_about_half_of_the_plays_fail()
    {
        SoundEffectManager manager = Manager();
        int failures = 0;
        // Each play draws one of two slots, so about 500 of 1000 fail; 400 to 600 is some six
        // standard deviations either way. Successful plays are stopped at once so that players can
        // be reused.
        for (int i = 0; i < 1000; i++)
        {
            SoundEffect? player = manager.Play("sometimes");
            if (player == null)
            {
                failures++;
            }
            else
            {
                player.Stop();
            }
        }

        Assert.InRange(failures, 400, 600);
    }

    [Fact]
    public void Five_simultaneous_effects_grow_the_pool_to_five_and_it_never_shrinks()
    {
        SoundEffectManager manager = Manager();
        // The pool starts with four players; the fifth simultaneous play adds one. Once the short
        // clips have ended, the next play takes a free player and the count stays at five.
        Assert.Equal(4, manager.effects.Count);
        for (int i = 0; i < 5; i++)
        {
            Assert.NotNull(manager.Play("click"));
        }

        Assert.Equal(5, manager.effects.Count);
        Assert.All(manager.effects, e => Assert.Equal("SoundEffect", e.name));

        StepSeconds(0.3f);
        Assert.NotNull(manager.Play("click"));
        Assert.Equal(5, manager.effects.Count);
    }

    [Fact]
    public void The_catalogue_keeps_the_first_of_a_repeated_id_and_lengths_are_the_longest_clip()
    {
        SoundEffectManager manager = Manager();
        // The later click entry would have given 0.5. For several files the longest counts, and an
        // unknown or empty id has length 0.
        Assert.Equal(0.1f, manager.GetLength("click"), 3);
        Assert.Equal(0.5f, manager.GetLength("long"), 3);
        Assert.Equal(0f, manager.GetLength("unknown"));
        Assert.Equal(0f, manager.GetLength(""));
        Assert.Null(manager.Play("unknown"));
        Assert.Null(manager.Play(""));
    }

    /// <summary>
    /// The cases are no catalogue at all, JSON that breaks off, and valid JSON whose limit has the
    /// wrong type.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"tags\": ")]
    [InlineData("{ \"tags\": { \"a\": { \"limit\": \"many\" } } }")]
    public void A_missing_or_broken_catalogue_leaves_the_manager_silent(string? catalogue)
    {
        if (catalogue != null)
        {
            Resources.Mount(SoundEffectManager.PATH, catalogue);
        }

        SoundEffectManager manager = null!;
        WithoutShippedResources(() => manager = AddManager<SoundEffectManager>("SoundEffectManager"));
        Assert.False(manager.initialized);
        Assert.Null(manager.Play("click"));
        Assert.Equal(0f, manager.GetLength("click"));
        // A manager that failed to initialise still has to get through a frame without throwing.
        host.Step();
    }

    [Fact]
    public void Volume_is_the_saved_setting_times_the_modifier_and_is_stored_back()
    {
        Config.instance.SetValue("settings.sfxVolumeModifier", 0.5f);
        Profile.instance.settings.audio.effectsVolume = 0.8f;
        SoundEffectManager manager = Manager();
        SoundEffect player = manager.Play("click", 0, 0, 0, null, true, false, 0.5f, 1f, null)!;
        // Setting 0.8, modifier 0.5 and the effect's own volume 0.5 multiply to 0.2 at the audio
        // source.
        Assert.Equal(0.8f * 0.5f * 0.5f, player.source!.volume, 4);

        // The value is clamped to 1 before it is stored. The player's own volume stays at 0.5,
        // since the manager's factors show only at the source.
        manager.volume = 1.5f;
        Assert.Equal(1f, Profile.instance.settings.audio.effectsVolume);
        Assert.Equal(0.5f, player.volume, 4);
    }

    [Fact]
    public void A_second_manager_destroys_itself()
    {
        SoundEffectManager first = Manager();
        SoundEffectManager second = AddManager<SoundEffectManager>("Second", init: false);
        // The duplicate is gone after one step. The check below uses == because Assert.Null would
        // look only at the bare reference.
        host.Step();
        Assert.Same(first, SoundEffectManager.instance);
        Assert.True(second == null);
    }

    [Fact]
    public void An_attached_effect_is_three_dimensional_and_follows_its_target()
    {
        SoundEffectManager manager = Manager();
        var target = new Element("Piece");
        target.SetParent(canvas, false);
        target.anchoredPosition = new System.Numerics.Vector2(100, 50);
        // Playing on a target makes the sound fully spatial even though is3DSound is false.
        SoundEffect player = manager.Play("piecePlaced", target, loop: false, is3DSound: false)!;
        Assert.Equal(1f, player.source!.spatialBlend);

        // Moves the target after the sound has started, so the match below shows that the position
        // is followed and not just taken over once.
        target.anchoredPosition = new System.Numerics.Vector2(-200, 0);
        host.Step();
        Assert.Equal(target.position, player.element.position);
    }
}
