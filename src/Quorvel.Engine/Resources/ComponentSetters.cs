using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quorvel.Engine;

/// <summary>One field or writable property that templates may set on a registered type.</summary>
internal sealed class ComponentSetter
{
    private readonly PropertyInfo? m_property;
    private Action<object, object?>? m_set;
    private bool m_bound;

    public ComponentSetter(FieldInfo field)
    {
        name = field.Name;
        type = field.FieldType;
        m_set = field.SetValue;
        m_bound = true;
    }

    public ComponentSetter(PropertyInfo property)
    {
        name = property.Name;
        type = property.PropertyType;
        m_property = property;
    }

    public string name { get; }

    /// <summary>The type a value must have.</summary>
    public Type type { get; }

    /// <summary>
    /// True when setting runs the member's own compiled code (a field store, or a delegate bound to the property's
    /// setter); false when it goes through reflection invoke, which builds a stub at run time for a setter called often.
    /// </summary>
    public bool bound
    {
        get
        {
            _ = Setter();
            return Volatile.Read(ref m_bound);
        }
    }

    public void Set(object target, object? value) => Setter()(target, value);

    // A property is bound when a template first sets it: most members of a component never are.
    private Action<object, object?> Setter()
    {
        Action<object, object?>? set = Volatile.Read(ref m_set);
        if (set == null)
        {
            set = ComponentSetters.ForProperty(m_property!, out bool bound);
            Volatile.Write(ref m_bound, bound);
            set = Interlocked.CompareExchange(ref m_set, set, null) ?? set;
        }

        return set;
    }
}

/// <summary>
/// The setters of a registered type, found once per type and walked from the type up to its bases, so a member
/// declared lower hides one of the same name above it. Fields are stored by the runtime's field accessor and
/// properties through delegates bound to their setters: neither makes code at run time. Reflection invoke would
/// emit a stub for every property setter a template uses, and a runtime that frees such stubs under Wine crashes.
/// A natively compiled program has no run-time code at all, and there reflection invoke is used as it is.
/// </summary>
internal static class ComponentSetters
{
    private const BindingFlags DECLARED = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Binds property setters to delegates where the runtime compiles code; false takes reflection invoke (the benchmark's baseline).</summary>
    internal static bool bindProperties { get; set; } = RuntimeFeature.IsDynamicCodeSupported;

    // Each class between a component and Component carries Component's annotation, which keeps its own fields and
    // properties, so the walk up the bases finds what the trimmer kept; setting types have no bases but object.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every base walked is annotated itself (see above).")]
    public static Dictionary<string, ComponentSetter> For([DynamicallyAccessedMembers(Component.MEMBERS)] Type type)
    {
        var setters = new Dictionary<string, ComponentSetter>(StringComparer.Ordinal);
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            // At one level a field wins over a property of the same name; a lower level wins over both.
            foreach (FieldInfo field in t.GetFields(DECLARED))
            {
                if (!field.IsInitOnly && !field.IsLiteral && !setters.ContainsKey(field.Name))
                {
                    setters.Add(field.Name, new ComponentSetter(field));
                }
            }

            foreach (PropertyInfo property in t.GetProperties(DECLARED))
            {
                if (property.SetMethod != null && property.GetIndexParameters().Length == 0 && !setters.ContainsKey(property.Name))
                {
                    setters.Add(property.Name, new ComponentSetter(property));
                }
            }
        }

        return setters;
    }

    /// <summary>The setter of <paramref name="property"/>, bound to a delegate where it can be.</summary>
    public static Action<object, object?> ForProperty(PropertyInfo property, out bool bound)
    {
        bound = false;
        if (bindProperties && RuntimeFeature.IsDynamicCodeSupported && property.DeclaringType is { IsValueType: false } owner && property.SetMethod is MethodInfo setter)
        {
            try
            {
                var bind = typeof(ComponentSetters).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(owner, property.PropertyType).CreateDelegate<Func<MethodInfo, Action<object, object?>>>();
                Action<object, object?> set = bind(setter);
                bound = true;
                return set;
            }
            catch (ArgumentException)
            {
                // A type that cannot be a type argument (a pointer, a by-ref-like struct): no template value converts to it anyway.
            }
        }

        return property.SetValue;
    }

    private static Action<object, object?> Bind<TOwner, TValue>(MethodInfo setter)
        where TOwner : class
    {
        Action<TOwner, TValue> set = setter.CreateDelegate<Action<TOwner, TValue>>();
        return (target, value) => set((TOwner)target, (TValue)value!);
    }
}
