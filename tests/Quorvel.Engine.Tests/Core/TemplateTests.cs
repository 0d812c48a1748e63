/*
 * Checks how JSON templates become element trees, including settings, references, nested
 * templates, faults and limits. Templates.InstantiateJson takes the JSON itself and
 * Templates.InstantiateOrThrow a resource path, and both throw TemplateException on a fault.
 * Resources.Instantiate also takes a path but turns the fault into null and a logged warning. The
 * JSON addresses the fields of TemplateSettings by name, so renaming a field means changing the
 * JSON too. Tests that need files mount them in memory, and HostTest supplies the canvas and log
 * and clears the mounts afterwards.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

/// <summary>
/// Target component for the JSON settings, with fields of many types so that each conversion can be
/// checked on its own.
/// </summary>
public sealed class TemplateSettings : Component
{
    public float m_speed;
    public int m_count;
    public string m_label = "";
    public Vector2 m_offset;
    public Color m_tint;
    public Element? m_target;
    public Box? m_box;
    public List<int> m_numbers = [];
    public Image.Type m_kind;
    /// <summary>
    /// Lists of strings are not registered as a setting type, unlike the list of integers above, so
    /// naming this field in a template must fail.
    /// </summary>
    public List<string> m_names = [];
    public Margin? m_margin;

    /// <summary>
    /// Keeps what m_target held when Awake ran. It would stay null if references were filled in
    /// only after Awake, even though m_target itself would look right by the time a test reads it.
    /// </summary>
    public Element? awakeTarget { get; private set; }

    protected override void Awake() => awakeTarget = m_target;
}

/// <summary>A plain settings object that no registration names.</summary>
public sealed class Margin
{
    public float left;
}

public sealed class TemplateTests : HostTest
{
    /// <summary>
    /// A setting that starts with "@" refers to an element by its path below the template root. The
    /// component lives on Root but points at Panel and Title, which come later in the text, so
    /// references can be resolved only once the children exist. m_box uses the same path form but
    /// receives the Box component found on Panel.
    /// </summary>
    private const string FIXTURE = """
    {
      "name": "Root",
      "rect": { "stretch": true },
      "components": [
        { "$type": "TemplateSettings", "m_speed": 2.5, "m_count": 3, "m_label": "hi", "m_offset": [1, 2],
          "m_tint": "#FF000080", "m_target": "@Panel/Title", "m_box": "@Panel", "m_numbers": [1, 2, 3], "m_kind": "Sliced" }
      ],
      "children": [
        { "name": "Panel", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 300] },
          "components": [ { "$type": "Box" } ],
          "children": [ { "name": "Title", "active": false } ] }
      ]
    }
    """;

    [Fact]
    public void A_template_builds_its_tree_with_settings_and_references_applied_before_awake()
    {
        Element root = Templates.InstantiateJson(FIXTURE, canvas);
        TemplateSettings s = root.GetComponent<TemplateSettings>()!;

        Assert.Equal(2.5f, s.m_speed);
        Assert.Equal(3, s.m_count);
        Assert.Equal("hi", s.m_label);
        Assert.Equal(new Vector2(1, 2), s.m_offset);
        // The last two hex digits of #FF000080 are the alpha, and 0x80 is 128.
        Assert.Equal(128, ((Color32)s.m_tint).a);
        Assert.Same(root.Find("Panel/Title"), s.m_target);
        // Equality here proves the order: the reference was already set when Awake ran.
        Assert.Same(s.m_target, s.awakeTarget);
        Assert.Same(root.Find("Panel")!.GetComponent<Box>(), s.m_box);
        Assert.Equal([1, 2, 3], s.m_numbers);
        Assert.Equal(Image.Type.Sliced, s.m_kind);
        Assert.False(root.Find("Panel/Title")!.activeSelf);
        // "stretch" makes the root fill its parent, so it takes the canvas width.
        Assert.Equal(canvas.rect.width, root.rect.width);
        // Both vertical anchors of Panel are 1, so the parent adds no height and sizeDelta alone
        // gives 300.
        Assert.Equal(300f, root.Find("Panel")!.rect.height);
    }

    /// <summary>
    /// Each row holds one fault and a piece of the message it must produce. Unknown types, settings
    /// and keys are errors rather than being ignored, so a typing mistake such as "sise" is caught.
    /// Values are not converted between JSON kinds: "yes" is no boolean and "90" no number. 1e39 is
    /// a valid JSON number but exceeds the float range, so it is refused as not finite. In the last
    /// row the sibling A is complete before B fails, which makes the check for leftovers
    /// meaningful.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "X", "components": [ { "$type": "NoSuchComponent" } ] }""", "unknown component type 'NoSuchComponent'")]
    [InlineData("""{ "name": "X", "components": [ { "$type": "TemplateSettings", "m_nope": 1 } ] }""", "component TemplateSettings has no setting 'm_nope'")]
    [InlineData("""{ "name": "X", "components": [ { "$type": "TemplateSettings", "m_offset": [1] } ] }""", "expected an array of 2 numbers")]
    [InlineData("""{ "name": "X", "components": [ { "$type": "TemplateSettings", "m_target": "@Missing" } ] }""", "no element 'Missing'")]
    [InlineData("""{ "name": "X", "components": [ { "$type": "TemplateSettings", "m_kind": "Bogus" } ] }""", "'Bogus' is not a value of Type")]
    [InlineData("""{ "name": "X", "components": [ { "$type": "TemplateSettings", "m_margin": { "left": 1 } } ] }""", "settings of type Margin are not registered")]
    [InlineData("""{ "name": "X", "components": [ { "$type": "TemplateSettings", "m_names": ["a"] } ] }""", "settings of type List`1 are not registered")]
    [InlineData("""{ "name": "X", "components": [ { "$type": "TemplateSettings", "m_speed": null } ] }""", "null is not a value of Single")]
    [InlineData("""{ "name": "X", "rect": { "sise": [1, 2] } }""", "unknown rect key 'sise'")]
    [InlineData("""{ "name": "X", "childs": [] }""", "unknown node key 'childs'")]
    [InlineData("""{ "name": 5 }""", "root node: \"name\" must be text, not 5")]
    [InlineData("""{ "name": "X", "children": [ { "name": ["A"] } ] }""", "node under 'X': \"name\" must be text")]
    [InlineData("""{ "name": "X", "active": "yes" }""", "\"active\" must be true or false, not \"yes\"")]
    [InlineData("""{ "name": "X", "template": 3 }""", "\"template\" must be text")]
    [InlineData("""{ "name": "X", "components": [ { "$type": 7 } ] }""", "node 'X': \"$type\" must be text, not 7")]
    [InlineData("""{ "name": "X", "components": { "$type": "Box" } }""", "\"components\" must be an array")]
    [InlineData("""{ "name": "X", "children": {} }""", "\"children\" must be an array")]
    [InlineData("""{ "name": "X", "rect": 5 }""", "node 'X': \"rect\" must be an object, not 5")]
    [InlineData("""{ "name": "X", "rect": { "stretch": "yes" } }""", "\"stretch\" must be true or false")]
    [InlineData("""{ "name": "X", "rect": { "rotation": "90" } }""", "\"rotation\" must be a finite number")]
    [InlineData("""{ "name": "X", "rect": { "z": 1e39 } }""", "\"z\" must be a finite number")]
    [InlineData("""{ "name": "X", "rect": { "scale": true } }""", "X")]
    [InlineData("""{ "name": "X", "children": [ { "name": "A", "components": [ { "$type": "Box" } ] }, { "name": "B", "active": 1 } ] }""", "node under 'X': \"active\" must be true or false")]
    public void A_faulty_template_fails_with_a_message_naming_the_fault(string json, string fragment)
    {
        // "Fixture" is the label for the template in messages, since inline JSON has no path of
        // its own.
        TemplateException e = Assert.Throws<TemplateException>(() => Templates.InstantiateJson(json, canvas, "Fixture"));
        Assert.Contains(fragment, e.Message, StringComparison.Ordinal);
        Assert.Contains("Fixture", e.Message, StringComparison.Ordinal);
        // Elements are counted after a step, so a half-built tree may be removed with the next
        // frame and need not be gone when the exception arrives.
        host.Step();
        Assert.Equal(0, canvas.childCount);
    }

    [Fact]
    public void A_missing_or_malformed_template_gives_null_and_a_warning_naming_the_path()
    {
        // Templates are mounted with the .json extension but requested without it.
        Resources.Mount("Prefabs/Broken.json", "{ not json");
        Assert.Null(Resources.Instantiate("Prefabs/Missing", canvas));
        Assert.Null(Resources.Instantiate("Prefabs/Broken", canvas));
        Assert.True(log.Contains(LogLevel.Warning, "Template 'Prefabs/Missing' not found"));
        Assert.True(log.Contains(LogLevel.Warning, "Template 'Prefabs/Broken' is not a valid JSON object"));
    }

    [Fact]
    public void A_preloaded_template_builds_from_what_was_read_ahead_and_a_broken_one_is_left_for_the_instantiation_to_report()
    {
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 4, 0, 0, 0, 2, 8, 6, 0, 0, 0];
        Resources.MountBytes("Sprites/Dot.png", png);
        Resources.Mount("Prefabs/Inner.json", """{ "name": "Inner", "components": [ { "$type": "Image", "m_sprite": "Sprites/Dot" } ] }""");
        Resources.Mount("Prefabs/Outer.json", """{ "name": "Outer", "children": [ { "template": "Prefabs/Inner" } ] }""");
        Resources.Mount("Prefabs/Broken.json", "{ not json");

        // Preloading Outer must also read what it leads to: the Inner template and, through that,
        // the sprite. Preloading a broken or missing template must not throw.
        Templates.Preload("Prefabs/Outer");
        Templates.Preload("Prefabs/Broken");
        Templates.Preload("Prefabs/Missing");
        // With these three files gone, the instantiation below can succeed only from what Preload
        // kept. Broken.json stays mounted.
        foreach (string path in new[] { "Sprites/Dot.png", "Prefabs/Inner.json", "Prefabs/Outer.json" })
        {
            Resources.Unmount(path);
        }

        Element outer = Templates.InstantiateOrThrow("Prefabs/Outer", canvas);
        // The width of 4 reaches the sprite through the nested template, so the image was read
        // ahead as well.
        Assert.Equal(4, outer.Find("Inner")!.GetComponent<Image>()!.sprite!.texture.width);
        TemplateException broken = Assert.Throws<TemplateException>(() => Templates.InstantiateOrThrow("Prefabs/Broken", canvas));
        Assert.Contains("is not a valid JSON object", broken.Message, StringComparison.Ordinal);
        Assert.Contains("not found", Assert.Throws<TemplateException>(() => Templates.InstantiateOrThrow("Prefabs/Missing", canvas)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_node_can_instantiate_another_template()
    {
        // The included template is called Inner, but the including node gives its own name, and
        // that one wins. The Box still comes from the template.
        Resources.Mount("Prefabs/Inner.json", """{ "name": "Inner", "components": [ { "$type": "Box" } ] }""");
        Element root = Templates.InstantiateJson("""{ "name": "Outer", "children": [ { "template": "Prefabs/Inner", "name": "Renamed" } ] }""", canvas);

        Assert.NotNull(root.Find("Renamed")?.GetComponent<Box>());
    }

    [Fact]
    public void A_template_that_includes_itself_is_refused()
    {
        // The template exists and is valid JSON, so only the limit on nesting can end the endless
        // inclusion.
        Resources.Mount("Prefabs/Loop.json", """{ "name": "Loop", "children": [ { "template": "Prefabs/Loop" } ] }""");
        Assert.Null(Resources.Instantiate("Prefabs/Loop", canvas));
        Assert.True(log.Contains(LogLevel.Warning, "nest too deeply"));
    }

    [Fact]
    public void Templates_that_multiply_each_other_stop_at_the_element_cap_and_leave_nothing()
    {
        // Each level holds the one below twice: 2^20 elements if nothing stopped it.
        Resources.Mount("Prefabs/Level0.json", """{ "name": "Leaf" }""");
        // Level i includes level i - 1 twice, so the number of leaves doubles with each level
        // while each file stays tiny.
        for (int i = 1; i <= 20; i++)
        {
            Resources.Mount($"Prefabs/Level{i}.json", $$"""{ "name": "L{{i}}", "children": [ { "template": "Prefabs/Level{{i - 1}}" }, { "template": "Prefabs/Level{{i - 1}}" } ] }""");
        }

        // The time limit catches a build that notices the cap only after expanding the whole tree.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Null(Resources.Instantiate("Prefabs/Level20", canvas));
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(10));
        Assert.True(log.Contains(LogLevel.Warning, $"more than {Templates.MAX_ELEMENTS} elements"));
        host.Step();
        Assert.Equal(0, canvas.childCount);

        // Below the cap the same templates build in full.
        Element? small = Resources.Instantiate("Prefabs/Level10", canvas);
        Assert.NotNull(small);
        // Ten doublings give 2^10 = 1024 leaves, with 1023 elements above them. The cap must
        // therefore stay at 2047 or more for this part to pass.
        Assert.Equal(1024, CountLeaves(small));
    }

    [Fact]
    public void A_repeated_node_key_keeps_the_later_value_and_warns()
    {
        // A repeated key is the mild case: the build goes on and the warning carries the label
        // given here.
        Element root = Templates.InstantiateJson("""{ "name": "First", "name": "Second" }""", canvas, "Fixture");

        Assert.Equal("Second", root.name);
        Assert.True(log.Contains(LogLevel.Warning, "Template 'Fixture': 'name' is repeated; the later value is used"));
    }

    /// <summary>
    /// Counts the elements without children at or below e. An element with no children counts as
    /// one leaf itself, so the result is at least 1.
    /// </summary>
    private static int CountLeaves(Element e)
    {
        if (e.childCount == 0)
        {
            return 1;
        }

        int n = 0;
        for (int i = 0; i < e.childCount; i++)
        {
            n += CountLeaves(e.GetChild(i));
        }

        return n;
    }
}
