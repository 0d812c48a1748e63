using System.Runtime.InteropServices;
using Quorvel.Engine;
using Raylib_cs;

namespace Quorvel.Desktop;

/// <summary>How much of the window a frame drew.</summary>
public enum RedrawKind
{
    /// <summary>Nothing drawn: the kept frame was presented again.</summary>
    None,

    /// <summary>Only the damaged rectangles.</summary>
    Partial,

    /// <summary>The whole window.</summary>
    Full,
}

/// <summary>Counts of frames drawn whole, in part and not at all (presented again), and of the pixels drawn.</summary>
public readonly record struct RedrawTotals(int full, int partial, int none, long pixels);

/// <summary>
/// The last frame, kept in a render target so a frame that changed in a few places redraws only those and
/// presents the rest as it was: the back buffer's contents after a swap are not defined, the target's are.
/// </summary>
internal sealed partial class KeptFrame
{
    /// <summary>Past this share of the window a frame is drawn whole: scissored passes would cost as much.</summary>
    public const double FULL_REDRAW_SHARE = 0.5;

    private const uint GL_READ_FRAMEBUFFER = 0x8CA8;
    private const uint GL_DRAW_FRAMEBUFFER = 0x8CA9;
    private const uint GL_FRAMEBUFFER = 0x8D40;
    private const int GL_COLOR_BUFFER_BIT = 0x4000;

    private RenderTexture2D m_target;
    private bool m_loaded;
    private bool m_failed;

    // The list whose picture the target holds: a frame of another list (another host) is drawn whole.
    private DrawList? m_list;

    // The list whose last frame was drawn whole, while no frame has been drawn in part since.
    private DrawList? m_wholeRun;

    public RedrawKind lastKind
    {
        get => m_lastKind;
        private set
        {
            m_lastKind = value;
            totals = value switch
            {
                RedrawKind.Full => totals with { full = totals.full + 1 },
                RedrawKind.Partial => totals with { partial = totals.partial + 1 },
                _ => totals with { none = totals.none + 1 },
            };
        }
    }

    public long lastPixels
    {
        get => m_lastPixels;
        private set
        {
            m_lastPixels = value;
            totals = totals with { pixels = totals.pixels + value };
        }
    }

    /// <summary>Frames of each kind and pixels redrawn since the window opened.</summary>
    public RedrawTotals totals { get; private set; }

    private RedrawKind m_lastKind;
    private long m_lastPixels;

    /// <summary>Whether the last frame went straight into the window rather than through the target.</summary>
    public bool lastStraight { get; private set; }

    /// <summary>
    /// Whether a frame goes through the target. One that redraws most of the window right after another frame
    /// of the same list was drawn whole goes straight into the window: in a fade or a slide every frame does,
    /// and the copy would add a good part of each. The first of them goes through the target, so a lone large
    /// change leaves it current for the small ones after it; after a run, the next frame that changes in part
    /// redraws the target whole once. A whole redraw asked for without damage always goes through the target.
    /// </summary>
    public bool Keeps(DrawList list, FrameDamage? damage) =>
        damage == null || !ReferenceEquals(list, m_wholeRun) || !Large(damage, list.width, list.height);

    /// <summary>Binds nothing yet; makes or resizes the target. False when frames go straight to the window.</summary>
    public bool Begin(int width, int height, bool wanted)
    {
        if (!wanted || m_failed || width <= 0 || height <= 0)
        {
            return false;
        }

        if (m_loaded && (m_target.Texture.Width != width || m_target.Texture.Height != height))
        {
            Unload();
        }

        if (!m_loaded)
        {
            m_target = Raylib.LoadRenderTexture(width, height);
            if (!Raylib.IsRenderTextureValid(m_target))
            {
                Log.Warning("No render target could be made: every frame is drawn whole");
                m_failed = true;
                return false;
            }

            m_loaded = true;
            m_list = null;
        }

        return true;
    }

    /// <summary>Draws what the damage asks for into the target (all when it is null), then copies the target to the window.</summary>
    public void Draw(RaylibRenderer renderer, DrawList list, FrameDamage? damage, Raylib_cs.Color clear)
    {
        int width = m_target.Texture.Width;
        int height = m_target.Texture.Height;
        bool whole = damage == null || !ReferenceEquals(list, m_list) || list.width != width || list.height != height || Large(damage, width, height);
        if (whole || !damage!.isEmpty)
        {
            renderer.Prepare(list, whole ? default : damage!.rects);
            Raylib.BeginTextureMode(m_target);
            if (whole)
            {
                Raylib.ClearBackground(clear);
                renderer.Submit(false, 0, 0, 0, 0);
                (lastKind, lastPixels) = (RedrawKind.Full, (long)width * height);
                m_wholeRun = list;
            }
            else
            {
                foreach (PixelRect r in damage!.rects)
                {
                    // Damage is y up from the bottom; scissors take the top-left corner.
                    int top = height - r.yMax;
                    Raylib.BeginScissorMode(r.x, top, r.width, r.height);
                    Raylib.ClearBackground(clear);
                    Raylib.EndScissorMode();
                    renderer.Submit(true, r.x, top, r.width, r.height);
                }

                (lastKind, lastPixels) = (RedrawKind.Partial, damage.area);
                m_wholeRun = null;
            }

            Raylib.EndTextureMode();
            m_list = list;
        }
        else
        {
            (lastKind, lastPixels) = (RedrawKind.None, 0);
        }

        lastStraight = false;
        Present(width, height);
    }

    /// <summary>A frame went straight to the window: the target no longer holds the picture.</summary>
    public void DrewDirectly(DrawList list)
    {
        m_list = null;
        m_wholeRun = list;
        lastStraight = true;
        (lastKind, lastPixels) = (RedrawKind.Full, (long)list.width * list.height);
    }

    public void Unload()
    {
        if (m_loaded)
        {
            Raylib.UnloadRenderTexture(m_target);
            m_loaded = false;
        }

        m_list = null;
    }

    // Past this share of the window a frame is drawn whole.
    private static bool Large(FrameDamage damage, int width, int height) => damage.full || damage.area > FULL_REDRAW_SHARE * width * height;

    private void Present(int width, int height)
    {
        // Both framebuffers have their origin at the bottom-left, so the copy needs no flip.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, m_target.Id);
        Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GL_COLOR_BUFFER_BIT);
        Rlgl.BindFramebuffer(GL_FRAMEBUFFER, 0);
    }

    // The binding of the version in use declares no parameters; the native function takes these.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
