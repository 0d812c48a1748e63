/*
 * Reads keyframed clips from JSON and samples their curves at a given time. Load looks a path up
 * in a shared cache and, on a miss, fetches the JSON and hands it to Parse, which checks it with
 * the help of ParseProperty and ReadValue and builds the curves and events. Evaluate then blends
 * between the keys and relies on the time order that Parse enforces. Applying values to elements,
 * looping and firing events are left to the caller.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Quorvel.Engine;

/// <summary>
/// Clips give these by name, ignoring case, so renaming a member breaks the clips that use it.
/// </summary>
public enum CurveInterpolation
{
    Linear = 0,
    Step = 1,
    Smooth = 2,
}

/// <summary>The element property a curve drives.</summary>
public enum AnimatedProperty
{
    LocalScale,
    LocalScaleX,
    LocalScaleY,
    AnchoredPosition,
    AnchoredPositionX,
    AnchoredPositionY,
    LocalAngle,
    SizeDeltaX,
    SizeDeltaY,

    /// <summary>The element's group opacity (its graphic's alpha when it has no group).</summary>
    Alpha,
    Color,
    ColorAlpha,
    Active,
}

/// <summary>One property of one element over time: keys of up to four floats.</summary>
public sealed class AnimationCurve
{
    /// <summary>
    /// Keeps the arrays without copying or checking them: times must ascend, values must be as long
    /// as times, and neither should change afterwards.
    /// </summary>
    public AnimationCurve(string path, AnimatedProperty property, float[] times, Vector4[] values, CurveInterpolation interpolation)
    {
        this.path = path;
        this.property = property;
        this.times = times;
        this.values = values;
        this.interpolation = interpolation;
    }

    /// <summary>Path of the target below the animated element; empty for the element itself.</summary>
    public string path { get; }

    public AnimatedProperty property { get; }

    public float[] times { get; }

    public Vector4[] values { get; }

    public CurveInterpolation interpolation { get; }

    /// <summary>
    /// Before the first key and after the last the end values hold; a curve without keys gives
    /// zero.
    /// </summary>
    public Vector4 Evaluate(float t)
    {
        if (times.Length == 0)
        {
            return Vector4.Zero;
        }

        if (t <= times[0])
        {
            return values[0];
        }

        int last = times.Length - 1;
        if (t >= times[last])
        {
            return values[last];
        }

        int i = Array.BinarySearch(times, t);
        // A time that falls exactly on a key needs no blending. Where inner keys share a time, the
        // search may return any of them.
        if (i >= 0)
        {
            return values[i];
        }

        // A failed search returns the complement of the first later key's index. With times 0, 1,
        // 3 and t = 2 it gives ~2, so next is 2, prev is 1 and k is (2 - 1) / 2 = 0.5. The end
        // checks above keep both indices in range.
        int next = ~i;
        int prev = next - 1;
        float span = times[next] - times[prev];
        float k = span > 0f ? (t - times[prev]) / span : 1f;
        // Step holds the earlier value until the next key's time is reached. Smooth eases in and
        // out: k = 0.25 becomes 0.0625 × 2.5 = 0.15625.
        k = interpolation switch
        {
            CurveInterpolation.Step => 0f,
            CurveInterpolation.Smooth => k * k * (3f - (2f * k)),
            _ => k,
        };
        return Vector4.Lerp(values[prev], values[next], k);
    }
}

public readonly record struct AnimationEvent(float time, string name);

/// <summary>
/// A small keyframed clip read from JSON: { "length", "loop", "curves": [ { "path", "property", "keys":
/// [[time, value], ...], "interpolation" } ], "events": [ { "time", "name" } ] }. Values are numbers or
/// arrays of up to four numbers; "active" keys are booleans or 0/1.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>
    /// Shared by all callers, so one path gives one clip instance. Keys are compared by exact case.
    /// </summary>
    private static readonly ConcurrentDictionary<string, AnimationClip?> s_cache = new(StringComparer.Ordinal);

    public AnimationClip(string name, float length, bool loop, IReadOnlyList<AnimationCurve> curves, IReadOnlyList<AnimationEvent> events)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
        this.curves = curves;
        // The sort is stable, so events at the same time keep their order in the file.
        this.events = events.OrderBy(e => e.time).ToArray();
    }

    public string name { get; }

    public float length { get; }

    public bool loop { get; }

    public IReadOnlyList<AnimationCurve> curves { get; }

    public IReadOnlyList<AnimationEvent> events { get; }

    /// <summary>Loads a clip resource; a missing or malformed clip gives null and a warning naming the path.</summary>
    public static AnimationClip? Load(string path)
    {
        AnimationClip? clip = s_cache.GetOrAdd(path, p =>
        {
            JsonNode? node = Resources.LoadJson(p);
            if (node == null)
            {
                return null;
            }

            // These exceptions cover Parse's own errors and values of the wrong JSON kind; others
            // go through to the caller.
            try
            {
                return Parse(node, p);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
            {
                Log.Warning($"Animation clip '{p}' is malformed: {e.Message}");
                return null;
            }
        });
        // A failure isn't kept in the cache, so the next Load of the path tries again.
        if (clip == null)
        {
            s_cache.TryRemove(path, out _);
        }

        return clip;
    }

    /// <summary>
    /// Clips already handed out stay usable; the next Load of a path parses it afresh.
    /// </summary>
    internal static void ClearCache() => s_cache.Clear();

    public static AnimationClip Parse(JsonNode node, string name)
    {
        JsonObject o = node as JsonObject ?? throw new FormatException("a clip is a JSON object");
        var curves = new List<AnimationCurve>();
        if (o["curves"] is JsonArray ca)
        {
            foreach (JsonNode? cn in ca)
            {
                JsonObject c = cn as JsonObject ?? throw new FormatException("a curve is a JSON object");
                string property = c["property"]?.GetValue<string>() ?? throw new FormatException("a curve needs a property");
                AnimatedProperty prop = ParseProperty(property);
                var interpolation = CurveInterpolation.Linear;
                if (c["interpolation"] is JsonValue iv && !Enum.TryParse(iv.GetValue<string>(), true, out interpolation))
                {
                    throw new FormatException($"unknown interpolation '{iv}'");
                }

                // On and off can't be blended, so Step replaces whatever the clip asks for; an
                // unknown interpolation name has already been refused above.
                if (prop == AnimatedProperty.Active)
                {
                    interpolation = CurveInterpolation.Step;
                }

                JsonArray keys = c["keys"] as JsonArray ?? throw new FormatException($"curve '{property}' needs keys");
                float[] times = new float[keys.Count];
                var values = new Vector4[keys.Count];
                for (int i = 0; i < keys.Count; i++)
                {
                    JsonArray k = keys[i] as JsonArray ?? throw new FormatException("a key is [time, value]");
                    if (k.Count != 2)
                    {
                        throw new FormatException("a key is [time, value]");
                    }

                    times[i] = (float)k[0]!.GetValue<double>();
                    // Evaluate's binary search needs this order. Equal times pass, so 0, 1, 1, 2
                    // is accepted and makes a jump at 1, while 0, 2, 1 is refused.
                    if (i > 0 && times[i] < times[i - 1])
                    {
                        throw new FormatException($"keys of '{property}' are not in time order");
                    }

                    values[i] = ReadValue(k[1], prop);
                }

                curves.Add(new AnimationCurve(c["path"]?.GetValue<string>() ?? "", prop, times, values, interpolation));
            }
        }

        var events = new List<AnimationEvent>();
        if (o["events"] is JsonArray ea)
        {
            foreach (JsonNode? en in ea)
            {
                events.Add(new AnimationEvent((float)(en?["time"]?.GetValue<double>() ?? 0), en?["name"]?.GetValue<string>() ?? throw new FormatException("an event needs a name")));
            }
        }

        // Without a length in the JSON, the latest key or event sets it: curves ending at 0.5 and
        // 0.8 with an event at 1.2 give 1.2, and an empty clip gives 0.
        float length = o["length"] is JsonValue lv ? (float)lv.GetValue<double>() : curves.Select(c => c.times.Length > 0 ? c.times[^1] : 0f).Concat(events.Select(e => e.time)).DefaultIfEmpty(0f).Max();
        bool loop = o["loop"] is JsonValue lp && lp.GetValue<bool>();
        return new AnimationClip(name, length, loop, curves, events);
    }

    /// <summary>
    /// Names are matched by exact case, and an unknown one throws, so a misspelt property fails the
    /// whole clip.
    /// </summary>
    private static AnimatedProperty ParseProperty(string p) => p switch
    {
        "localScale" => AnimatedProperty.LocalScale,
        "localScale.x" => AnimatedProperty.LocalScaleX,
        "localScale.y" => AnimatedProperty.LocalScaleY,
        "anchoredPosition" => AnimatedProperty.AnchoredPosition,
        "anchoredPosition.x" => AnimatedProperty.AnchoredPositionX,
        "anchoredPosition.y" => AnimatedProperty.AnchoredPositionY,
        "localAngle" or "rotation" => AnimatedProperty.LocalAngle,
        "sizeDelta.x" => AnimatedProperty.SizeDeltaX,
        "sizeDelta.y" => AnimatedProperty.SizeDeltaY,
        "alpha" => AnimatedProperty.Alpha,
        "color" => AnimatedProperty.Color,
        "color.a" => AnimatedProperty.ColorAlpha,
        "active" => AnimatedProperty.Active,
        _ => throw new FormatException($"unknown animated property '{p}'"),
    };

    private static Vector4 ReadValue(JsonNode? v, AnimatedProperty prop)
    {
        switch (v)
        {
            // Tried before the number case, which would throw on a boolean.
            case JsonValue jv when jv.TryGetValue(out bool b):
                return new Vector4(b ? 1f : 0f);
            case JsonValue jv:
                float f = (float)jv.GetValue<double>();
                // A single number scales both axes: 1.5 becomes (1.5, 1.5, 1, 0). For other
                // properties it fills the first component.
                return prop == AnimatedProperty.LocalScale ? new Vector4(f, f, 1f, 0f) : new Vector4(f, 0f, 0f, 0f);
            // Missing components get neutral values: a colour [1, 0.5, 0] gets alpha 1, and a
            // scale [2, 3] becomes (2, 3, 1, 0). Arrays of one or of more than four fall through
            // to the error.
            case JsonArray a when a.Count is >= 2 and <= 4:
                return new Vector4(
                    (float)a[0]!.GetValue<double>(),
                    (float)a[1]!.GetValue<double>(),
                    a.Count > 2 ? (float)a[2]!.GetValue<double>() : (prop == AnimatedProperty.LocalScale ? 1f : 0f),
                    a.Count > 3 ? (float)a[3]!.GetValue<double>() : (prop == AnimatedProperty.Color ? 1f : 0f));
            default:
                throw new FormatException($"unreadable key value {v?.ToJsonString()}");
        }
    }
}
