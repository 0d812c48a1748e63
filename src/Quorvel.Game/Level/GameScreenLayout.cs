using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Lays the game screen out for the window and the player's interface size. Portrait keeps the layout as
/// designed (bars at the top and the bottom, the board above the tray); a window wider than tall puts the board
/// on the left at the window's height and the tray beside it on the right, with the bars across. Bars and their
/// controls grow with the interface size as far as they stay whole. It runs before the level's own update, so a
/// resize or full screen moves everything in the same frame; the board fits itself to its new area and the
/// pieces go with it, so nothing of the level restarts.
/// </summary>
public sealed class GameScreenLayout : Component
{
    /// <summary>Reference units kept free along the window's edges and between controls of a bar.</summary>
    public const float MARGIN = 24f;
    public const float BUTTON_GAP = 14f;

    /// <summary>The share of a landscape window's width the tray's column takes.</summary>
    public const float TRAY_COLUMN_SHARE = 0.42f;

    /// <summary>How much larger than designed the tray may be drawn in its landscape column.</summary>
    public const float MAX_TRAY_SCALE = 1.4f;

    private const float TOP_BAR_HEIGHT = 160f;
    private const float BOTTOM_BAR_HEIGHT = 165f;
    private const float TIMER_Y = -196f;
    private const float BOARD_TOP = -250f;
    private const float BOARD_BOTTOM = 690f;
    private const float TRAY_Y = 160f;
    private const float TRAY_BAND_Y = 175f;
    private const float TRAY_BAND_HEIGHT = 515f;
    private const float WARNING_Y = 450f;

    private readonly List<(Element element, Layout layout)> m_saved = [];
    private readonly List<Element> m_buttons = [];
    private Element? m_topBar;
    private Element? m_levelText;
    private Element? m_coins;
    private Element? m_bottomBar;
    private Element? m_timer;
    private Element? m_boardTopLeft;
    private Element? m_boardBottomRight;
    private Element? m_board;
    private Element? m_trayArea;
    private Element? m_palette;
    private Element? m_trayBand;
    private Element? m_warning;
    private bool m_bound;
    private Vector2 m_canvas;
    private float m_size = -1f;
    private int m_buttonsShown = -1;

    private struct Layout
    {
        public Vector2 anchorMin;
        public Vector2 anchorMax;
        public Vector2 pivot;
        public Vector2 sizeDelta;
        public Vector2 anchoredPosition;
        public Vector3 scale;
    }

    /// <summary>Whether the screen is laid out for a window wider than tall.</summary>
    public bool landscape { get; private set; }

    /// <summary>The scale the bars' controls are drawn at (the interface size, as far as it fits).</summary>
    public float barScale { get; private set; } = 1f;

    /// <summary>The scale of the tray (1 in portrait).</summary>
    public float trayScale { get; private set; } = 1f;

    /// <summary>Lays the screen out now, whatever changed.</summary>
    public void Apply()
    {
        Bind();
        m_size = -1f;
        Update();
    }

    protected override void Update()
    {
        Bind();
        Vector2 canvas = element.rect.size;
        float size = Accessibility.interfaceScale;
        int shown = ShownButtons();
        if (canvas == m_canvas && size == m_size && shown == m_buttonsShown)
        {
            return;
        }

        m_canvas = canvas;
        m_size = size;
        m_buttonsShown = shown;
        Restore();
        landscape = Screen.width > Screen.height;
        if (landscape)
        {
            LayOutLandscape(canvas, size);
        }
        else
        {
            LayOutPortrait(canvas, size);
        }
    }

    private int ShownButtons()
    {
        int n = 0;
        foreach (Element b in m_buttons)
        {
            n += b.activeSelf ? 1 : 0;
        }

        return n;
    }

    // ---- portrait: as designed, with bars grown as far as they fit ---------------------------------------

    private void LayOutPortrait(Vector2 canvas, float size)
    {
        float top = LayOutTopBar(canvas, size);
        float bottom = LayOutBottomBar(canvas, size);
        float rise = bottom - BOTTOM_BAR_HEIGHT;
        float drop = top - TOP_BAR_HEIGHT;
        float timerScale = MathF.Min(top / TOP_BAR_HEIGHT, Fit(canvas.X, m_timer));
        Place(m_timer, null, null, null, new Vector2(0f, TIMER_Y - drop - ((timerScale - 1f) * 28f)), timerScale);
        Place(m_boardTopLeft, null, null, null, new Vector2(0f, BOARD_TOP - drop - ((timerScale - 1f) * 56f)), 1f);
        Place(m_boardBottomRight, null, null, null, new Vector2(0f, BOARD_BOTTOM + rise), 1f);
        SetOffsets(m_board, new Vector2(0f, BOARD_BOTTOM + rise), new Vector2(0f, BOARD_TOP - drop - ((timerScale - 1f) * 56f)));

        Place(m_trayArea, null, null, null, new Vector2(0f, TRAY_Y + rise), 1f);
        Place(m_trayBand, null, null, null, new Vector2(0f, TRAY_BAND_Y + rise), 1f);
        Place(m_warning, null, null, null, new Vector2(0f, WARNING_Y + rise), 1f);
        trayScale = 1f;
    }

    // ---- landscape: the board on the left at the window's height, the tray beside it ---------------------

    private void LayOutLandscape(Vector2 canvas, float size)
    {
        if (m_topBar != null)
        {
            m_topBar.anchorMin = new Vector2(0f, 1f);
            m_topBar.anchorMax = new Vector2(1f, 1f);
            m_topBar.sizeDelta = new Vector2(0f, m_topBar.sizeDelta.Y);
        }

        float top = LayOutTopBar(canvas, size);
        float bottom = LayOutBottomBar(canvas, size);
        float column = MathF.Max(canvas.X * TRAY_COLUMN_SHARE, canvas.X - canvas.Y);
        float boardWidth = canvas.X - column;
        float timerScale = MathF.Min(top / TOP_BAR_HEIGHT, Fit(boardWidth, m_timer));
        float timerHeight = 56f * timerScale;
        float boardTop = top + (MARGIN * 1.5f) + timerHeight;

        // The timer rides over the board's column, just under the top bar.
        Place(m_timer, new Vector2(0f, 1f), new Vector2(0f, 1f), null, new Vector2(boardWidth * 0.5f, -(top + MARGIN + (timerHeight * 0.5f))), timerScale);

        Place(m_boardTopLeft, new Vector2(0f, 1f), new Vector2(0f, 1f), null, new Vector2(0f, -boardTop), 1f);
        Place(m_boardBottomRight, new Vector2(1f, 0f), new Vector2(1f, 0f), null, new Vector2(-column, bottom), 1f);
        SetOffsets(m_board, new Vector2(0f, bottom), new Vector2(-column, -boardTop));

        // The tray, as large as its column allows, centred in it between the bars.
        float columnHeight = canvas.Y - top - bottom;
        Vector2 palette = m_palette?.rect.size ?? new Vector2(1080f, 470f);
        float tray = Math.Clamp(MathF.Min((column - (2f * MARGIN)) / palette.X, (columnHeight - (2f * MARGIN)) / palette.Y), 0.1f, MAX_TRAY_SCALE);
        trayScale = tray;
        float middle = bottom + (columnHeight * 0.5f);
        if (m_trayArea != null)
        {
            Place(m_trayArea, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(-column * 0.5f, middle - (Palette.ANIMNATION_END_POSITION.Y * tray)), tray);
            m_trayArea.sizeDelta = new Vector2(palette.X, 0f);
        }

        if (m_trayBand != null)
        {
            Place(m_trayBand, new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(0f, (bottom - top) * 0.5f), 1f);
            m_trayBand.sizeDelta = new Vector2(column, -(top + bottom));
        }

        float warning = m_warning == null ? 1f : MathF.Min(1f, (column - (2f * MARGIN)) / m_warning.rect.width);
        Place(m_warning, new Vector2(1f, 0f), new Vector2(1f, 0f), null, new Vector2(-column * 0.5f, middle), warning);
    }

    // ---- bars -----------------------------------------------------------------------------------------

    /// <summary>Grows the top bar's controls by the interface size as far as they fit side by side; returns the bar's height.</summary>
    private float LayOutTopBar(Vector2 canvas, float size)
    {
        if (m_topBar == null)
        {
            return TOP_BAR_HEIGHT;
        }

        float barWidth = m_topBar.rect.width;
        float coins = m_coins?.rect.width ?? 0f;
        float text = m_levelText?.rect.width ?? 0f;
        float edge = MathF.Abs(m_levelText?.anchoredPosition.X ?? 0f) + MathF.Abs(m_coins?.anchoredPosition.X ?? 0f);

        // The level's number needs about half its box; the coins need theirs whole.
        float k = MathF.Max(1f, MathF.Min(size, (barWidth - edge - BUTTON_GAP) / (coins + (text * 0.5f))));
        float height = TOP_BAR_HEIGHT * k;
        m_topBar.sizeDelta = new Vector2(m_topBar.sizeDelta.X, height);
        if (m_coins != null)
        {
            m_coins.localScale = new Vector3(k, k, 1f);
            m_coins.anchoredPosition = new Vector2(m_coins.anchoredPosition.X, -6f * k);
        }

        if (m_levelText != null)
        {
            // The text keeps clear of the coins: its box ends before them.
            float room = (barWidth - edge - (coins * k) - BUTTON_GAP) / k;
            m_levelText.localScale = new Vector3(k, k, 1f);
            m_levelText.sizeDelta = new Vector2(MathF.Min(text, room), m_levelText.sizeDelta.Y);
            m_levelText.anchoredPosition = new Vector2(m_levelText.anchoredPosition.X, -6f * k);
        }

        return height;
    }

    /// <summary>Lays the shown buttons of the bottom bar side by side, centred, as large as fits; returns the bar's height.</summary>
    private float LayOutBottomBar(Vector2 canvas, float size)
    {
        if (m_bottomBar == null || m_buttons.Count == 0)
        {
            return BOTTOM_BAR_HEIGHT;
        }

        float widths = 0f;
        int shown = 0;
        foreach (Element b in m_buttons)
        {
            if (b.activeSelf)
            {
                widths += b.rect.width;
                shown++;
            }
        }

        if (shown == 0)
        {
            return BOTTOM_BAR_HEIGHT;
        }

        // As large as the interface size asks, and smaller than designed only in a window too narrow for the row.
        float room = canvas.X - (2f * MARGIN) - ((shown - 1) * BUTTON_GAP);
        float k = MathF.Min(size, room / widths);
        float gap = MathF.Min(BUTTON_GAP * 3f, (canvas.X - (2f * MARGIN) - (widths * k)) / Math.Max(1, shown - 1));
        float total = (widths * k) + (gap * (shown - 1));
        float x = -total * 0.5f;
        float height = BOTTOM_BAR_HEIGHT * k;
        m_bottomBar.sizeDelta = new Vector2(m_bottomBar.sizeDelta.X, height);
        foreach (Element b in m_buttons)
        {
            if (!b.activeSelf)
            {
                continue;
            }

            float w = b.rect.width * k;
            b.localScale = new Vector3(k, k, 1f);
            b.anchoredPosition = new Vector2(x + (w * 0.5f), 0f);
            x += w + gap;
        }

        barScale = k;
        return height;
    }

    // Margins from the anchors: left and bottom, right and top.
    private static void SetOffsets(Element? e, Vector2 min, Vector2 max)
    {
        if (e != null)
        {
            Vector2 size = max - min;
            e.sizeDelta = size;
            e.anchoredPosition = min + (size * e.pivot);
        }
    }

    // How large an element may be drawn to stay within a width less the margins.
    private static float Fit(float width, Element? e) => e == null || e.rect.width <= 0f ? 1f : MathF.Max(0.1f, (width - (2f * MARGIN)) / e.rect.width);

    private static void Place(Element? e, Vector2? anchorMin, Vector2? anchorMax, Vector2? pivot, Vector2 position, float scale)
    {
        if (e == null)
        {
            return;
        }

        if (anchorMin is Vector2 min)
        {
            e.anchorMin = min;
        }

        if (anchorMax is Vector2 max)
        {
            e.anchorMax = max;
        }

        if (pivot is Vector2 p)
        {
            e.pivot = p;
        }

        e.anchoredPosition = position;
        e.localScale = new Vector3(scale, scale, 1f);
    }

    // ---- the designed layout --------------------------------------------------------------------------

    private void Bind()
    {
        if (m_bound)
        {
            return;
        }

        m_bound = true;
        Element root = element;
        m_topBar = Utils.FindElement(root, "TopBar");
        m_levelText = m_topBar == null ? null : Utils.FindElement(m_topBar, "LevelText");
        m_coins = m_topBar == null ? null : Utils.FindElement(m_topBar, "CoinCounterButton");
        m_bottomBar = Utils.FindElement(root, "BottomBar");
        m_timer = root.FindDeep("LevelTimer");
        m_boardTopLeft = root.FindDeep("BoardAreaTopLeft");
        m_boardBottomRight = root.FindDeep("BoardAreaBottomRight");
        m_board = root.FindDeep("Board");
        m_trayArea = root.FindDeep("TrayArea");
        m_palette = m_trayArea?.FindDeep("Palette");
        m_trayBand = root.FindDeep("TrayBand");
        m_warning = Utils.FindElement(root, "IncorrectSolutionWarning");
        if (m_bottomBar != null)
        {
            foreach (Element child in m_bottomBar.children)
            {
                m_buttons.Add(child);
            }
        }

        foreach (Element? e in new[] { m_topBar, m_levelText, m_coins, m_bottomBar, m_timer, m_boardTopLeft, m_boardBottomRight, m_board, m_trayArea, m_trayBand, m_warning })
        {
            Save(e);
        }

        foreach (Element b in m_buttons)
        {
            Save(b);
        }
    }

    private void Save(Element? e)
    {
        if (e != null)
        {
            m_saved.Add((e, new Layout { anchorMin = e.anchorMin, anchorMax = e.anchorMax, pivot = e.pivot, sizeDelta = e.sizeDelta, anchoredPosition = e.anchoredPosition, scale = e.localScale }));
        }
    }

    private void Restore()
    {
        foreach ((Element e, Layout l) in m_saved)
        {
            e.anchorMin = l.anchorMin;
            e.anchorMax = l.anchorMax;
            e.pivot = l.pivot;
            e.sizeDelta = l.sizeDelta;
            e.anchoredPosition = l.anchoredPosition;
            e.localScale = l.scale;
        }
    }
}
