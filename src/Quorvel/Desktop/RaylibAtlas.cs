using Raylib_cs;
using EngineTexture = Quorvel.Engine.Texture2D;

namespace Quorvel.Desktop;

/// <summary>
/// Small sprites packed into shared GPU pages as they are first drawn, so a run of interface graphics with
/// different sprites binds one texture and goes out as one draw. Only textures that sample like a page does
/// qualify (bilinear, clamped, without mipmaps) and that keep their pixels (a picture that drops them is large
/// and drawn on its own). Each sprite keeps a one-pixel gutter of its own edge pixels,
/// so bilinear sampling at its border reads what clamping would and never a neighbour.
/// </summary>
internal sealed class RaylibAtlas
{
    public const int PAGE_SIZE = 2048;
    public const int MAX_SIDE = 512;
    private const int MAX_PAGES = 4;
    private const int GUTTER = 1;

    private readonly List<Page> m_pages = [];
    private byte[] m_staging = [];

    internal sealed class Page
    {
        public uint id;
        public int shelfY;
        public int shelfHeight;
        public int cursorX;
        public int live;

        /// <summary>Slots given back, reused by a sprite that fits.</summary>
        public readonly List<(int x, int y, int w, int h)> free = [];
    }

    public int pageCount => m_pages.Count;

    public static bool Qualifies(EngineTexture texture) =>
        texture.width > 0 && texture.height > 0 && texture.width <= MAX_SIDE && texture.height <= MAX_SIDE
        && texture.wrapMode == Engine.TextureWrapMode.Clamp && texture.filterMode == Engine.FilterMode.Bilinear && !texture.mipmaps
        && texture.keepPixels;

    /// <summary>Finds room for the texture and writes its pixels there; false when every page is full.</summary>
    public bool Place(RaylibTextureHandle h, EngineTexture texture)
    {
        int w = texture.width + (2 * GUTTER);
        int ht = texture.height + (2 * GUTTER);
        foreach (Page page in m_pages)
        {
            if (TryReuse(page, w, ht, out int x, out int y) || TryShelf(page, w, ht, out x, out y))
            {
                Assign(h, page, x, y, texture);
                return true;
            }
        }

        if (m_pages.Count >= MAX_PAGES)
        {
            return false;
        }

        Page fresh = NewPage();
        if (fresh.id == 0 || !TryShelf(fresh, w, ht, out int fx, out int fy))
        {
            return false;
        }

        Assign(h, fresh, fx, fy, texture);
        return true;
    }

    /// <summary>Writes the texture's pixels, with their gutter, into its slot.</summary>
    public unsafe void Write(RaylibTextureHandle h, EngineTexture texture)
    {
        byte[] pixels = texture.pixels!;
        int w = texture.width;
        int ht = texture.height;
        int sw = w + (2 * GUTTER);
        int sh = ht + (2 * GUTTER);
        if (m_staging.Length < sw * sh * 4)
        {
            m_staging = new byte[sw * sh * 4];
        }

        for (int row = 0; row < sh; row++)
        {
            int src = Math.Clamp(row - GUTTER, 0, ht - 1) * w * 4;
            int dst = row * sw * 4;
            Buffer.BlockCopy(pixels, src, m_staging, dst + (GUTTER * 4), w * 4);
            for (int g = 0; g < GUTTER; g++)
            {
                Buffer.BlockCopy(pixels, src, m_staging, dst + (g * 4), 4);
                Buffer.BlockCopy(pixels, src + ((w - 1) * 4), m_staging, dst + ((GUTTER + w + g) * 4), 4);
            }
        }

        fixed (byte* p = m_staging)
        {
            Rlgl.UpdateTexture(h.page!.id, h.slotX, h.slotY, sw, sh, PixelFormat.UncompressedR8G8B8A8, p);
        }
    }

    /// <summary>Gives the texture's slot back; a page with nothing left on it starts empty again.</summary>
    public void Free(RaylibTextureHandle h)
    {
        if (h.page is not Page page)
        {
            return;
        }

        page.live--;
        if (page.live <= 0)
        {
            page.live = 0;
            page.free.Clear();
            page.shelfY = 0;
            page.shelfHeight = 0;
            page.cursorX = 0;
        }
        else
        {
            page.free.Add((h.slotX, h.slotY, h.slotW, h.slotH));
        }

        h.page = null;
    }

    public void Unload()
    {
        foreach (Page page in m_pages)
        {
            if (page.id != 0)
            {
                Rlgl.UnloadTexture(page.id);
            }
        }

        m_pages.Clear();
    }

    private unsafe Page NewPage()
    {
        var page = new Page { id = Rlgl.LoadTexture(null, PAGE_SIZE, PAGE_SIZE, PixelFormat.UncompressedR8G8B8A8, 1) };
        if (page.id != 0)
        {
            var texture = new Raylib_cs.Texture2D { Id = page.id, Width = PAGE_SIZE, Height = PAGE_SIZE, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        }
        else
        {
            Engine.Log.Warning("An atlas page could not be made; sprites draw from their own textures");
        }

        m_pages.Add(page);
        return page;
    }

    private static bool TryReuse(Page page, int w, int h, out int x, out int y)
    {
        int best = -1;
        for (int i = 0; i < page.free.Count; i++)
        {
            (int _, int _, int fw, int fh) = page.free[i];
            if (fw >= w && fh >= h && (best < 0 || fw * fh < page.free[best].w * page.free[best].h))
            {
                best = i;
            }
        }

        if (best < 0)
        {
            (x, y) = (0, 0);
            return false;
        }

        (x, y, _, _) = page.free[best];
        page.free.RemoveAt(best);
        return true;
    }

    private static bool TryShelf(Page page, int w, int h, out int x, out int y)
    {
        (x, y) = (0, 0);
        if (page.id == 0)
        {
            return false;
        }

        if (page.cursorX + w > PAGE_SIZE)
        {
            page.shelfY += page.shelfHeight;
            page.shelfHeight = 0;
            page.cursorX = 0;
        }

        if (page.shelfY + h > PAGE_SIZE)
        {
            return false;
        }

        (x, y) = (page.cursorX, page.shelfY);
        page.cursorX += w;
        page.shelfHeight = Math.Max(page.shelfHeight, h);
        return true;
    }

    private void Assign(RaylibTextureHandle h, Page page, int x, int y, EngineTexture texture)
    {
        page.live++;
        h.page = page;
        (h.slotX, h.slotY, h.slotW, h.slotH) = (x, y, texture.width + (2 * GUTTER), texture.height + (2 * GUTTER));
        h.texture = new Raylib_cs.Texture2D { Id = page.id, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        // Texture coordinates of the sprite's own pixels inside the page (v down, as GL reads rows).
        const float S = PAGE_SIZE;
        h.u0 = (x + GUTTER) / S;
        h.v0 = (y + GUTTER) / S;
        h.su = texture.width / S;
        h.sv = texture.height / S;
        Write(h, texture);
    }
}
