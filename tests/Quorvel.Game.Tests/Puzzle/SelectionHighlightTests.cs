/*
 * Builds two selectable controls from a JSON template and clicks them through the test host,
 * checking that a control's highlight child is active just while that control is the event
 * system's selection. Selection moves from A to B and is then cleared, so both ways of losing the
 * highlight are covered.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

public sealed class SelectionHighlightTests : GameTest
{
    private Element Control(string name, Vector2 position)
    {
        Element e = Templates.InstantiateJson($$"""
            {
              "name": "{{name}}",
              "rect": { "size": [200, 100], "pos": [{{position.X}}, {{position.Y}}] },
              "components": [ { "$type": "Image" }, { "$type": "SelectionHighlight", "m_highlight": "@Highlight" } ],
              "children": [ { "name": "Highlight", "rect": { "size": [220, 120] } } ]
            }
            """, host.rootCanvas);
        return e;
    }

    [Fact]
    public void The_highlight_shows_while_its_control_is_selected()
    {
        Element a = Control("A", new Vector2(0, 300));
        Element b = Control("B", new Vector2(0, -300));
        Element highlightA = a.Find("Highlight")!;
        Element highlightB = b.Find("Highlight")!;
        // The template leaves the highlight children active, so one step must run before they can
        // be expected to be hidden with nothing selected.
        host.Step();
        Assert.False(highlightA.activeSelf);
        Assert.False(highlightB.activeSelf);

        host.Click(a);
        Assert.True(highlightA.activeSelf);
        Assert.Same(a, EventSystem.current!.currentSelected);

        host.Click(b);
        Assert.False(highlightA.activeSelf);
        Assert.True(highlightB.activeSelf);

        // A press on nothing selectable clears the selection.
        host.Click(new Vector2(5, 5));
        Assert.False(highlightB.activeSelf);
        Assert.Null(EventSystem.current.currentSelected);
    }
}
