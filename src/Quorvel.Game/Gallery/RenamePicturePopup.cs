using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Renames one of the player's own pictures: the name is typed into a field; Return or "Save" keeps it, Escape or "Cancel" does not.</summary>
public sealed class RenamePicturePopup : Popup
{
    public const string ID_PARAM = "id";

    private TextField? m_field;
    private string? m_id;

    public TextField? field => m_field;

    protected override void OnInit() => Utils.BindComponent(ref m_field, "Field", element);

    protected override void OnShow(Dictionary<string, object?>? param)
    {
        m_id = GetParam<string?>(param, ID_PARAM, null) ?? m_id;
        if (m_field != null)
        {
            m_field.maxLength = OwnPictures.MAX_NAME_LENGTH;
            m_field.text = GalleryManager.instance?.FindOwn(m_id)?.name ?? string.Empty;
        }
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyUp(KeyCode.Escape))
        {
            OnClick("CancelButton");
        }
        else if (Input.GetKeyUp(KeyCode.Return) || Input.GetKeyUp(KeyCode.KeypadEnter))
        {
            OnClick("SaveButton");
        }
    }

    protected override void OnButtonClicked(string name)
    {
        if (name == "SaveButton" && m_id != null && m_field != null)
        {
            // An empty name keeps the old one: a picture always has a name to show.
            GalleryManager.instance?.Rename(m_id, m_field.text);
            Close(false, null);
            return;
        }

        Close(true, null);
    }
}
