using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quorvel.Engine;

/// <summary>
/// The component types that templates may name, and the plain types their settings may build (an animator's
/// states). Each assembly registers its own as it is loaded, from a module initializer, so a template's
/// "$type" is a look-up rather than a scan over every loaded type, and a natively compiled build keeps
/// exactly the types and members that templates reach.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, List<Registration>> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, Registration> s_settingTypes = [];
    private static readonly HashSet<Type> s_components = [];

    /// <summary>Lets templates name <typeparamref name="T"/> by its name or its full name.</summary>
    public static void Register<[DynamicallyAccessedMembers(Component.MEMBERS)] T>()
        where T : Component, new()
    {
        var registration = new Registration(typeof(T));
        lock (s_lock)
        {
            if (!s_components.Add(typeof(T)))
            {
                return;
            }

            Add(typeof(T).Name, registration);
            if (typeof(T).FullName is string full && full != typeof(T).Name)
            {
                Add(full, registration);
            }
        }
    }

    /// <summary>Lets a setting of type <typeparamref name="T"/> (a plain object or a list) be built from a JSON object or array.</summary>
    public static void RegisterSettingType<[DynamicallyAccessedMembers(Component.MEMBERS)] T>()
        where T : new()
    {
        lock (s_lock)
        {
            s_settingTypes.TryAdd(typeof(T), new Registration(typeof(T)));
        }
    }

    /// <summary>Every registered component type (tests compare it with the types the assemblies define).</summary>
    public static IReadOnlyCollection<Type> componentTypes
    {
        get
        {
            lock (s_lock)
            {
                return [.. s_components];
            }
        }
    }

    /// <summary>
    /// Where the runtime compiles code as it first runs, compiles every method of the registered components now,
    /// so a worker can take that cost off the frames that first use them. Does nothing in a natively compiled program.
    /// </summary>
    public static void CompileAhead()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled)
        {
            return;
        }

        Registration[] registrations;
        lock (s_lock)
        {
            registrations = [.. s_byName.Values.SelectMany(list => list).Distinct()];
        }

        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (Registration registration in registrations)
        {
            foreach (MethodInfo method in registration.type.GetMethods(flags))
            {
                if (!method.IsAbstract && !method.ContainsGenericParameters)
                {
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException)
                    {
                        // A method the runtime cannot compile ahead compiles when it first runs, as before.
                    }
                }
            }
        }
    }

    /// <summary>The component type a template names; null when no assembly registered it. Throws when the short name is ambiguous.</summary>
    internal static Registration? FindComponent(string name)
    {
        Registration? found = Lookup(name);
        if (found == null && RegisterLoadedAssemblies())
        {
            found = Lookup(name);
        }

        return found;
    }

    internal static Registration? FindSettingType(Type type)
    {
        lock (s_lock)
        {
            return s_settingTypes.GetValueOrDefault(type);
        }
    }

    /// <summary>Every registration, components and setting types alike.</summary>
    internal static IReadOnlyList<Registration> registrations
    {
        get
        {
            lock (s_lock)
            {
                return [.. s_byName.Values.SelectMany(list => list).Concat(s_settingTypes.Values).Distinct()];
            }
        }
    }

    /// <summary>Forgets the setters found so far, so they are found again as <see cref="ComponentSetters.bindProperties"/> now says.</summary>
    internal static void ForgetSetters()
    {
        foreach (Registration registration in registrations)
        {
            registration.ForgetSetters();
        }
    }

    private static void Add(string key, Registration registration)
    {
        if (!s_byName.TryGetValue(key, out List<Registration>? list))
        {
            s_byName[key] = list = [];
        }

        list.Add(registration);
    }

    private static Registration? Lookup(string name)
    {
        lock (s_lock)
        {
            if (!s_byName.TryGetValue(name, out List<Registration>? list))
            {
                return null;
            }

            if (list.Count > 1)
            {
                throw new TemplateException($"Component type name '{name}' is ambiguous ({list[0].type.FullName}, {list[1].type.FullName}); use the full name");
            }

            return list[0];
        }
    }

    /// <summary>
    /// Runs the module initializers of the loaded assemblies and of those they reference, so an assembly whose
    /// code has not run yet has registered its components. Returns whether any initializer ran for the first time.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "An assembly the trimmer removed holds no component a template can name; the rest are loaded as they are.")]
    private static bool RegisterLoadedAssemblies()
    {
        // A natively compiled program ran every module initializer as it started, and cannot list references.
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            return false;
        }

        int before;
        lock (s_lock)
        {
            before = s_components.Count;
        }

        var known = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>();
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!assembly.IsDynamic && known.Add(assembly.GetName().Name ?? ""))
            {
                queue.Enqueue(assembly);
            }
        }

        while (queue.Count > 0)
        {
            Assembly assembly = queue.Dequeue();
            RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
            foreach (AssemblyName reference in assembly.GetReferencedAssemblies())
            {
                if (reference.Name == null || !known.Add(reference.Name))
                {
                    continue;
                }

                try
                {
                    queue.Enqueue(Assembly.Load(reference));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // A reference that is not deployed cannot hold our components.
                }
            }
        }

        lock (s_lock)
        {
            return s_components.Count != before;
        }
    }

    /// <summary>A registered type, with everything templates reach on it kept, and its setters once asked for.</summary>
    internal sealed class Registration
    {
        private Dictionary<string, ComponentSetter>? m_setters;

        public Registration([DynamicallyAccessedMembers(Component.MEMBERS)] Type type) => this.type = type;

        [DynamicallyAccessedMembers(Component.MEMBERS)]
        public Type type { get; }

        /// <summary>Every member a template may set, by name; found on first use (a worker may ask first).</summary>
        public IReadOnlyDictionary<string, ComponentSetter> setters
        {
            get
            {
                Dictionary<string, ComponentSetter>? found = Volatile.Read(ref m_setters);
                if (found == null)
                {
                    // Two threads may both look; the first table published is the one kept.
                    found = ComponentSetters.For(type);
                    found = Interlocked.CompareExchange(ref m_setters, found, null) ?? found;
                }

                return found;
            }
        }

        public ComponentSetter? FindSetter(string name) => setters.GetValueOrDefault(name);

        internal void ForgetSetters() => Volatile.Write(ref m_setters, null);
    }
}
