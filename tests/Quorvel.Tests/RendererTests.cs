/*
 * Draws small scenes in the shared window and reads pixels back to check placement, textures,
 * batching, clipping and shaders. Each test gives InScene a function that fills a new TestScene,
 * captures it and returns the results, which are asserted after the scene is gone. Positions count
 * from the bottom left with y running up, both when a graphic is added and when a capture is read
 * with At. Solid makes the textures, and its filter mode settles whether they draw from an atlas
 * page or from a texture of their own, which the batching tests build on.
 */
using System.Numerics;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Tests.Support;
using Color = Quorvel.Engine.Color;
using Texture2D = Quorvel.Engine.Texture2D;

namespace Quorvel.Tests;

/// <summary>The renderer in a real window inside the test process: where and how graphics land on screen.</summary>
[Collection(WindowCollection.NAME)]
public sealed class RendererTests
{
    private static readonly (int, int, int) RED = (255, 0, 0);
    private static readonly (int, int, int) GREEN = (0, 255, 0);
    private static readonly (int, int, int) BLUE = (0, 0, 255);
    private static readonly (int, int, int) WHITE = (255, 255, 255);

    private readonly DisplayFixture m_display;

    public RendererTests(DisplayFixture display)
    {
        m_display = display;
    }

    /// <summary>
    /// Runs the function through the fixture's Invoke and disposes the scene as soon as it returns.
    /// Captures, counters and texture states must therefore be read inside the function, not
    /// afterwards.
    /// </summary>
    private T InScene<T>(Func<TestScene, T> test) => m_display.window.Invoke(b =>
    {
        using var scene = new TestScene(b);
        return test(scene);
    });

    private static Texture2D Solid(int width, int height, params Color[] rows) => Solid(Engine.FilterMode.Point, width, height, rows);

    /// <summary>Point-filtered textures draw from their own GL texture; bilinear ones of sprite size from an atlas page.</summary>
    private static Texture2D Solid(Engine.FilterMode filter, int width, int height, params Color[] rows)
    {
        byte[] px = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            // The colours are dealt out pixel by pixel, not row by row: four colours on 2 × 2 give
            // each pixel its own, in the order top left, top right, bottom left, bottom right, and
            // a single colour fills the texture.
            Color c = rows[i % rows.Length];
            (px[i * 4], px[(i * 4) + 1], px[(i * 4) + 2], px[(i * 4) + 3]) = (c.rByte, c.gByte, c.bByte, c.aByte);
        }

        return new Texture2D(width, height, px, "test") { filterMode = filter };
    }

    /// <summary>
    /// False for a texture with a handle but no page, and also for one that has no handle yet, so
    /// ask only after the texture has been drawn.
    /// </summary>
    private static bool InAtlas(Texture2D texture) => texture.nativeHandle is RaylibTextureHandle { page: not null };

    [WindowFact]
    public void ShapesLandOnTheirPixelsRightWayUp()
    {
        var (frame, clear) = InScene(s =>
        {
            s.Add<Image>(0, 0, 200, 100).color = Color.red;
            s.Add<Image>(0, 500, 200, 100).color = Color.green;
            return (s.Capture(), s.clear);
        });

        Assert.Equal(RED, frame.At(100, 50));
        Assert.Equal(GREEN, frame.At(100, 550));

        // Exact edges: a rectangle from 0 to 200 covers pixels 0 to 199 and nothing more.
        Assert.Equal(RED, frame.At(199, 99));
        Assert.Equal(clear, frame.At(200, 50));
        Assert.Equal(clear, frame.At(100, 100));
        // The lower edge belongs to the shape: green starts at row 500, and row 499 is still
        // background.
        Assert.Equal(GREEN, frame.At(0, 500));
        Assert.Equal(clear, frame.At(100, 499));
        Assert.Equal(clear, frame.At(300, 300));
    }

    /// <summary>
    /// Both ways of drawing, from an own texture and from an atlas page, must give the same
    /// picture; the flag makes sure that the intended way was taken.
    /// </summary>
    [WindowTheory]
    [InlineData(Engine.FilterMode.Point, false)]
    [InlineData(Engine.FilterMode.Bilinear, true)]
    public void TexturesComeOutAsTheyAreStored(Engine.FilterMode filter, bool atlas)
    {
        // Stored top row first: red, green over blue, white.
        var (frame, inAtlas) = InScene(s =>
        {
            Texture2D texture = Solid(filter, 2, 2, Color.red, Color.green, Color.blue, Color.white);
            // Each texel covers 100 × 100 pixels. The first one stored, red, must come out around
            // (50, 150), since y runs up on screen; an upside-down picture would show blue there.
            s.Add<RawImage>(0, 0, 200, 200).texture = texture;
            return (s.Capture(), InAtlas(texture));
        });

        Assert.Equal(atlas, inAtlas);

        // Half a pixel off a texel's centre, bilinear filtering mixes in a trace of its neighbour.
        Pixels.AssertColor(RED, frame.At(50, 150), 2, "top left");
        Pixels.AssertColor(GREEN, frame.At(150, 150), 2, "top right");
        Pixels.AssertColor(BLUE, frame.At(50, 50), 2, "bottom left");
        Pixels.AssertColor(WHITE, frame.At(150, 50), 2, "bottom right");
    }

    [WindowFact]
    public void AtlasSpritesDoNotBleedIntoTheirNeighbours()
    {
        // Packed side by side in one page; magnified, a sprite's edge pixels sample as far out as filtering reaches.
        var (frame, shared) = InScene(s =>
        {
            Texture2D red = Solid(Engine.FilterMode.Bilinear, 4, 4, Color.red);
            Texture2D blue = Solid(Engine.FilterMode.Bilinear, 4, 4, Color.blue);
            // Four texels over 150 pixels put the centre of the outermost pixel 0.5 × 4 / 150,
            // about 0.013 texels, inside the sprite's edge. Bilinear filtering gives the texel
            // beyond that edge almost half the weight there, so the other sprite's colour would
            // show clearly.
            s.Add<RawImage>(0, 0, 150, 150).texture = red;
            s.Add<RawImage>(200, 0, 150, 150).texture = blue;
            ScreenCapture capture = s.Capture();
            var (a, b) = ((RaylibTextureHandle)red.nativeHandle!, (RaylibTextureHandle)blue.nativeHandle!);
            // The null test matters: two textures without a page would compare as the same
            // reference and pass for sharing one.
            return (capture, a.page != null && ReferenceEquals(a.page, b.page));
        });

        Assert.True(shared, "both sprites share an atlas page");
        // The four corners, the middle of the lower edge and the middle of the right edge, each
        // compared exactly, since even a trace of another colour is a failure.
        foreach ((int x, int y) in new[] { (0, 0), (149, 0), (0, 149), (149, 149), (75, 0), (149, 75) })
        {
            Assert.Equal(RED, frame.At(x, y));
            Assert.Equal(BLUE, frame.At(200 + x, y));
        }
    }

    [WindowFact]
    public void DrawOrderHoldsAcrossTextureSwitchesBetweenAtlasAndOwnTextures()
    {
        // Red and blue share the atlas, green has a texture of its own: blue must still land on green.
        var (frame, draws) = InScene(s =>
        {
            // The three overlap: red covers x from 0 to 199, green from 50 to 149, blue from 100
            // to 199. Only x = 125 lies under all three, and there the last one added must win.
            s.Add<RawImage>(0, 0, 200, 100).texture = Solid(Engine.FilterMode.Bilinear, 4, 4, Color.red);
            s.Add<RawImage>(50, 0, 100, 100).texture = Solid(Engine.FilterMode.Point, 4, 4, Color.green);
            s.Add<RawImage>(100, 0, 100, 100).texture = Solid(Engine.FilterMode.Bilinear, 4, 4, Color.blue);
            ScreenCapture capture = s.Capture();
            return (capture, ((RaylibBackend)m_display.window.backend).batchesDrawn);
        });

        Assert.Equal(RED, frame.At(25, 50));
        Assert.Equal(GREEN, frame.At(75, 50));
        Assert.Equal(BLUE, frame.At(125, 50));
        Assert.Equal(BLUE, frame.At(175, 50));
        // Atlas, own texture, atlas again. Two draws would mean that red and blue had been merged,
        // which puts blue below green or red above it.
        Assert.Equal(3, draws);
    }

    [WindowFact]
    public void AFrameWithOneChangedBatchRedrawsRightAndAnUnchangedOneUploadsNothing()
    {
        var (first, second, third, uploads) = InScene(s =>
        {
            var renderer = ((RaylibBackend)m_display.window.backend).renderer;
            // All three images use the same sprite, so only colour and place tell them apart.
            Texture2D sprite = Solid(Engine.FilterMode.Bilinear, 4, 4, Color.white);
            RawImage a = s.Add<RawImage>(0, 0, 100, 100);
            RawImage b = s.Add<RawImage>(100, 0, 100, 100);
            RawImage c = s.Add<RawImage>(200, 0, 100, 100);
            (a.texture, b.texture, c.texture) = (sprite, sprite, sprite);
            (a.color, b.color, c.color) = (Color.red, Color.green, Color.blue);
            ScreenCapture one = s.Capture();

            // Only the middle image changes: its colour and its place.
            b.color = Color.white;
            b.element.anchoredPosition = new System.Numerics.Vector2(100, 200);
            ScreenCapture two = s.Capture();
            // Must be read before the next capture, because the counter speaks of the latest frame
            // only: it is back at 0 after the third one.
            int changed = renderer.layersUploaded;
            // Nothing has changed since the second capture, so this frame has to come out right
            // from what is already uploaded.
            ScreenCapture three = s.Capture();
            return (one, two, three, (changed, renderer.layersUploaded));
        });

        Assert.Equal(GREEN, first.At(150, 50));
        foreach (ScreenCapture frame in new[] { second, third })
        {
            Assert.Equal(RED, frame.At(50, 50));
            Assert.Equal(WHITE, frame.At(150, 250));
            // The middle image has moved up to y = 200, so its old place must show neither its old
            // colour nor its new one.
            Assert.NotEqual(GREEN, frame.At(150, 50));
            Assert.NotEqual(WHITE, frame.At(150, 50));
            Assert.Equal(BLUE, frame.At(250, 50));
        }

        // One upload for the frame in which the middle image changed, none for the frame without a
        // change.
        Assert.Equal((1, 0), uploads);
    }

    [WindowFact]
    public void ATextureIsUploadedAgainWhenItsPixelsChange()
    {
        var (before, after, sameVersion) = InScene(s =>
        {
            Texture2D texture = Solid(4, 4, Color.red);
            s.Add<RawImage>(0, 0, 100, 100).texture = texture;
            ScreenCapture first = s.Capture();
            // The texture object stays the same and only its content is replaced, so the renderer
            // cannot notice the change by comparing references.
            texture.SetPixels(Solid(4, 4, Color.blue).pixels!);
            ScreenCapture second = s.Capture();
            // Equal versions show that the upload was recorded, so the same pixels need not be
            // sent again.
            return (first, second, texture.nativeVersion == texture.version);
        });

        Assert.Equal(RED, before.At(50, 50));
        Assert.Equal(BLUE, after.At(50, 50));
        Assert.True(sameVersion);
    }

    [WindowFact]
    public void APictureThatNeedNotKeepItsPixelsDropsThemOnceUploadedAndStillDraws()
    {
        var (first, second, kept, dropped) = InScene(s =>
        {
            Texture2D keeps = Solid(4, 4, Color.green);
            Texture2D drops = Solid(4, 4, Color.red);
            // Allows the pixels in memory to be let go after the upload; the other texture keeps
            // the default and serves as the comparison.
            drops.keepPixels = false;
            s.Add<RawImage>(0, 0, 100, 100).texture = drops;
            s.Add<RawImage>(200, 0, 100, 100).texture = keeps;
            ScreenCapture a = s.Capture();
            // By now the pixels are gone, so this second frame can only be drawn from what the
            // first one uploaded.
            ScreenCapture b = s.Capture();
            return (a, b, keeps.pixels != null, drops.pixels == null);
        });

        Assert.True(kept);
        Assert.True(dropped);
        Assert.Equal(RED, first.At(50, 50));
        Assert.Equal(RED, second.At(50, 50));
        Assert.Equal(GREEN, second.At(250, 50));
    }

    [WindowFact]
    public void TexturesWithoutPixelsDrawAsWhite()
    {
        ScreenCapture frame = InScene(s =>
        {
            RawImage sizeOnly = s.Add<RawImage>(0, 0, 100, 100);
            sizeOnly.texture = new Texture2D(8, 8, null, "size only");
            // White multiplied by a tint is the tint itself, so an image that shows exactly its
            // own colour proves that white was drawn.
            sizeOnly.color = Color.blue;

            Texture2D released = Solid(4, 4, Color.red);
            RawImage gone = s.Add<RawImage>(100, 0, 100, 100);
            gone.texture = released;
            gone.color = Color.green;
            // Draws the texture once, so that Release meets one already in use. Were the red still
            // drawn afterwards, the green tint would turn it black, as red times green is 0 in
            // each channel.
            s.Capture();
            released.Release();
            return s.Capture();
        });

        Assert.Equal(BLUE, frame.At(50, 50));
        Assert.Equal(GREEN, frame.At(150, 50));
    }

    [WindowFact]
    public void AMaskClipsItsChildrenOnlyToItsRectangle()
    {
        var (frame, clear) = InScene(s =>
        {
            Element mask = s.Add<RectMask>(100, 100, 100, 100).element;
            // Three times as wide and high as the mask and offset by -100 both ways, so red at a
            // probe outside 100 to 199 would mean that the clipping failed.
            s.Add<Image>(-100, -100, 300, 300, mask).color = Color.red;
            s.Add<Image>(300, 300, 50, 50).color = Color.blue;
            return (s.Capture(), s.clear);
        });

        Assert.Equal(RED, frame.At(150, 150));
        Assert.Equal(RED, frame.At(100, 100));
        // The mask's limits work like a shape's edges: 100 and 199 are inside, 99 and 200 are
        // outside.
        Assert.Equal(RED, frame.At(199, 199));
        Assert.Equal(clear, frame.At(99, 150));
        Assert.Equal(clear, frame.At(200, 150));
        Assert.Equal(clear, frame.At(150, 99));
        Assert.Equal(clear, frame.At(150, 200));
        Assert.Equal(clear, frame.At(50, 50));

        // What follows the masked subtree is not clipped.
        Assert.Equal(BLUE, frame.At(325, 325));
    }

    [WindowFact]
    public void GrayscaleShowsLuminanceTimesTheVertexColour()
    {
        var (frame, clear) = InScene(s =>
        {
            var grey = new Material("Custom/UIGrayscale");
            Texture2D red = Solid(4, 4, Color.red);
            // The same red texture twice, first with a neutral tint and then with half the green,
            // to show that the tint is applied after the colour has been turned to grey.
            foreach ((float x, Color tint) in new[] { (0f, Color.white), (100f, new Color(1f, 0.5f, 1f, 1f)) })
            {
                RawImage image = s.Add<RawImage>(x, 0, 100, 100);
                image.texture = red;
                image.material = grey;
                image.color = tint;
            }

            RawImage clearTexels = s.Add<RawImage>(200, 0, 100, 100);
            clearTexels.texture = Solid(4, 4, Color.clear);
            clearTexels.material = grey;
            return (s.Capture(), s.clear);
        });

        // Red's luminance is 0.299.
        Pixels.AssertColor((76, 76, 76), frame.At(50, 50), 2, "grey red");
        // 0.299 × 255 is about 76, and the tint halves only the green channel, to 38. With the
        // tint applied before the conversion, all three channels would be 76.
        Pixels.AssertColor((76, 38, 76), frame.At(150, 50), 2, "grey red with a half-green tint");
        // Transparent texels must stay transparent under this shader and not turn into black or
        // grey.
        Assert.Equal(clear, frame.At(250, 50));
    }

    [WindowFact]
    public void ShineDrawsEachMaterialsBandWhereThatMaterialPutsIt()
    {
        var (frame, clear) = InScene(s =>
        {
            Texture2D grey = Solid(8, 8, Color.FromBytes(100, 100, 100));
            // Three materials with the same shader in one frame: a value carried over from one to
            // the next would put a band in the wrong place, or give one to the third image, whose
            // strength is 0.
            foreach ((float y, float location, float factor) in new[] { (0f, 0.25f, 1f), (100f, 0.75f, 1f), (200f, 0.5f, 0f) })
            {
                var shine = new Material("Custom/UIShine");
                shine.SetFloat("_ShineLocation", location);
                shine.SetFloat("_ShineWidth", 0.2f);
                shine.SetFloat("_ShineFactor", factor);
                RawImage image = s.Add<RawImage>(0, y, 200, 100);
                image.texture = grey;
                image.material = shine;
            }

            // A band at full strength, with the largest width used here, over texels that are
            // fully transparent: the shine must not make them visible.
            var transparent = new Material("Custom/UIShine");
            transparent.SetFloat("_ShineLocation", 0.5f);
            transparent.SetFloat("_ShineWidth", 1f);
            transparent.SetFloat("_ShineFactor", 1f);
            RawImage clearTexels = s.Add<RawImage>(0, 300, 200, 100);
            clearTexels.texture = Solid(4, 4, Color.clear);
            clearTexels.material = transparent;
            return (s.Capture(), s.clear);
        });

        // Along the middle row of each image, where the slant does not move the band.
        Assert.True(frame.At(50, 50).r > 220, $"band of the first image at u = 0.25: {frame.At(50, 50)}");
        Pixels.AssertColor((100, 100, 100), frame.At(150, 50), 2, "first image away from its band");
        Assert.True(frame.At(150, 150).r > 220, $"band of the second image at u = 0.75: {frame.At(150, 150)}");
        Pixels.AssertColor((100, 100, 100), frame.At(50, 150), 2, "second image away from its band");
        Pixels.AssertColor((100, 100, 100), frame.At(100, 250), 2, "no shine at strength 0");
        Assert.Equal(clear, frame.At(100, 350));

        // Soft edges: half-way out of the band is brighter than outside, darker than the middle.
        int edge = frame.At(65, 50).r;
        // The centre of pixel 65 lies at u = 65.5 / 200, about 0.33, which is 0.08 from the band's
        // middle at 0.25. The range lies between the plain grey of 100 and the more than 220
        // demanded in the middle.
        Assert.InRange(edge, 110, 220);
    }

    [WindowFact]
    public void AnIdleShineDrawsWithTheInterfaceAndAShiningOneKeepsItsBandOnItsOwnImage()
    {
        // One bilinear sprite four times: plain, idle shine, shining at u = 0.25, plain again.
        var (frame, draws) = InScene(s =>
        {
            Texture2D grey = Solid(Engine.FilterMode.Bilinear, 8, 8, Color.FromBytes(100, 100, 100));
            // Makes a new material on each call, so the idle and the shining image differ in their
            // strength alone.
            Material Shine(float factor)
            {
                var m = new Material("Custom/UIShine");
                m.SetFloat("_ShineLocation", 0.25f);
                m.SetFloat("_ShineWidth", 0.2f);
                m.SetFloat("_ShineFactor", factor);
                return m;
            }

            foreach ((float x, Material? material) in new[] { (0f, (Material?)null), (100f, Shine(0f)), (200f, Shine(1f)), (300f, null) })
            {
                RawImage image = s.Add<RawImage>(x, 0, 100, 100);
                image.texture = grey;
                if (material != null)
                {
                    image.material = material;
                }
            }

            ScreenCapture capture = s.Capture();
            return (capture, ((RaylibBackend)m_display.window.backend).batchesDrawn);
        });

        // Plain and idle share one draw; the shining one has its own, and so has what follows it.
        Assert.Equal(3, draws);
        Pixels.AssertColor((100, 100, 100), frame.At(50, 50), 2, "plain");
        // Pixel 125 is a quarter of the way into the image that starts at 100, just where its band
        // would be if it had any strength.
        Pixels.AssertColor((100, 100, 100), frame.At(125, 50), 2, "idle shine at its band's place");
        Assert.True(frame.At(225, 50).r > 220, $"band at u = 0.25 of the shining image: {frame.At(225, 50)}");
        // The sprite fills only part of an atlas page, so the band has to follow the image's own
        // width and not the page's coordinates: 225 is u = 0.25 of the image that starts at 200,
        // and 275 is u = 0.75.
        Pixels.AssertColor((100, 100, 100), frame.At(275, 50), 2, "shining image away from its band");
        Pixels.AssertColor((100, 100, 100), frame.At(350, 50), 2, "plain after");
    }

    [WindowFact]
    public void MissingAndBrokenShadersDrawAsTheDefault()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        Resources.Mount("Shaders/Custom/TestBroken.fs", "#version 330\nthis is not a shader\n");
        try
        {
            ScreenCapture frame = InScene(s =>
            {
                // Two different ways to fail, a source that does not compile and one that was
                // never mounted. Both images must still appear in their plain colour, and each
                // case must log its own warning.
                foreach ((float x, string shader) in new[] { (0f, "Custom/TestBroken"), (100f, "Custom/TestMissing") })
                {
                    Image image = s.Add<Image>(x, 0, 100, 100);
                    image.color = Color.red;
                    image.material = new Material(shader);
                }

                return s.Capture();
            });

            Assert.Equal(RED, frame.At(50, 50));
            Assert.Equal(RED, frame.At(150, 50));
            Assert.True(log.Contains(LogLevel.Warning, "Shader 'Custom/TestBroken' did not compile"));
            Assert.True(log.Contains(LogLevel.Warning, "Shader 'Custom/TestMissing' not found"));
        }
        finally
        {
            // The mount and the sink are static and would reach into later tests if an assertion
            // above failed without this block.
            Resources.Unmount("Shaders/Custom/TestBroken.fs");
            Log.RemoveSink(log);
        }
    }

    [WindowFact]
    public void AHundredThousandVerticesInOneFrameAllArrive()
    {
        // 200 × 100 cells of two triangles, each with its own three vertices: 120,000 vertices.
        const int COLS = 200;
        const int ROWS = 100;
        var (frame, triangles) = InScene(s =>
        {
            // 120,000 vertices are more than the 65,536 that a 16-bit index can tell apart, so a
            // single batch with such indices could not hold the mesh.
            var vertices = new List<UIVertex>(COLS * ROWS * 6);
            var indices = new List<int>(COLS * ROWS * 6);
            for (int y = 0; y < ROWS; y++)
            {
                for (int x = 0; x < COLS; x++)
                {
                    // The colour names the cell: red grows with the column and green with the row,
                    // both by whole-number division. Cell (137, 71) gets 137 × 255 / 199 = 175 and
                    // 71 × 255 / 99 = 182. All six vertices of a cell share it, so nothing is
                    // blended inside the cell.
                    var c = new Color32((byte)(x * 255 / (COLS - 1)), (byte)(y * 255 / (ROWS - 1)), 128, 255);
                    Vector3 p0 = new(x * 2, y * 2, 0), p1 = new((x + 1) * 2, y * 2, 0), p2 = new((x + 1) * 2, (y + 1) * 2, 0), p3 = new(x * 2, (y + 1) * 2, 0);
                    foreach (Vector3 p in new[] { p0, p1, p2, p2, p3, p0 })
                    {
                        // The index is added before its vertex, so the count is exactly the
                        // position that the vertex is about to take.
                        indices.Add(vertices.Count);
                        vertices.Add(new UIVertex(p, c, Vector2.Zero));
                    }
                }
            }

            s.Add<MeshGraphic>(0, 0, COLS * 2, ROWS * 2).SetMesh(vertices, indices);
            ScreenCapture capture = s.Capture();
            return (capture, ((Desktop.RaylibBackend)m_display.window.backend).trianglesDrawn);
        });

        // 200 × 100 × 2 = 40,000 triangles at least.
        Assert.True(triangles >= COLS * ROWS * 2, $"drew {triangles} triangles");
        // The corners include the first and the last cell written, so a mesh cut off at its end is
        // noticed; the two inner cells catch a mix-up in between.
        foreach ((int x, int y) in new[] { (0, 0), (COLS - 1, 0), (0, ROWS - 1), (COLS - 1, ROWS - 1), (137, 71), (COLS / 2, ROWS / 2) })
        {
            var expected = (x * 255 / (COLS - 1), y * 255 / (ROWS - 1), 128);
            // A cell covers 2 × 2 pixels, and the + 1 picks its upper right one: cell (137, 71) is
            // read at (275, 143).
            Assert.Equal(expected, frame.At((x * 2) + 1, (y * 2) + 1));
        }
    }
}
