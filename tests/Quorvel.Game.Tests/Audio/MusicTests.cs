/*
 * Exercises MusicManager through its public calls and reads the result off the AudioSource it
 * keeps for each track. Manager mounts two clips and a catalogue and adds the manager; tests then
 * start, fade, pause or resume music and step the host to let time pass. Fades advance only with
 * those steps, and 30 of them make half a second. Settings that affect the volume go into Config
 * before the manager is created.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Audio;

public sealed class MusicTests : UiTest
{
    /// <summary>
    /// The files are mounted first so that the catalogue and clips are there when the manager is
    /// added. Both clips last 4 seconds.
    /// </summary>
    private MusicManager Manager()
    {
        MountSound("Sounds/Music/loop.wav", 4f);
        MountSound("Sounds/Music/calm.wav", 4f);
        Resources.Mount(MusicManager.PATH, """{ "tracks": { "loop": "Sounds/Music/loop", "calm": "Sounds/Music/calm" } }""");
        return AddManager<MusicManager>("MusicManager");
    }

    [Fact]
    public void The_volume_is_the_setting_times_the_modifier_and_the_setting_keeps_the_plain_value()
    {
        Config.instance.SetValue("settings.musicVolumeModifier", 0.8f);
        MusicManager music = Manager();
        music.volume = 0.5f;

        // 0.5 * 0.8 = 0.4 reaches the tracks, while the profile stores 0.5; storing the product
        // would apply the modifier again on the next load.
        Assert.All(music.tracks.Values, t => Assert.Equal(0.4f, t.volume, 4));
        Assert.Equal(0.5f, Profile.instance.settings.audio.musicVolume);
    }

    [Fact]
    public void Tracks_loop_and_do_not_start_by_themselves()
    {
        MusicManager music = Manager();
        host.Step();
        Assert.All(music.tracks.Values, t => Assert.False(t.isPlaying));

        music.Play("loop");
        // Five seconds outlast the 4-second clip, so a track still playing must have looped.
        StepSeconds(5f);
        Assert.True(music.tracks["loop"].isPlaying);
    }

    [Fact]
    public void A_cross_fade_blends_linearly_and_stops_the_old_track_at_the_end()
    {
        MusicManager music = Manager();
        music.Play("loop");
        AudioSource loop = music.tracks["loop"];
        AudioSource calm = music.tracks["calm"];

        music.CrossFade("calm", 1f);
        // The new track starts at once but silent, so it is already running while its volume
        // rises.
        Assert.Equal(0f, calm.volume);
        Assert.True(calm.isPlaying);

        host.Step(30);
        Assert.Equal(0.5f, calm.volume, 2);
        Assert.Equal(0.5f, loop.volume, 2);

        // Makes 61 frames in all, one past the 1-second fade, so the end has certainly been
        // handled.
        host.Step(31);
        Assert.Equal(1f, calm.volume);
        Assert.False(loop.isPlaying);
        Assert.False(music.crossFading);

        // Fading to the track that is already current starts nothing.
        music.CrossFade("calm", 1f);
        Assert.False(music.crossFading);
    }

    [Fact]
    public void Pausing_holds_a_fade_and_both_tracks_where_they_are()
    {
        MusicManager music = Manager();
        music.Play("loop");
        music.CrossFade("calm", 1f);
        // A quarter of the fade is done here. The 60 paused frames would have finished it had it
        // kept running, and the 50 after Resume cover the remaining 45.
        host.Step(15);
        float calmVolume = music.tracks["calm"].volume;

        music.Pause();
        host.Step(60);
        Assert.False(music.tracks["calm"].isPlaying);
        Assert.False(music.tracks["loop"].isPlaying);
        Assert.Equal(calmVolume, music.tracks["calm"].volume);

        music.Resume();
        host.Step(50);
        Assert.Equal(1f, music.tracks["calm"].volume);
        Assert.False(music.tracks["loop"].isPlaying);
    }

    [Fact]
    public void A_fade_from_silence_keeps_the_track_at_full_volume_afterwards()
    {
        MusicManager music = Manager();
        music.CrossFade("loop", 0.5f);
        StepSeconds(1f);
        // With no old track to fade out, crossFading is still true after the half second. The
        // manager goes on writing the volume on each step, so the 0 set by hand below is back at
        // 0.25 one step later.
        Assert.True(music.crossFading);

        music.volume = 0.25f;
        music.tracks["loop"].volume = 0f;
        host.Step();
        Assert.Equal(0.25f, music.tracks["loop"].volume, 4);
    }

    [Fact]
    public void Playing_an_unknown_track_stops_the_music_and_a_new_fade_silences_one_still_fading_out()
    {
        MusicManager music = Manager();
        music.Play("loop");
        music.Play("nothing");
        Assert.Null(music.currentTrack);
        Assert.False(music.tracks["loop"].isPlaying);

        music.Play("loop");
        music.CrossFade("calm", 1f);
        host.Step(10);
        // An empty name fades to silence. Loop, still on its way out from the first fade, is cut
        // off at once, and calm becomes the outgoing track and stops when its own second is over.
        music.CrossFade("", 1f);
        Assert.False(music.tracks["loop"].isPlaying);
        StepSeconds(1.1f);
        Assert.False(music.tracks["calm"].isPlaying);
        Assert.Null(music.currentTrack);
    }

    [Fact]
    public void A_missing_catalogue_leaves_no_tracks_and_nothing_plays()
    {
        MusicManager music = null!;
        // The shipped catalogue is hidden while the manager is added, so it finds none; later
        // calls must then do nothing.
        WithoutShippedResources(() => music = AddManager<MusicManager>("MusicManager"));
        music.Play("loop");
        music.CrossFade("loop", 1f);
        host.Step(5);
        Assert.Empty(music.tracks);
    }

    [Fact]
    public void A_second_music_manager_warns_and_the_first_stays_in_use()
    {
        MusicManager first = Manager();
        // The duplicate is reported as soon as it is added, even without the initialising step.
        AddManager<MusicManager>("Second", init: false);
        Assert.Same(first, MusicManager.instance);
        Assert.Contains(log.lines, l => l.level == LogLevel.Warning && l.message == "Multiple instances of MusicManager found");
    }
}
