/*
 * Checks the components that play a sound when a button or toggle is used, by looking at which
 * effects the SoundEffectManager has playing afterwards. Each test mounts a clip and a catalogue
 * before adding the manager, then builds a control with its sound player on the canvas and
 * operates it.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Audio;

public sealed class ClickSoundTests : UiTest
{
    /// <summary>
    /// An empty id falls back to the default of the player's kind. The two defaults differ only in
    /// spelling, buttonClick for buttons and button-click for toggles, so a catalogue needs both
    /// entries.
    /// </summary>
    [Theory]
    [InlineData("MenuButtonSoundPlayer", "", "buttonClick")]
    [InlineData("MenuButtonSoundPlayer", "special", "special")]
    [InlineData("MenuToggleSoundPlayer", "", "button-click")]
    [InlineData("MenuToggleSoundPlayer", "special", "special")]
    public void Click_players_ask_for_their_sound_or_the_default_of_their_kind(string player, string soundId, string expected)
    {
        MountSound("Sounds/click.wav", 1f);
        // All three effects use the same clip, so only the id of the playing effect can tell them
        // apart.
        Resources.Mount(SoundEffectManager.PATH, """
            { "effects": { "buttonClick": { "files": ["Sounds/click"] }, "button-click": { "files": ["Sounds/click"] }, "special": { "files": ["Sounds/click"] } } }
            """);
        SoundEffectManager manager = AddManager<SoundEffectManager>("SoundEffectManager");
        // Each player is paired with the control whose use it reacts to.
        string control = player == "MenuButtonSoundPlayer" ? "Button" : "Toggle";
        Element e = Templates.InstantiateJson($$"""
            {
              "name": "Control", "rect": { "size": [300, 100] },
              "components": [ { "$type": "Image" }, { "$type": "{{control}}" }, { "$type": "{{player}}", "m_soundEventID": "{{soundId}}" } ]
            }
            """, canvas);

        host.Click(e);

        // Single also fails if one click starts two sounds.
        SoundEffect playing = Assert.Single(manager.effects, x => x.state == SoundEffect.State.PLAYING);
        Assert.Equal(expected, playing.properties!.id);
    }

    [Fact]
    public void A_disabled_toggle_sound_player_stays_quiet()
    {
        MountSound("Sounds/click.wav", 1f);
        Resources.Mount(SoundEffectManager.PATH, """{ "effects": { "button-click": { "files": ["Sounds/click"] } } }""");
        SoundEffectManager manager = AddManager<SoundEffectManager>("SoundEffectManager");
        var e = new Element("Toggle");
        e.SetParent(canvas, false);
        Toggle toggle = e.AddComponent<Toggle>();
        MenuToggleSoundPlayer sound = e.AddComponent<MenuToggleSoundPlayer>();

        // Changing isOn from code is enough to trigger the sound, no click needed. The second
        // change goes back to false because it has to be a real change of value.
        sound.enabled = false;
        toggle.isOn = true;
        Assert.DoesNotContain(manager.effects, x => x.state == SoundEffect.State.PLAYING);

        sound.enabled = true;
        toggle.isOn = false;
        Assert.Contains(manager.effects, x => x.state == SoundEffect.State.PLAYING);
    }
}
