using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace Quorvel.Engine;

/// <summary>
/// A named shader program. Its float parameters are read from the GLSL source ("uniform float _Name;"),
/// so <see cref="Material.HasProperty"/> tells the truth about the program that will run.
/// </summary>
public sealed partial class Shader
{
    private static readonly ConcurrentDictionary<string, Shader> s_cache = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_idNames = [];

    private Shader(string name, string? vertexSource, string? fragmentSource, IReadOnlyList<string> floatProperties)
    {
        this.name = name;
        this.vertexSource = vertexSource;
        this.fragmentSource = fragmentSource;
        this.floatProperties = floatProperties;
        if (fragmentSource != null && Idle().Match(fragmentSource) is { Success: true } idle)
        {
            idleProperty = idle.Groups[1].Value;
            idleShader = idle.Groups[2].Value;
        }
    }

    public string name { get; }

    public string? vertexSource { get; }

    public string? fragmentSource { get; }

    public IReadOnlyList<string> floatProperties { get; }

    /// <summary>
    /// A float that switches the shader's effect off at 0 (or below), when the source says so with
    /// <c>#pragma idle _Property Other/Shader</c>: the shader then draws exactly as <see cref="idleShader"/>,
    /// and a renderer may draw it with that program, so an idle effect costs neither a switch nor its work.
    /// </summary>
    public string? idleProperty { get; }

    public string? idleShader { get; }

    /// <summary>The renderer's compiled program.</summary>
    public object? nativeHandle { get; set; }

    public const string DEFAULT = "UI/Default";

    /// <summary>Loads "Shaders/{name}.fs" (and ".vs" when present); an unknown shader falls back to the default.</summary>
    public static Shader Find(string name)
    {
        return s_cache.GetOrAdd(name, n =>
        {
            string? fs = Resources.LoadText($"Shaders/{n}.fs", warnIfMissing: false);
            string? vs = Resources.LoadText($"Shaders/{n}.vs", warnIfMissing: false);
            if (fs == null && n != DEFAULT)
            {
                Log.Warning($"Shader '{n}' not found under Shaders/; using {DEFAULT}");
            }

            var props = new List<string>();
            if (fs != null)
            {
                foreach (Match m in UniformFloat().Matches(fs))
                {
                    props.Add(m.Groups[1].Value);
                }
            }

            return new Shader(n, vs, fs, props);
        });
    }

    public static int PropertyToID(string property)
    {
        return s_ids.GetOrAdd(property, p =>
        {
            lock (s_idNames)
            {
                s_idNames.Add(p);
                return s_idNames.Count - 1;
            }
        });
    }

    internal static string PropertyName(int id)
    {
        lock (s_idNames)
        {
            return id >= 0 && id < s_idNames.Count ? s_idNames[id] : "";
        }
    }

    internal static void ClearCache() => s_cache.Clear();

    [GeneratedRegex(@"^[ \t]*#pragma[ \t]+idle[ \t]+(\w+)[ \t]+([\w/]+)", RegexOptions.Multiline)]
    private static partial Regex Idle();

    [GeneratedRegex(@"uniform\s+float\s+(\w+)\s*;")]
    private static partial Regex UniformFloat();
}

/// <summary>A shader with float parameter values and a main texture.</summary>
public sealed class Material
{
    private readonly Dictionary<int, float> m_floats = [];
    private Texture2D? m_mainTexture;

    public Material(string shaderName)
        : this(Shader.Find(shaderName))
    {
    }

    public Material(Shader shader)
    {
        this.shader = shader;
    }

    public Material(Material source)
    {
        shader = source.shader;
        mainTexture = source.mainTexture;
        foreach (KeyValuePair<int, float> kv in source.m_floats)
        {
            m_floats[kv.Key] = kv.Value;
        }

        name = source.name;
    }

    public Shader shader { get; }

    public string name { get; set; } = "";

    public Texture2D? mainTexture
    {
        get => m_mainTexture;
        set
        {
            if (!ReferenceEquals(m_mainTexture, value))
            {
                m_mainTexture = value;
                version++;
            }
        }
    }

    /// <summary>Bumped whenever a value changes, so a renderer can tell an unchanged material from a changed one.</summary>
    public int version { get; private set; }

    public IReadOnlyDictionary<int, float> floats => m_floats;

    public bool HasProperty(string property) => shader.floatProperties.Contains(property);

    public bool HasProperty(int id) => HasProperty(Shader.PropertyName(id));

    public void SetFloat(string property, float value) => SetFloat(Shader.PropertyToID(property), value);

    public void SetFloat(int id, float value)
    {
        if (!m_floats.TryGetValue(id, out float old) || old.CompareTo(value) != 0)
        {
            m_floats[id] = value;
            version++;
        }
    }

    public float GetFloat(string property) => m_floats.TryGetValue(Shader.PropertyToID(property), out float v) ? v : 0f;

    public float GetFloat(int id) => m_floats.TryGetValue(id, out float v) ? v : 0f;

    private static Material? s_default;

    public static Material defaultMaterial => s_default ??= new Material(Shader.DEFAULT) { name = "Default UI Material" };

    internal static void ResetDefault() => s_default = null;
}
