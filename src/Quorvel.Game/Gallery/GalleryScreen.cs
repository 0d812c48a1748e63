/*
 * Turns the player's own pictures and the shipped worlds into one flat list of rows, and keeps
 * tiles and headers bound to the stretch of it that the scroll position shows. Sections gathers
 * the items, Rebuild lays them out as rows with fixed positions, and BindVisible moves elements
 * between the pools and the rows near the viewport. Update drives this on the main loop: a change
 * event or a file chooser's answer is only recorded when it comes in, and acted on there. The
 * bound dictionaries are keyed by index into m_rows, so the elements must go back to the pools
 * before the rows change. Clicks lead either to the picture popup or straight to the game screen
 * with a FreePlay.
 */
using System.Globalization;
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The gallery: "My pictures" first, with its tile for adding more, then every shipped world in the order the
/// level sequence reaches it, seven pictures each. A won picture shows in colour with its best stars, one not
/// yet won as the locked silhouette of its board. Any won or own picture plays again from here, outside the
/// level sequence. Only the rows in view (and a few around them) have elements, taken from a small pool as the
/// list scrolls, so a gallery of hundreds of pictures opens and scrolls as fast as an empty one. Tiles are
/// ordinary buttons.
/// </summary>
public sealed class GalleryScreen : MenuScreen
{
    public const int COLUMNS = 4;
    public const float TILE_SIZE = 236f;
    public const float TILE_GAP = 24f;
    public const float HEADER_HEIGHT = 130f;
    /// <summary>
    /// The gap is part of the row, so rows stack without extra spacing: 236 + 24 = 260. The same
    /// 260 is the step between columns.
    /// </summary>
    public const float ROW_HEIGHT = TILE_SIZE + TILE_GAP;

    /// <summary>Rows kept ready beyond each edge of the view, so a scroll or a key press finds a tile there.</summary>
    public const int SPARE_ROWS = 2;

    public const string TILE_TEMPLATE = "Prefabs/UI/Gallery/GalleryTile";
    public const string HEADER_TEMPLATE = "Prefabs/UI/Gallery/GalleryHeader";
    public const string GAME_SCREEN = "game";

    /// <summary>One thing a tile shows.</summary>
    public sealed record Item(GalleryTile.Kind kind, string key, string title, int difficulty, string? worldID = null, int puzzleIndex = 0, string? ownID = null, int? stars = null, bool won = false, string? bundlePath = null);

    /// <summary>One row of the list: a world's header or up to <see cref="COLUMNS"/> tiles.</summary>
    public sealed record Row(float top, float height, string? header, string? subtitle, IReadOnlyList<Item>? items);

    /// <summary>
    /// Sorted by top, each row starting where the one before ends; FindRow's binary search depends
    /// on it.
    /// </summary>
    private readonly List<Row> m_rows = [];
    private readonly List<GalleryTile> m_tilePool = [];
    private readonly List<GalleryHeader> m_headerPool = [];
    /// <summary>
    /// Row index in m_rows to the tiles showing that row. A tile is either in here or in
    /// m_tilePool, not in both.
    /// </summary>
    private readonly Dictionary<int, List<GalleryTile>> m_boundTiles = [];
    private readonly Dictionary<int, GalleryHeader> m_boundHeaders = [];
    private ScrollRect? m_scroll;
    private Element? m_content;
    private Element? m_viewport;
    /// <summary>
    /// First and last row bound by the latest BindVisible, both inclusive. (-1, -2) means nothing
    /// is bound and can't equal a real range, whose first row is at least 0.
    /// </summary>
    private (int first, int last) m_bound = (-1, -2);
    /// <summary>
    /// NaN differs from every number, itself included, so setting it forces the next Update to call
    /// BindVisible.
    /// </summary>
    private float m_lastScroll = float.NaN;
    /// <summary>
    /// Set by change events and cleared by Rebuild, so several changes before one Update cost a
    /// single rebuild.
    /// </summary>
    private bool m_dirty = true;
    private bool m_choosing;
    /// <summary>
    /// Answers of the file chooser on their way to Update. The queue is concurrent, so the callback
    /// may run on another thread without touching the screen's other state. A null entry means that
    /// no chooser could be shown.
    /// </summary>
    private System.Collections.Concurrent.ConcurrentQueue<IReadOnlyList<string>?> m_chosen = new();
    /// <summary>
    /// Kept in a field so that OnDisable removes the very delegate OnEnable added.
    /// </summary>
    private readonly GalleryManager.ChangedEventHandler m_onChanged;

    public GalleryScreen()
    {
        m_onChanged = _ => m_dirty = true;
    }

    public IReadOnlyList<Row> rows => m_rows;

    /// <summary>The tiles that have elements now, for tests and the benchmark.</summary>
    public IEnumerable<GalleryTile> boundTiles => m_boundTiles.Values.SelectMany(t => t);

    public ScrollRect? scroll => m_scroll;

    protected override void OnInit()
    {
        Utils.BindComponent(ref m_scroll, "Scroll", element);
        Utils.BindElement(ref m_viewport, "Viewport", element);
        Utils.BindElement(ref m_content, "Content", element);
    }

    /// <summary>
    /// Changes that happen while the screen is disabled are not heard; OnShow makes up for them by
    /// rebuilding from current data.
    /// </summary>
    protected override void OnEnable() => GalleryManager.OnChanged += m_onChanged;

    protected override void OnDisable() => GalleryManager.OnChanged -= m_onChanged;

    protected override void OnShow(Dictionary<string, object?>? param)
    {
        m_dirty = true;
        Rebuild();
        if (m_scroll != null)
        {
            m_scroll.verticalNormalizedPosition = 1f;
        }
    }

    protected override void OnHide()
    {
        // Tiles are unbound before the cache releases its textures, so no bound tile is left when
        // they go.
        UnbindAll();
        GalleryManager.instance?.thumbnails?.Clear();
    }

    protected override void OnButtonClicked(string name)
    {
        if (!IsInputEnabled())
        {
            return;
        }

        if (name == "BackButton")
        {
            Leave();
        }
    }

    /// <summary>
    /// List upkeep comes first and runs even while input is disabled; only Escape and newly added
    /// pictures wait for input.
    /// </summary>
    protected override void Update()
    {
        GalleryManager? gallery = GalleryManager.instance;
        if (m_dirty)
        {
            Rebuild();
        }

        while (m_chosen.TryDequeue(out IReadOnlyList<string>? chosen))
        {
            // Any answer, null included, ends the wait and lets the add tile open a chooser again.
            m_choosing = false;
            if (chosen == null)
            {
                gallery?.Say(StringManager.instance?.GetString("galleryNoFileChooser") ?? "Drop pictures on the window to add them.");
            }
            else
            {
                gallery?.Add(chosen);
            }
        }

        // The position is compared each frame instead of listening for scroll events, so dragging,
        // keys and code that sets the position are all noticed here.
        float scrolled = m_content?.anchoredPosition.Y ?? 0f;
        if (scrolled != m_lastScroll)
        {
            m_lastScroll = scrolled;
            BindVisible();
        }

        if (gallery?.thumbnails is { } thumbnails && thumbnails.pending >= 0)
        {
            RefreshThumbnails();
        }

        if (!IsInputEnabled())
        {
            return;
        }

        if (Input.GetKeyUp(KeyCode.Escape))
        {
            Leave();
        }
        else if (gallery != null && gallery.hasAdded && !Input.GetMouseButton(0) && gallery.TakeAdded(out string? id))
        {
            ShowAdded(id);
        }
    }

    /// <summary>Back to play: the level in progress resumes where it was.</summary>
    private static void Leave() => ScreenManager.instance?.SetScreen(GAME_SCREEN, resetNavigation: true);

    // The list starts at the top, where the new pictures are; one added alone opens at once.
    private void ShowAdded(string? id)
    {
        // Rebuilds now instead of in the next Update, so the new picture has its row before the
        // list jumps to the top.
        m_dirty = true;
        Rebuild();
        if (m_scroll != null)
        {
            m_scroll.verticalNormalizedPosition = 1f;
        }

        if (id != null)
        {
            OpenPicture(id);
        }
    }

    /// <summary>What a tile does when clicked.</summary>
    public void OnTileClicked(GalleryTile tile)
    {
        ArgumentNullException.ThrowIfNull(tile);
        if (!IsInputEnabled() || tile.item is not Item item)
        {
            return;
        }

        switch (item.kind)
        {
            case GalleryTile.Kind.ADD:
                ChooseFiles();
                break;
            case GalleryTile.Kind.OWN:
                // Sections gives every OWN item its ownID, which is what the null-forgiving mark
                // relies on.
                OpenPicture(item.ownID!);
                break;
            // A shipped picture not yet won fails this guard and falls to the default case, which
            // only shows a message. Own pictures have no such condition.
            case GalleryTile.Kind.SHIPPED when item.won:
                Play(new FreePlay(item.title, item.difficulty, item.worldID, item.puzzleIndex));
                break;
            default:
                GalleryManager.instance?.Say(StringManager.instance?.GetString("galleryLocked") ?? "Win this picture in the levels to play it again.");
                break;
        }
    }

    /// <summary>Plays a picture from the gallery: the game screen takes it outside the level sequence.</summary>
    public static void Play(FreePlay play) =>
        ScreenManager.instance?.SetScreen(GAME_SCREEN, GameScreen.FREE_PLAY_PARAM, play, resetNavigation: true);

    /// <summary>
    /// The popup answers through the callback: play starts only if it was not cancelled and its
    /// result holds a FreePlay. Otherwise the gallery simply stays as it was.
    /// </summary>
    private static void OpenPicture(string id) =>
        PopupManager.instance?.Show(GalleryManager.PICTURE_POPUP, (canceled, param) =>
        {
            if (!canceled && GetParam<FreePlay?>(param, PicturePopup.PLAY_PARAM, null) is FreePlay play)
            {
                Play(play);
            }
        }, PicturePopup.ID_PARAM, id, resetNavigation: false);

    private void ChooseFiles()
    {
        // One chooser at a time: the flag stays set until Update takes the answer from the queue.
        if (m_choosing)
        {
            return;
        }

        // The callback captures this local and not the screen, so a late answer touches nothing
        // but the queue.
        System.Collections.Concurrent.ConcurrentQueue<IReadOnlyList<string>?> answers = m_chosen;
        m_choosing = Application.services.choosePictures(paths => answers.Enqueue(paths));
        // False means the chooser did not open, so the player is told at once how else to add
        // pictures.
        if (!m_choosing)
        {
            GalleryManager.instance?.Say(StringManager.instance?.GetString("galleryNoFileChooser") ?? "Drop pictures on the window to add them.");
        }
    }

    // ---- the list -------------------------------------------------------------------------------------------

    /// <summary>The gallery's items in order: the add tile, own pictures newest first, then the shipped worlds.</summary>
    public static List<(string header, string subtitle, List<Item> items)> Sections(GalleryManager? gallery)
    {
        var sections = new List<(string, string, List<Item>)>();
        StringManager? strings = StringManager.instance;
        // The add tile is the first item even without a gallery, so this section is never empty.
        // The summary subtracts it again: three own pictures make four items and are counted as 3.
        var own = new List<Item> { new(GalleryTile.Kind.ADD, "add", strings?.GetString("galleryAddTile") ?? "Add pictures", 0) };
        long bytes = 0;
        if (gallery != null)
        {
            // Walked from the end, since the newest picture is last in the manager's list.
            for (int i = gallery.own.Count - 1; i >= 0; i--)
            {
                OwnPicture p = gallery.own[i];
                own.Add(new Item(GalleryTile.Kind.OWN, p.starsKey, p.name, p.difficulty, ownID: p.id, stars: gallery.records.BestStars(p.starsKey), won: gallery.records.IsWon(p.starsKey)));
                bytes += p.bytes;
            }
        }

        string summary = strings?.FormatString("gallerySummary", own.Count - 1, OwnPictures.FormatSize(bytes))
            ?? string.Create(CultureInfo.InvariantCulture, $"{own.Count - 1} · {OwnPictures.FormatSize(bytes)}");
        sections.Add((strings?.GetString("galleryMyPictures") ?? "My pictures", summary, own));

        PuzzleManager? puzzles = PuzzleManager.instance;
        AssetBundleManager? bundles = AssetBundleManager.instance;
        if (puzzles == null)
        {
            // Without a puzzle catalogue the list is only the player's own section.
            return sections;
        }

        foreach (WorldProperties world in WorldsInPlayOrder(puzzles.worlds, LevelManager.instance))
        {
            var items = new List<Item>();
            int won = 0;
            string name = WorldName(world.id);
            // Looked up once per world and shared by its items.
            string? bundle = bundles?.GetEmbeddedBundlePath(world.bundle);
            for (int i = 0; i < world.puzzleCount; i++)
            {
                string key = GalleryRecords.ShippedKey(world.id, i);
                bool isWon = gallery != null && gallery.records.IsWon(key);
                won += isWon ? 1 : 0;
                // Indexes start at 0 but titles at 1, so index 0 of a world named "Forest" reads
                // "Forest 1".
                string title = string.Create(CultureInfo.InvariantCulture, $"{name} {i + 1}");
                items.Add(new Item(GalleryTile.Kind.SHIPPED, key, title, world.difficulty, world.id, i, stars: gallery?.records.BestStars(key), won: isWon, bundlePath: bundle));
            }

            sections.Add((name, strings?.FormatString("galleryWonCount", won, world.puzzleCount) ?? string.Create(CultureInfo.InvariantCulture, $"{won}/{world.puzzleCount}"), items));
        }

        return sections;
    }

    /// <summary>Worlds ordered by the first level that plays their difficulty; catalogue order among equals, unplayed difficulties last.</summary>
    public static List<WorldProperties> WorldsInPlayOrder(IReadOnlyList<WorldProperties> worlds, LevelManager? levels)
    {
        var first = new Dictionary<int, int>();
        IReadOnlyList<LevelProperties> sequence = levels?.levels ?? [];
        for (int i = 0; i < sequence.Count; i++)
        {
            // TryAdd keeps the earliest index: levels of difficulty 3, 5, 3, 8 give 3→0, 5→1, 8→3.
            // Worlds of difficulty 8, 3, 6, 3 then come out as 3, 3, 8, 6, the two equal ones in
            // catalogue order and the unplayed 6 at the end.
            first.TryAdd(sequence[i].difficulty, i);
        }

        return [.. worlds.Select((w, i) => (w, i)).OrderBy(p => first.GetValueOrDefault(p.w.difficulty, int.MaxValue)).ThenBy(p => p.i).Select(p => p.w)];
    }

    /// <summary>A world's name in the player's language; an imported world shows its id, spaced out.</summary>
    public static string WorldName(string id)
    {
        string key = "galleryWorld_" + id;
        string? name = StringManager.instance?.GetString(key);
        // A result equal to the key counts as no translation, just like null or empty, and leads
        // to the name built from the id.
        if (!string.IsNullOrEmpty(name) && name != key)
        {
            return name;
        }

        var b = new System.Text.StringBuilder(id.Length + 4);
        foreach (char c in id)
        {
            // Every capital after the first character starts a new word in lower case, and the
            // first character is made a capital: "deepSeaCave" becomes "Deep sea cave". Runs of
            // capitals are split as well, so "ABC" becomes "A b c".
            if (char.IsUpper(c) && b.Length > 0)
            {
                b.Append(' ');
                b.Append(char.ToLowerInvariant(c));
            }
            else
            {
                b.Append(b.Length == 0 ? char.ToUpperInvariant(c) : c);
            }
        }

        return b.ToString();
    }

    /// <summary>
    /// Lays out the whole list again from current data; cheap in elements, since BindVisible makes
    /// them only for rows near the view.
    /// </summary>
    private void Rebuild()
    {
        m_dirty = false;
        GalleryManager? gallery = GalleryManager.instance;
        // Must come before the rows are replaced. BindVisible skips row indexes that are already
        // bound, so tiles left behind would go on showing the old items.
        UnbindAll();
        m_rows.Clear();
        float top = 0f;
        foreach ((string header, string subtitle, List<Item> items) in Sections(gallery))
        {
            m_rows.Add(new Row(top, HEADER_HEIGHT, header, subtitle, null));
            top += HEADER_HEIGHT;
            // A section's last row may be short: 7 items make rows of 4 and 3. With a header at 0,
            // those rows start at 130 and 390, and the next header at 650.
            for (int i = 0; i < items.Count; i += COLUMNS)
            {
                m_rows.Add(new Row(top, ROW_HEIGHT, null, null, items.GetRange(i, Math.Min(COLUMNS, items.Count - i))));
                top += ROW_HEIGHT;
            }
        }

        if (m_content != null)
        {
            // Gives the scroll area its full height although most rows have no elements; the width
            // is left alone.
            m_content.sizeDelta = new Vector2(m_content.sizeDelta.X, top + TILE_GAP);
        }

        // Makes the next Update check the position again, because a caller may move the scroll
        // right after this returns.
        m_lastScroll = float.NaN;
        BindVisible();
    }

    /// <summary>
    /// Brings the bound elements in line with the scroll position. Rows that stay in range keep
    /// their elements untouched.
    /// </summary>
    private void BindVisible()
    {
        if (m_content == null || m_viewport == null || m_rows.Count == 0)
        {
            return;
        }

        // Clamped because the position can go negative when the list is pulled past its top.
        float scrolled = Math.Max(0f, m_content.anchoredPosition.Y);
        float height = m_viewport.rect.height;
        int first = FindRow(scrolled);
        int last = FindRow(scrolled + height);
        // With row tops 0, 130, 390, 650, 780, 1040, 1300 and on, a scroll of 700 and a view 600
        // high find rows 3 and 6; the spare rows widen that to 1 to 8, cut off at the list's end.
        first = Math.Max(0, first - SPARE_ROWS);
        last = Math.Min(m_rows.Count - 1, last + SPARE_ROWS);
        if ((first, last) == m_bound)
        {
            return;
        }

        // Rows leaving the range give back their elements before new rows take any, so scrolling
        // reuses them instead of instantiating more. The keys are copied to a list because the
        // loop removes entries.
        foreach (int row in m_boundTiles.Keys.Where(r => r < first || r > last).ToList())
        {
            foreach (GalleryTile tile in m_boundTiles[row])
            {
                tile.Unbind();
                m_tilePool.Add(tile);
            }

            m_boundTiles.Remove(row);
        }

        foreach (int row in m_boundHeaders.Keys.Where(r => r < first || r > last).ToList())
        {
            m_boundHeaders[row].element.SetActive(false);
            m_headerPool.Add(m_boundHeaders[row]);
            m_boundHeaders.Remove(row);
        }

        for (int r = first; r <= last; r++)
        {
            Row row = m_rows[r];
            if (row.header != null && !m_boundHeaders.ContainsKey(r))
            {
                GalleryHeader? header = TakeHeader();
                // A header that could not be made is not recorded, so a later pass over a changed
                // range tries again.
                if (header != null)
                {
                    header.Bind(row.header, row.subtitle ?? string.Empty, row.top);
                    m_boundHeaders[r] = header;
                }
            }
            else if (row.items != null && !m_boundTiles.ContainsKey(r))
            {
                var tiles = new List<GalleryTile>(row.items.Count);
                for (int c = 0; c < row.items.Count; c++)
                {
                    GalleryTile? tile = TakeTile();
                    if (tile == null)
                    {
                        break;
                    }

                    // Columns are centred on 0: c = 0 to 3 gives -390, -130, 130, 390. The column
                    // count is used and not the row's own, so a short row fills from the left.
                    float x = ((c - ((COLUMNS - 1) * 0.5f)) * (TILE_SIZE + TILE_GAP));
                    // Rows run downwards from the content's top, hence the negative y, and a tile
                    // sits at its row's middle: a top of 130 gives -260.
                    tile.Bind(row.items[c], new Vector2(x, -(row.top + (ROW_HEIGHT * 0.5f))));
                    tiles.Add(tile);
                }

                m_boundTiles[r] = tiles;
            }
        }

        m_bound = (first, last);
        // Newly bound tiles get their thumbnails refreshed at once, without waiting for the next
        // Update.
        RefreshThumbnails();
    }

    /// <summary>
    /// Index of the last row whose top is at or above y. A y before the list gives row 0, one past
    /// the end gives the last row. Callers must make sure there are rows, as 0 also comes back for
    /// an empty list.
    /// </summary>
    private int FindRow(float y)
    {
        int lo = 0;
        int hi = m_rows.Count - 1;
        while (lo < hi)
        {
            // Rounded up so that lo = mid always moves forward; rounded down, lo = 0 and hi = 1
            // would give mid = 0 and loop for ever.
            int mid = (lo + hi + 1) / 2;
            if (m_rows[mid].top <= y)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }

    private void RefreshThumbnails()
    {
        GalleryThumbnails? thumbnails = GalleryManager.instance?.thumbnails;
        if (thumbnails == null)
        {
            return;
        }

        foreach (List<GalleryTile> tiles in m_boundTiles.Values)
        {
            foreach (GalleryTile tile in tiles)
            {
                tile.RefreshThumbnail(thumbnails, GalleryManager.instance!);
            }
        }
    }

    /// <summary>
    /// Returns every bound element to its pool. Elements are kept, not destroyed, so the next
    /// BindVisible can use them again.
    /// </summary>
    private void UnbindAll()
    {
        foreach (List<GalleryTile> tiles in m_boundTiles.Values)
        {
            foreach (GalleryTile tile in tiles)
            {
                tile.Unbind();
                m_tilePool.Add(tile);
            }
        }

        foreach (GalleryHeader header in m_boundHeaders.Values)
        {
            header.element.SetActive(false);
            m_headerPool.Add(header);
        }

        m_boundTiles.Clear();
        m_boundHeaders.Clear();
        // Without this reset, BindVisible would see an unchanged range after a rebuild and leave
        // the rows empty.
        m_bound = (-1, -2);
    }

    /// <summary>
    /// Takes the last pooled tile, which needs no shifting of the list, or makes a new one under
    /// the content. Returns null when there is no content or the template yields no GalleryTile.
    /// </summary>
    private GalleryTile? TakeTile()
    {
        if (m_tilePool.Count > 0)
        {
            GalleryTile pooled = m_tilePool[^1];
            m_tilePool.RemoveAt(m_tilePool.Count - 1);
            return pooled;
        }

        Element? made = m_content == null ? null : Templates.Instantiate(TILE_TEMPLATE, m_content);
        GalleryTile? tile = made?.GetComponent<GalleryTile>();
        if (tile == null)
        {
            // The instance is already in the content, so it is removed rather than left there as a
            // stray element.
            made?.Destroy();
            return null;
        }

        // Runs once per tile, when it is made; pooled tiles come back already tied to this screen.
        tile.Init(this);
        return tile;
    }

    /// <summary>
    /// Works like TakeTile, but a new header needs no Init.
    /// </summary>
    private GalleryHeader? TakeHeader()
    {
        if (m_headerPool.Count > 0)
        {
            GalleryHeader pooled = m_headerPool[^1];
            m_headerPool.RemoveAt(m_headerPool.Count - 1);
            return pooled;
        }

        Element? made = m_content == null ? null : Templates.Instantiate(HEADER_TEMPLATE, m_content);
        GalleryHeader? header = made?.GetComponent<GalleryHeader>();
        if (header == null)
        {
            made?.Destroy();
        }

        return header;
    }
}
