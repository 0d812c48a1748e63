using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Plays a button's click sound when the pointer goes down on it or a key presses it.</summary>
public sealed class MenuButtonSoundPlayer : Component, IPointerDownHandler, ISubmitHandler
{
    public const string DEFAULT_SOUND_ID = "buttonClick";

    // A setting of the template; empty plays the default click.
    private string m_soundEventID = "";

    public string soundEventID => string.IsNullOrEmpty(m_soundEventID) ? DEFAULT_SOUND_ID : m_soundEventID;

    public void OnPointerDown(PointerEventData eventData) => SoundEffectManager.instance?.Play(soundEventID);

    public void OnSubmit() => SoundEffectManager.instance?.Play(soundEventID);
}
