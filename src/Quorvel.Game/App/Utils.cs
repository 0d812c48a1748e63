using System.Net;
using System.Text;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Small helpers the whole game leans on: finding parts of an element tree by name, the text normalisation of
/// mode and keyword parsers, rounding to a grid, opacity, random picks and composing an e-mail.
/// </summary>
public static class Utils
{
    /// <summary>The process-wide random source; tests may replace it with a seeded one.</summary>
    internal static Random random { get; set; } = new();

    // ---- hierarchy look-up ------------------------------------------------------------------------------

    /// <summary>
    /// The first element named <paramref name="name"/> in <paramref name="root"/>'s subtree (inactive ones included,
    /// depth first, root first). A path "A/B" finds the first "A" and then walks direct children only.
    /// </summary>
    public static Element? FindTransform(Element? root, string? name, bool ignoreCase = false)
    {
        if (root == null || string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (!name.Contains('/', StringComparison.Ordinal))
        {
            if (root.name == name)
            {
                return root;
            }

            return FindInSubtree(root, name, ignoreCase);
        }

        string[] segments = name.Split('/');
        Element? current = FindInSubtree(root, segments[0], ignoreCase);
        for (int i = 1; i < segments.Length && current != null; i++)
        {
            current = FindChild(current, segments[i], ignoreCase);
        }

        return current;
    }

    /// <summary>The same search under each top-level element of the loaded scenes, in order; the first hit wins.</summary>
    public static Element? FindTransform(string? name, bool ignoreCase = false)
    {
        foreach (Element top in TopLevelElements())
        {
            Element? found = FindTransform(top, name, ignoreCase);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Elements are their own transforms here, so this is <see cref="FindTransform(Element?, string?, bool)"/>.</summary>
    public static Element? FindElement(Element? root, string? name, bool ignoreCase = false) => FindTransform(root, name, ignoreCase);

    public static Element? FindElement(string? name, bool ignoreCase = false) => FindTransform(name, ignoreCase);

    /// <summary>
    /// Points <paramref name="component"/> at the <typeparamref name="T"/> of the element named <paramref name="name"/>
    /// under <paramref name="parent"/> (the loaded scenes when null); leaves it unchanged when no element has that name.
    /// </summary>
    public static void BindComponent<T>(ref T? component, string name, Element? parent, bool nullWarning = false)
        where T : class
    {
        Element? found = parent != null ? FindTransform(parent, name) : FindTransform(name);
        if (found != null)
        {
            component = found.GetComponent<T>();
        }
    }

    /// <summary>Points <paramref name="element"/> at the element named <paramref name="name"/>, or at nothing when there is none.</summary>
    public static void BindElement(ref Element? element, string name, Element? parent, bool nullWarning = false)
    {
        element = parent != null ? FindTransform(parent, name) : FindTransform(name);
    }

    public static void BindTransform(ref Element? element, string name, Element? parent, bool nullWarning = false) =>
        BindElement(ref element, name, parent, nullWarning);

    private static Element? FindInSubtree(Element element, string name, bool ignoreCase)
    {
        if (element.isAlive && NameEquals(element.name, name, ignoreCase))
        {
            return element;
        }

        IReadOnlyList<Element> children = element.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].isAlive)
            {
                continue;
            }

            Element? found = FindInSubtree(children[i], name, ignoreCase);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static Element? FindChild(Element parent, string name, bool ignoreCase)
    {
        IReadOnlyList<Element> children = parent.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].isAlive && NameEquals(children[i].name, name, ignoreCase))
            {
                return children[i];
            }
        }

        return null;
    }

    private static bool NameEquals(string a, string b, bool ignoreCase) =>
        string.Equals(a, b, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    // The scenes hang under the root canvas; anything created outside them comes after.
    private static IEnumerable<Element> TopLevelElements()
    {
        EngineHost? host = EngineHost.current;
        if (host == null)
        {
            yield break;
        }

        foreach (Element scene in SceneManager.loadedScenes)
        {
            foreach (Element top in scene.children.ToArray())
            {
                yield return top;
            }
        }

        foreach (Element root in host.roots.ToArray())
        {
            if (!ReferenceEquals(root, host.rootCanvas))
            {
                yield return root;
            }
        }
    }

    // ---- text -------------------------------------------------------------------------------------------

    /// <summary>Lower case without "_", "-", blanks and apostrophes, trimmed: "On_Level-Loaded" becomes "onlevelloaded".</summary>
    public static string NormalizedString(string? s)
    {
        if (s == null)
        {
            return "";
        }

        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (c is not ('_' or '-' or ' ' or '\''))
            {
                sb.Append(char.ToLowerInvariant(c));
            }
        }

        return sb.ToString().Trim();
    }

    // ---- numbers and colours ----------------------------------------------------------------------------

    /// <summary>The multiple of <paramref name="interval"/> nearest to <paramref name="x"/>, halves to the even multiple.</summary>
    public static int RoundToNearest(int x, int interval) =>
        interval == 0 ? x : (int)(Math.Round(x / (double)interval, MidpointRounding.ToEven) * interval);

    public static float RoundToNearest(float x, float interval) =>
        interval == 0f ? x : MathF.Round(x / interval, MidpointRounding.ToEven) * interval;

    public static double RoundToNearest(double x, double interval) =>
        interval == 0.0 ? x : Math.Round(x / interval, MidpointRounding.ToEven) * interval;

    /// <summary>Keeps the graphic's colour and sets its opacity, clamped to 0..1.</summary>
    public static void SetAlpha(Graphic? graphic, float alpha)
    {
        if (graphic == null)
        {
            return;
        }

        graphic.color = graphic.color.WithAlpha(Mathf.Clamp01(alpha));
    }

    /// <summary>Opacity given in 0..255.</summary>
    public static void SetAlpha(Graphic? graphic, int alpha) => SetAlpha(graphic, alpha / 255f);

    // ---- random -----------------------------------------------------------------------------------------

    public static T? GetRandomElement<T>(IList<T>? list) =>
        list == null || list.Count == 0 ? default : list[random.Next(0, list.Count)];

    public static T? GetRandomElement<T>(T[]? array) =>
        array == null || array.Length == 0 ? default : array[random.Next(0, array.Length)];

    /// <summary>Fisher–Yates in place: from the last index down, swap with a uniformly drawn index at or below it.</summary>
    public static void Shuffle<T>(IList<T>? list)
    {
        if (list == null)
        {
            return;
        }

        for (int i = list.Count - 1; i >= 1; i--)
        {
            int j = random.Next(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public static void Shuffle<T>(T[]? array) => Shuffle((IList<T>?)array);

    // ---- e-mail -----------------------------------------------------------------------------------------

    /// <summary>Opens the player's mail program with a message to <paramref name="to"/>.</summary>
    public static void SendEmail(string to, string subject, string? body) => Application.OpenURL(EmailAddress(to, subject, body));

    /// <summary>The "mailto:" address that <see cref="SendEmail"/> opens.</summary>
    public static string EmailAddress(string to, string subject, string? body)
    {
        string url = "mailto:" + to + "?subject=" + EscapeForEmail(subject);
        if (!string.IsNullOrEmpty(body))
        {
            url += "&body=" + EscapeForEmail(body);
        }

        return url;
    }

    // Web form escaping writes blanks as "+", which mail programs show literally; a real "+" is already "%2B".
    private static string EscapeForEmail(string text) => (WebUtility.UrlEncode(text) ?? "").Replace("+", "%20", StringComparison.Ordinal);
}
