using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

public sealed class LabelTests : HostTest
{
    private Label MakeLabel(string text, float width = 800, float height = 200)
    {
        Element e = Child(canvas, "Label");
        e.sizeDelta = new Vector2(width, height);
        Label label = e.AddComponent<Label>();
        label.fontSize = 40;
        label.horizontalAlignment = Quorvel.Engine.Text.HorizontalAlignment.Left;
        label.verticalAlignment = Quorvel.Engine.Text.VerticalAlignment.Top;
        label.text = text;
        return label;
    }

    [Fact]
    public void A_link_is_found_under_the_screen_point_of_its_text()
    {
        Label label = MakeLabel("Read the <link=\"terms\">terms</link> and <link=\"privacy\">privacy</link>.");
        Rect r = label.rectTransform.rect;
        float advance = 0.6f * 40f;

        // "Read the " is 9 characters; the first link starts there, on the first line.
        Vector3 onTerms = label.rectTransform.TransformPoint(new Vector3(r.xMin + (advance * 11), r.yMax - 20, 0));
        Vector3 onPrivacy = label.rectTransform.TransformPoint(new Vector3(r.xMin + (advance * 21), r.yMax - 20, 0));
        Vector3 onPlain = label.rectTransform.TransformPoint(new Vector3(r.xMin + (advance * 2), r.yMax - 20, 0));

        Assert.Equal("terms", label.FindLinkId(new Vector2(onTerms.X, onTerms.Y)));
        Assert.Equal(1, label.FindLinkIndex(new Vector2(onPrivacy.X, onPrivacy.Y)));
        Assert.Equal(-1, label.FindLinkIndex(new Vector2(onPlain.X, onPlain.Y)));
    }

    [Fact]
    public void An_inline_sprite_is_drawn_with_its_own_texture_after_the_glyphs()
    {
        Resources.MountBytes("Sprites/Coin/CoinIcon.png", TinyPng(8, 8));
        Label label = MakeLabel("<sprite=\"Coin\" name=\"CoinIcon\"> 25");
        host.Step();

        DrawList frame = host.headless.lastFrame!;
        Assert.Contains(frame.batches.ToArray(), b => b.texture.name.Contains("CoinIcon", StringComparison.Ordinal));
        Assert.True(label.preferredWidth > 3 * 0.6f * 40f);
    }

    [Fact]
    public void Changing_the_text_relays_out_and_a_missing_glyph_is_reported()
    {
        Label label = MakeLabel("short", width: 100);
        int lines = label.layout.lineCount;
        label.text = "a much longer text that wraps";
        Assert.True(label.layout.lineCount > lines);
        Assert.True(label.HasAllGlyphs("Привет, Ελλάδα"));
        Assert.False(label.HasAllGlyphs("日本"));
    }

    private static byte[] TinyPng(int w, int h)
    {
        // Only the signature and the IHDR size matter headless.
        byte[] png = new byte[33];
        byte[] sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        sig.CopyTo(png, 0);
        png[11] = 13;
        "IHDR"u8.CopyTo(png.AsSpan(12));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        return png;
    }
}
