/*
 * Checks how a SlicedProgressBar turns its fill into the size of its element. Each test has Bar
 * build a new 200 by 40 bar from JSON under the host's root canvas, changes the fill or steps the
 * host, and then measures the result. WorldRect gives positions for the fixed-edge test, while the
 * other size checks read the layout rect directly, where 200 means full.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.UI;

public sealed class SlicedProgressBarTests : GameTest
{
    private SlicedProgressBar Bar(string direction, string type = "Sliced", float minimumSize = 0f, float initialFill = 0f)
    {
        // The value is discarded, so this read matters for what the getter does, ahead of the
        // mounts and the template.
        _ = host;
        Resources.MountBytes("Sprites/Test/Pill.png", TestPng.Create(16, 8));
        Resources.Mount("Sprites/Test/Pill.json", """{ "border": [4, 4, 4, 4] }""");
        // With two dollar signs, holes take double braces and the single braces of the JSON stay
        // literal.
        Element e = Templates.InstantiateJson($$"""
            { "name": "Bar", "rect": { "size": [200, 40], "pos": [30, -10] },
              "components": [
                { "$type": "Image", "sprite": "Sprites/Test/Pill", "type": "{{type}}" },
                { "$type": "SlicedProgressBar", "m_fillDirection": "{{direction}}", "m_minimumSize": {{minimumSize}}, "m_initialFill": {{initialFill}} } ] }
            """, host.rootCanvas);
        return e.GetComponent<SlicedProgressBar>()!;
    }

    private static Rect WorldRect(Element e)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        e.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal opposites, taken as minimum and maximum, which holds for an
        // upright, unmirrored element.
        return Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    [Theory]
    [InlineData("LEFT_TO_RIGHT")]
    [InlineData("RIGHT_TO_LEFT")]
    [InlineData("TOP_TO_BOTTOM")]
    [InlineData("BOTTOM_TO_TOP")]
    public void The_bar_grows_from_its_fixed_edge(string direction)
    {
        SlicedProgressBar bar = Bar(direction);
        Rect full = WorldRect(bar.element);

        bar.fillAmount = 0.25f;
        Rect quarter = WorldRect(bar.element);

        bool horizontal = direction.StartsWith("LEFT", StringComparison.Ordinal) || direction.StartsWith("RIGHT", StringComparison.Ordinal);
        // World sizes include the canvas scale, so dividing by it returns to template units: a
        // quarter of 200 is 50 wide, a quarter of 40 is 10 high.
        float scale = host.canvasScale;
        Assert.Equal(horizontal ? 50f : 200f, quarter.width / scale, 1e-3f);
        Assert.Equal(horizontal ? 40f : 10f, quarter.height / scale, 1e-3f);
        // World y points up, so the fixed top edge is yMax and the fixed bottom edge is yMin.
        switch (direction)
        {
            case "LEFT_TO_RIGHT":
                Assert.Equal(full.xMin, quarter.xMin, 1e-3f);
                break;
            case "RIGHT_TO_LEFT":
                Assert.Equal(full.xMax, quarter.xMax, 1e-3f);
                break;
            case "TOP_TO_BOTTOM":
                Assert.Equal(full.yMax, quarter.yMax, 1e-3f);
                break;
            case "BOTTOM_TO_TOP":
                Assert.Equal(full.yMin, quarter.yMin, 1e-3f);
                break;
        }

        // Growing back must land on the first rectangle, so resizing may not let the position
        // drift.
        bar.fillAmount = 1f;
        Rect again = WorldRect(bar.element);
        Assert.Equal(full.xMin, again.xMin, 1e-3f);
        Assert.Equal(full.yMax, again.yMax, 1e-3f);
        Assert.Equal(full.width, again.width, 1e-3f);
    }

    /// <summary>
    /// On the 200 wide bar, 0.05 gives 10 and is raised to the minimum of 20, 1.7 is cut to 1 and
    /// gives 200, and -1 becomes 0 and again gives 20.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f)]
    [InlineData(0.05f, 20f)]
    [InlineData(0.5f, 100f)]
    [InlineData(1.7f, 200f)]
    [InlineData(-1f, 20f)]
    public void Fill_is_clamped_and_the_bar_never_gets_shorter_than_its_minimum(float fill, float width)
    {
        SlicedProgressBar bar = Bar("LEFT_TO_RIGHT", minimumSize: 20f);

        bar.fillAmount = fill;

        Assert.Equal(width, bar.rectTransform.rect.width, 1e-3f);
        // The minimum affects the width alone: at 0.05 the bar is 20 wide, yet fillAmount still
        // reads 0.05.
        Assert.Equal(Mathf.Clamp01(fill), bar.fillAmount);
    }

    [Fact]
    public void Starting_applies_the_initial_fill_unless_something_set_it_first()
    {
        SlicedProgressBar bar = Bar("LEFT_TO_RIGHT", initialFill: 0.5f);
        host.Step();
        Assert.Equal(100f, bar.rectTransform.rect.width, 1e-3f);

        SlicedProgressBar other = Bar("LEFT_TO_RIGHT", initialFill: 0.5f);
        // Set before the first step, so starting must leave it: 0.1 of 200 is 20, where the
        // initial fill would give 100.
        other.fillAmount = 0.1f;
        host.Step();
        Assert.Equal(20f, other.rectTransform.rect.width, 1e-3f);
    }

    [Fact]
    public void A_simple_image_is_a_misuse_but_the_bar_still_works()
    {
        SlicedProgressBar bar = Bar("LEFT_TO_RIGHT", type: "Simple");

        bar.fillAmount = 0.5f;

        Assert.True(log.Contains(LogLevel.Error, "This component only works on sliced images"));
        Assert.Equal(100f, bar.rectTransform.rect.width, 1e-3f);
    }

    [Fact]
    public void SetAlpha_sets_the_image_opacity()
    {
        SlicedProgressBar bar = Bar("LEFT_TO_RIGHT");
        bar.Init();

        bar.SetAlpha(0.25f);

        Assert.Equal(0.25f, bar.GetComponent<Image>()!.color.a);
    }
}
