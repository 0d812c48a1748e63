using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// One tile of the gallery, a button: the tile that adds pictures, an own picture with its name, or a shipped
/// picture in colour with its stars (locked in silhouette until it is won). The gallery gives it an item to
/// show and takes it back when its row scrolls away.
/// </summary>
public sealed class GalleryTile : Component
{
    public enum Kind
    {
        ADD,
        OWN,
        SHIPPED,
    }

    private Button? m_button;
    private RawImage? m_thumbnail;
    private Element? m_lock;
    private Element? m_plus;
    private Element? m_caption;
    private Label? m_captionText;
    private readonly Image?[] m_stars = new Image?[LevelCompletePanel.MAX_STARS];
    private Element? m_starRow;
    private Sprite? m_starFull;
    private Sprite? m_starEmpty;
    private GalleryScreen? m_screen;
    private GalleryThumbnails.Source? m_source;

    public GalleryScreen.Item? item { get; private set; }

    public Button? button => m_button;

    /// <summary>Whether the thumbnail has arrived.</summary>
    public bool hasThumbnail => m_thumbnail != null && m_thumbnail.texture != null && m_thumbnail.element.activeSelf;

    public void Init(GalleryScreen screen)
    {
        m_screen = screen;
        m_button = GetComponent<Button>();
        Utils.BindComponent(ref m_thumbnail, "Thumbnail", element);
        Utils.BindElement(ref m_lock, "Lock", element);
        Utils.BindElement(ref m_plus, "Plus", element);
        Utils.BindElement(ref m_caption, "Caption", element);
        Utils.BindComponent(ref m_captionText, "CaptionText", element);
        Utils.BindElement(ref m_starRow, "Stars", element);
        for (int i = 0; i < m_stars.Length; i++)
        {
            m_stars[i] = Utils.FindTransform(element, "Star" + (i + 1))?.GetComponent<Image>();
        }

        m_starFull = Resources.LoadSprite("Sprites/UI/StarFull");
        m_starEmpty = Resources.LoadSprite("Sprites/UI/StarEmpty");
        m_button?.onClick.AddListener(() => m_screen?.OnTileClicked(this));
    }

    /// <summary>Shows an item at a place in the gallery's content.</summary>
    public void Bind(GalleryScreen.Item shown, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(shown);
        item = shown;
        element.anchoredPosition = position;
        element.name = "Tile " + shown.key;
        bool add = shown.kind == Kind.ADD;
        bool locked = shown.kind == Kind.SHIPPED && !shown.won;
        m_plus?.SetActive(add);
        m_lock?.SetActive(locked);
        m_caption?.SetActive(add || shown.kind == Kind.OWN);
        if (m_captionText != null)
        {
            m_captionText.text = "<noparse>" + shown.title + "</noparse>";
        }

        bool showStars = shown.won && shown.stars != null;
        m_starRow?.SetActive(showStars);
        if (m_starRow != null)
        {
            // Above the name of an own picture, at the foot of a shipped one.
            m_starRow.anchoredPosition = new Vector2(0f, shown.kind == Kind.OWN ? 72f : 10f);
        }

        for (int i = 0; i < m_stars.Length; i++)
        {
            if (m_stars[i] is Image star)
            {
                star.sprite = showStars && i < shown.stars!.Value ? m_starFull : m_starEmpty;
            }
        }

        m_source = add ? null : new GalleryThumbnails.Source(
            locked ? "silhouette:" + shown.key : shown.key,
            null,
            shown.bundlePath,
            shown.puzzleIndex,
            locked);
        if (m_thumbnail != null)
        {
            m_thumbnail.texture = null;
            m_thumbnail.element.SetActive(false);
        }

        element.SetActive(true);
    }

    /// <summary>Puts the thumbnail on once it has been made.</summary>
    public void RefreshThumbnail(GalleryThumbnails thumbnails, GalleryManager gallery)
    {
        ArgumentNullException.ThrowIfNull(thumbnails);
        ArgumentNullException.ThrowIfNull(gallery);
        if (m_source == null || m_thumbnail == null || hasThumbnail)
        {
            return;
        }

        GalleryThumbnails.Source source = item?.ownID is string id
            ? m_source with { file = Path.Combine(gallery.PictureFolder(id), OwnPictures.THUMBNAIL_FILE) }
            : m_source;
        if (thumbnails.Get(source) is Texture2D texture)
        {
            m_thumbnail.texture = texture;
            m_thumbnail.element.SetActive(true);
        }
    }

    public void Unbind()
    {
        item = null;
        m_source = null;
        if (m_thumbnail != null)
        {
            m_thumbnail.texture = null;
        }

        element.SetActive(false);
    }
}

/// <summary>A world's title over its tiles, with how many of its pictures are won (or, for the own pictures, their count and size).</summary>
public sealed class GalleryHeader : Component
{
    private Label? m_title;
    private Label? m_subtitle;

    public string title => m_title?.text ?? string.Empty;

    public void Bind(string title, string subtitle, float top)
    {
        if (m_title == null)
        {
            Utils.BindComponent(ref m_title, "Title", element);
            Utils.BindComponent(ref m_subtitle, "Subtitle", element);
        }

        if (m_title != null)
        {
            m_title.text = "<noparse>" + title + "</noparse>";
        }

        if (m_subtitle != null)
        {
            m_subtitle.text = subtitle;
        }

        element.anchoredPosition = new Vector2(0f, -top);
        element.SetActive(true);
    }
}
