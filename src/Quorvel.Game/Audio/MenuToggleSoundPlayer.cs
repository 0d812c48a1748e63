using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Plays a toggle's click sound on every change of its value.</summary>
public sealed class MenuToggleSoundPlayer : Component
{
    public const string DEFAULT_SOUND_EVENT_ID = "button-click";

    // A setting of the template; empty plays the default click.
    private string m_soundEventID = "";
    private Toggle? m_toggle;
    private Action<bool>? m_handler;

    public string soundEventID => string.IsNullOrEmpty(m_soundEventID) ? DEFAULT_SOUND_EVENT_ID : m_soundEventID;

    protected override void OnEnable()
    {
        m_toggle ??= GetComponent<Toggle>();
        m_handler ??= OnValueChanged;
        m_toggle?.onValueChanged.AddListener(m_handler);
    }

    protected override void OnDisable()
    {
        if (m_toggle != null && m_handler != null)
        {
            m_toggle.onValueChanged.RemoveListener(m_handler);
        }
    }

    private void OnValueChanged(bool isOn) => SoundEffectManager.instance?.Play(soundEventID);
}
