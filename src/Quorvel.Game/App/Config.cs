using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The game's tunable settings: one JSON document flattened to dotted keys ("ads.interstitials.minimumInterval"),
/// plus overrides set while the game runs. Readers always pass their default; they get it whenever the key is
/// absent or its value does not convert to the type they ask for.
/// </summary>
public sealed class Config
{
    public const string DEFAULT_PATH = "JSON/Config.json";

    // int, string, float, bool, Vector2, Vector3 and Color.
    private const int SUPPORTED_TYPE_COUNT = 7;

    private Dictionary<string, JsonNode> m_rawValues = [];
    private Dictionary<Type, IDictionary> m_typedValues = [];
    private Dictionary<Type, IDictionary> m_typedArrays = [];

    // Keys whose latest number is not a whole one: their int readers are told once that it is not for them.
    private HashSet<string> m_fractionalNumbers = [];

    private Config()
    {
        Reset();
    }

    public delegate void LoadedEventHandler();

    /// <summary>Raised after every successful <see cref="Load"/>.</summary>
    public static event LoadedEventHandler? OnLoaded;

    public static Config instance { get; } = new();

    /// <summary>True after a successful <see cref="Load"/>.</summary>
    public bool loaded { get; private set; }

    /// <summary>Empties the store (dropping every override) and reads the document at <paramref name="path"/>.</summary>
    public bool Load(string path)
    {
        Reset();
        JsonNode? root;
        try
        {
            root = JSONUtils.LoadResourceKeepingLaterKeys(path);
        }
        catch (Exception e) when (e is JsonException or IOException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"Could not load configuration '{path}': {e.Message}");
            return false;
        }

        if (root == null)
        {
            Log.Warning($"Could not load configuration '{path}': not found");
            return false;
        }

        Flatten(root, "");
        loaded = true;
        OnLoaded?.Invoke();
        return loaded;
    }

    /// <summary>Forgets the document, every conversion and every override.</summary>
    public void Reset()
    {
        m_rawValues = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
        m_typedValues = CreateTypedMaps(arrays: false);
        m_typedArrays = CreateTypedMaps(arrays: true);
        m_fractionalNumbers = new HashSet<string>(StringComparer.Ordinal);
        loaded = false;
    }

    public T GetValue<T>(string key, T defaultValue)
    {
        if (!m_typedValues.TryGetValue(typeof(T), out IDictionary? map))
        {
            return defaultValue;
        }

        var typed = (Dictionary<string, T>)map;
        if (typed.TryGetValue(key, out T? cached))
        {
            return cached;
        }

        if (typeof(T) == typeof(int) && m_fractionalNumbers.Remove(key))
        {
            Log.Warning($"[Config] '{key}' is set to {floats[key].ToString(CultureInfo.InvariantCulture)}, which is not a whole number; its whole-number readers keep their value");
        }

        if (!m_rawValues.TryGetValue(key, out JsonNode? raw) || !TryConvert(raw, out T value))
        {
            return defaultValue;
        }

        typed[key] = value;
        return value;
    }

    /// <summary>The value at <paramref name="key"/> as an array; every caller gets the same cached array and must not change it.</summary>
    public T[]? GetArray<T>(string key)
    {
        if (!m_typedArrays.TryGetValue(typeof(T), out IDictionary? map))
        {
            return null;
        }

        var typed = (Dictionary<string, T[]>)map;
        if (typed.TryGetValue(key, out T[]? cached))
        {
            return cached;
        }

        if (!m_rawValues.TryGetValue(key, out JsonNode? raw) || raw is not JsonArray arr)
        {
            return null;
        }

        var values = new T[arr.Count];
        for (int i = 0; i < arr.Count; i++)
        {
            if (arr[i] is not { } element || !TryConvert(element, out values[i]))
            {
                return null;
            }
        }

        SetArray(key, values);
        return values;
    }

    public bool SetValue<T>(string key, T value)
    {
        if (string.IsNullOrEmpty(key) || !m_typedValues.TryGetValue(typeof(T), out IDictionary? map))
        {
            return false;
        }

        ((Dictionary<string, T>)map)[key] = value;

        // A number serves readers of either kind: a whole number reads as a float, a float as an int only when exact.
        if (typeof(T) == typeof(int))
        {
            floats[key] = (int)(object)value!;
            m_fractionalNumbers.Remove(key);
        }
        else if (typeof(T) == typeof(float))
        {
            float f = (float)(object)value!;
            if (MathF.Floor(f) == f && f >= int.MinValue && f < int.MaxValue)
            {
                ints[key] = (int)f;
                m_fractionalNumbers.Remove(key);
            }
            else
            {
                // An earlier whole number or a cached reading of the document must not outlive it.
                ints.Remove(key);
                m_fractionalNumbers.Add(key);
            }
        }

        return true;
    }

    public bool SetArray<T>(string key, T[] values)
    {
        if (string.IsNullOrEmpty(key) || !m_typedArrays.TryGetValue(typeof(T), out IDictionary? map))
        {
            return false;
        }

        ((Dictionary<string, T[]>)map)[key] = values;
        return true;
    }

    /// <summary>
    /// Stores a value of any supported kind under its natural type (remote parameters arrive this way); a number
    /// is read by float readers, and by int readers when it is whole. A value no reader can use (a number that is
    /// not finite as a float, or a kind the store does not keep) is refused with a warning. A 64-bit or unsigned
    /// integer outside the 32-bit range throws <see cref="OverflowException"/>.
    /// </summary>
    public bool Set(string key, object? value)
    {
        if (string.IsNullOrEmpty(key))
        {
            return false;
        }

        return value switch
        {
            int i => SetValue(key, i),
            long l => SetValue(key, checked((int)l)),
            uint u => SetValue(key, checked((int)u)),
            ulong u => SetValue(key, checked((int)u)),
            float f => SetNumber(key, f),
            double d => SetNumber(key, d),
            bool b => SetValue(key, b),
            string s => SetValue(key, s),
            Color c => SetValue(key, c),
            Vector2 v => SetValue(key, v),
            Vector3 v => SetValue(key, v),
            int[] a => SetArray(key, a),
            float[] a => SetArray(key, a),
            double[] a => SetArray(key, Array.ConvertAll(a, d => (float)d)),
            bool[] a => SetArray(key, a),
            string[] a => SetArray(key, a),
            Color[] a => SetArray(key, a),
            Vector2[] a => SetArray(key, a),
            Vector3[] a => SetArray(key, a),
            _ => Refuse(key, value == null ? "no value" : $"a value of type {value.GetType().Name}"),
        };
    }

    private Dictionary<string, int> ints => (Dictionary<string, int>)m_typedValues[typeof(int)];

    private Dictionary<string, float> floats => (Dictionary<string, float>)m_typedValues[typeof(float)];

    private bool SetNumber(string key, double value)
    {
        float f = (float)value;
        return float.IsFinite(f) ? SetValue(key, f) : Refuse(key, value.ToString(CultureInfo.InvariantCulture));
    }

    private static bool Refuse(string key, string what)
    {
        Log.Warning($"[Config] '{key}' is not set: {what} is not a setting any reader can use");
        return false;
    }

    /// <summary>Every dotted key read from the document, in document order.</summary>
    internal IEnumerable<string> documentKeys => m_rawValues.Keys;

    /// <summary>Drops every handler of the class-wide event (tests start from a clean slate).</summary>
    internal static void ClearEventHandlers() => OnLoaded = null;

    // One map per supported type, keyed by that type: Dictionary<string, T>, or Dictionary<string, T[]> for arrays.
    // Written out, not made from the type list, so a natively compiled build has every one of them.
    private static Dictionary<Type, IDictionary> CreateTypedMaps(bool arrays)
    {
        var maps = new Dictionary<Type, IDictionary>(SUPPORTED_TYPE_COUNT);
        Add<int>(maps, arrays);
        Add<string>(maps, arrays);
        Add<float>(maps, arrays);
        Add<bool>(maps, arrays);
        Add<Vector2>(maps, arrays);
        Add<Vector3>(maps, arrays);
        Add<Color>(maps, arrays);
        return maps;
    }

    private static void Add<T>(Dictionary<Type, IDictionary> maps, bool arrays)
    {
        maps[typeof(T)] = arrays ? new Dictionary<string, T[]>(StringComparer.Ordinal) : new Dictionary<string, T>(StringComparer.Ordinal);
    }

    private void Flatten(JsonNode node, string prefix)
    {
        if (node is not JsonObject obj)
        {
            return;
        }

        foreach (KeyValuePair<string, JsonNode?> member in obj)
        {
            string name = member.Key;
            if (name.Length == 0 || name.StartsWith('#') || name.StartsWith("//", StringComparison.Ordinal) || member.Value == null)
            {
                continue;
            }

            string key = prefix.Length == 0 ? name : prefix + "." + name;
            if (member.Value is JsonObject)
            {
                Flatten(member.Value, key);
            }
            else
            {
                m_rawValues[key] = member.Value;
            }
        }
    }

    private static bool TryConvert<T>(JsonNode node, out T value)
    {
        value = default!;
        object? converted;
        try
        {
            converted = ConvertNode(node, typeof(T));
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
        {
            return false;
        }

        if (converted is not T typed)
        {
            return false;
        }

        value = typed;
        return true;
    }

    private static object? ConvertNode(JsonNode node, Type type)
    {
        JsonValueKind kind = node.GetValueKind();
        if (type == typeof(int))
        {
            double d = Number(node, kind);
            return d is >= int.MinValue and <= int.MaxValue ? (int)d : throw new OverflowException($"{d} is outside the range of int");
        }

        if (type == typeof(float))
        {
            return (float)Number(node, kind);
        }

        if (type == typeof(bool))
        {
            return kind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => null,
            };
        }

        if (type == typeof(string))
        {
            return kind switch
            {
                JsonValueKind.String => node.GetValue<string>(),
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => node.ToJsonString(),
                _ => null,
            };
        }

        // The compound forms are text; any other kind does not convert, so its reader keeps its default.
        if (kind != JsonValueKind.String && (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Color)))
        {
            return null;
        }

        if (type == typeof(Vector2))
        {
            return JSONUtils.DecodeVector2(node, Vector2.Zero);
        }

        if (type == typeof(Vector3))
        {
            return JSONUtils.DecodeVector3(node, Vector3.Zero);
        }

        if (type == typeof(Color))
        {
            return JSONUtils.DecodeColor(node, new Color(0f, 0f, 0f, 0f));
        }

        return null;
    }

    // Numbers convert as they are; text that is no number reads as 0; other kinds do not convert.
    private static double Number(JsonNode node, JsonValueKind kind)
    {
        switch (kind)
        {
            case JsonValueKind.Number:
                return JSONUtils.NumberValue(node.AsValue());
            case JsonValueKind.String:
                return double.TryParse(node.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0.0;
            default:
                throw new InvalidOperationException($"a {kind} is not a number");
        }
    }
}
