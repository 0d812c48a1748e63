/*
 * Checks that template JSON sets component properties with the same results through bound setters
 * and through reflection. The probe components cover the awkward cases: private, overridden and
 * hiding members, references to other elements, and setters that throw. The mode is a static
 * switch, so a test sets it, drops the setters already built and only then instantiates a
 * template; Dispose puts the switch back for later tests.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

/// <summary>A base whose members a derived component hides or overrides.</summary>
public abstract class SetterProbeBase : Component
{
    /// <summary>
    /// Starts at -1 so that a test can tell whether the template wrote here instead of to the
    /// derived property.
    /// </summary>
    public float m_shared = -1f;

    public virtual int level { get; set; }

    public string baseOnly { get; set; } = "";
}

/// <summary>Properties of every kind a template can reach: public, private, overridden, hiding a field, checking their value.</summary>
public sealed class SetterProbe : SetterProbeBase
{
    private int m_checked;

    public Vector2 offset { get; set; }

    public Color? tint { get; set; }

    public Box? box { get; set; }

    /// <summary>
    /// Counts calls to the override, which shows that a set went through the derived class and
    /// happened once.
    /// </summary>
    public int overrideCalls { get; private set; }

    public override int level
    {
        get => base.level;
        set
        {
            overrideCalls++;
            base.level = value;
        }
    }

    /// <summary>Hides the base's field of the same name: the template reaches this one.</summary>
    public new float m_shared { get; set; }

    /// <summary>
    /// Hiding is resolved by the static type, so the cast reaches the base's field.
    /// </summary>
    public float baseShared => ((SetterProbeBase)this).m_shared;

    public int checkedValue
    {
        get => m_checked;
        // Throws before assigning, so a refused value leaves the old one in place.
        set => m_checked = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must not be negative");
    }

    public string secret => hidden;

    private string hidden { get; set; } = "";
}

public sealed class ComponentSetterTests : HostTest
{
    /// <summary>
    /// The box refers to Panel, an element listed only after the components, so the reference has
    /// to resolve once the children exist.
    /// </summary>
    private const string FIXTURE = """
    {
      "name": "Root",
      "components": [
        { "$type": "SetterProbe", "offset": [3, 4], "tint": "#00FF00", "box": "@Panel", "level": 7, "m_shared": 2.5,
          "baseOnly": "from the base", "checkedValue": 9, "hidden": "private" }
      ],
      "children": [ { "name": "Panel", "components": [ { "$type": "Box" } ] } ]
    }
    """;

    public override void Dispose()
    {
        // The switch is static and outlives this test; setters built in the other mode must go as
        // well, or later tests would keep using them.
        ComponentSetters.bindProperties = true;
        ComponentRegistry.ForgetSetters();
        base.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Properties_are_set_alike_through_bound_setters_and_through_reflection(bool bind)
    {
        ComponentSetters.bindProperties = bind;
        // Comes after the switch, so that the next lookup builds setters in the chosen mode.
        ComponentRegistry.ForgetSetters();

        Element root = Templates.InstantiateJson(FIXTURE, canvas);
        SetterProbe probe = root.GetComponent<SetterProbe>()!;

        Assert.Equal(new Vector2(3, 4), probe.offset);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), probe.tint);
        Assert.Same(root.Find("Panel")!.GetComponent<Box>(), probe.box);
        Assert.Equal((7, 1), (probe.level, probe.overrideCalls));
        // The hiding property got 2.5 and the base's field kept its -1.
        Assert.Equal((2.5f, -1f), (probe.m_shared, probe.baseShared));
        Assert.Equal("from the base", probe.baseOnly);
        Assert.Equal(9, probe.checkedValue);
        Assert.Equal("private", probe.secret);

        ComponentSetter level = ComponentRegistry.FindComponent(nameof(SetterProbe))!.FindSetter("level")!;
        // Proves the run used the intended mode; otherwise both cases could pass through the same
        // path.
        Assert.Equal(bind, level.bound);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_setter_that_refuses_a_value_fails_the_template_naming_the_setting_and_its_reason(bool bind)
    {
        ComponentSetters.bindProperties = bind;
        ComponentRegistry.ForgetSetters();

        TemplateException e = Assert.Throws<TemplateException>(() =>
            Templates.InstantiateJson("""{ "name": "X", "components": [ { "$type": "SetterProbe", "checkedValue": -1 } ] }""", canvas, "Fixture"));

        Assert.Contains("Template 'Fixture', node 'X', SetterProbe.checkedValue: must not be negative", e.Message, StringComparison.Ordinal);
        // Reflection normally wraps a setter's exception in TargetInvocationException; both modes
        // must hand over the setter's own.
        Assert.IsType<ArgumentOutOfRangeException>(e.InnerException);
        host.Step();
        // Counted after a step: a failed template may leave no half-built element under the
        // canvas.
        Assert.Equal(0, canvas.childCount);
    }

    [Fact]
    public void Read_only_members_and_computed_properties_are_no_settings()
    {
        ComponentRegistry.Registration probe = ComponentRegistry.FindComponent(nameof(SetterProbe))!;

        Assert.Null(probe.FindSetter("secret"));
        Assert.Null(probe.FindSetter("baseShared"));
        // A private set accessor is enough to make a setting; a property with only a getter is
        // none.
        Assert.NotNull(probe.FindSetter("overrideCalls"));
        Assert.Contains("has no setting 'secret'", Assert.Throws<TemplateException>(() =>
            Templates.InstantiateJson("""{ "name": "X", "components": [ { "$type": "SetterProbe", "secret": "x" } ] }""", canvas)).Message, StringComparison.Ordinal);
    }
}
