/*
 * Turns JSON templates into element trees in two passes: the first creates elements and adds
 * components while their settings queue up, the second converts those settings and hands them to
 * the component setters. A path goes through the parsed-template cache and inline JSON skips it;
 * both then meet in BuildAll, Build and BuildNode. An included template runs through Build again
 * and settles its own references before its root joins the outer tree. The outermost root stays
 * inactive until the settings are in and the parent is attached. A budget shared by nested builds
 * caps the size and cleans up after a failure. Preload walks the same JSON ahead of time to fill
 * the template and sprite caches.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Quorvel.Engine;

/// <summary>A template could not be turned into elements; the message names the template and the node.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message)
        : base(message)
    {
    }

    public TemplateException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// Builds element trees from JSON templates. A node has "name", "active", a "rect" (anchorMin, anchorMax,
/// pivot, sizeDelta, anchoredPosition, scale, rotation, or "stretch": true), "components" (each with "$type"
/// and settings named after the component's fields or properties) and "children"; a node with "template"
/// instantiates another template in its place. A setting "@Path/To/Child" refers to an element of the
/// same template ("@" alone is the template's root) or to a component of that element's type.
/// </summary>
public static class Templates
{
    /// <summary>
    /// The most elements one instantiation may build. Templates that include others several times grow
    /// exponentially (twenty small ones can ask for a million elements); the largest the game ships builds a few hundred.
    /// </summary>
    public const int MAX_ELEMENTS = 20_000;

    /// <summary>
    /// Keyed by the path as the caller wrote it. The node trees are shared by later instantiations,
    /// and Preload may fill the cache from a worker thread, so treat them as read-only: a change
    /// made while building one instance would show up in the next.
    /// </summary>
    private static readonly ConcurrentDictionary<string, JsonObject?> s_cache = new(StringComparer.Ordinal);
    /// <summary>
    /// "size" and "pos" are short forms of "sizeDelta" and "anchoredPosition". ApplyRect refuses
    /// keys outside this set, so a key it newly reads must be added here as well.
    /// </summary>
    private static readonly HashSet<string> s_rectKeys = ["anchorMin", "anchorMax", "pivot", "sizeDelta", "size", "anchoredPosition", "pos", "z", "scale", "rotation", "stretch", "offsetMin", "offsetMax"];
    /// <summary>
    /// "#" holds a note: BuildNode accepts it and does not read it. Nodes need exactly that key,
    /// while component settings skip a key that merely starts with '#'.
    /// </summary>
    private static readonly HashSet<string> s_nodeKeys = ["name", "active", "rect", "components", "children", "template", "#"];
    private static readonly System.Text.Json.JsonDocumentOptions s_documentOptions = new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Instantiates a template; any failure is logged as a warning naming the path and gives null.</summary>
    public static Element? Instantiate(string path, Element? parent = null)
    {
        // Only a TemplateException becomes a warning and null; other exceptions pass through to
        // the caller.
        try
        {
            return InstantiateOrThrow(path, parent);
        }
        catch (TemplateException e)
        {
            Log.Warning(e.Message);
            return null;
        }
    }

    /// <summary>Instantiates a template and throws <see cref="TemplateException"/> with a clear message on failure.</summary>
    public static Element InstantiateOrThrow(string path, Element? parent = null)
    {
        JsonObject node = Load(path);
        return BuildAll(node, path, parent);
    }

    /// <summary>Instantiates a template from JSON text (tests and tools).</summary>
    public static Element InstantiateJson(string json, Element? parent = null, string name = "inline")
    {
        JsonObject node;
        try
        {
            // An array, a bare value or the literal null is valid JSON but no object, so the cast
            // gives null and the throw follows. Inline text is parsed afresh on each call and does
            // not enter the cache.
            node = JsonTree.Parse(json, s_documentOptions, problem => Log.Warning($"Template '{name}': {problem}")) as JsonObject
                ?? throw new TemplateException($"Template '{name}' is not a JSON object");
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new TemplateException($"Template '{name}' is not a valid JSON object ({e.Message})", e);
        }

        return BuildAll(node, name, parent);
    }

    // One instantiation, counted against the element cap; whatever was built before a failure is destroyed.
    private static Element BuildAll(JsonObject node, string path, Element? parent)
    {
        // The same budget is passed down into included templates, so three includes of 8,000
        // elements fail together although each would fit alone.
        var budget = new Budget();
        try
        {
            return Build(node, path, parent, 0, budget);
        }
        catch (TemplateException)
        {
            budget.DestroyOrphans();
            throw;
        }
    }

    internal static void ClearCache() => s_cache.Clear();

    /// <summary>
    /// Parses a template and those it includes into the cache and decodes the sprites its settings name, without
    /// building anything; safe on a worker thread. Whatever fails is left for the instantiation to report.
    /// </summary>
    public static void Preload(string path)
    {
        // Holds the paths visited so far, which skips repeated includes and ends the walk when
        // templates include one another in a circle.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        PreloadTemplate(path, seen);
    }

    private static void PreloadTemplate(string path, HashSet<string> seen)
    {
        // The count is tested before the path is added, so at most 257 distinct paths are walked:
        // the last one is let in while the set holds 256.
        if (seen.Count > 256 || !seen.Add(path))
        {
            return;
        }

        JsonObject node;
        try
        {
            // Load caches the parsed tree as a side effect. A failure leaves no cache entry
            // behind, so a later instantiation reads the text again and reports the problem
            // itself.
            node = Load(path);
        }
        catch (TemplateException)
        {
            return;
        }

        PreloadNode(node, seen);
    }

    /// <summary>
    /// Follows the same keys as BuildNode but passes over values of the wrong kind instead of
    /// throwing. A node that includes a template may also have components and children of its own,
    /// so those are still visited after the include.
    /// </summary>
    private static void PreloadNode(JsonObject node, HashSet<string> seen)
    {
        if (node["template"] is JsonValue inner && inner.TryGetValue(out string? innerPath))
        {
            PreloadTemplate(innerPath, seen);
        }

        if (node["components"] is JsonArray components)
        {
            foreach (JsonNode? component in components)
            {
                if (component is JsonObject settings)
                {
                    PreloadSprites(settings);
                }
            }
        }

        if (node["children"] is JsonArray children)
        {
            foreach (JsonNode? child in children)
            {
                if (child is JsonObject c)
                {
                    PreloadNode(c, seen);
                }
            }
        }
    }

    private static void PreloadSprites(JsonObject settings)
    {
        ComponentRegistry.Registration? registration;
        try
        {
            registration = settings["$type"] is JsonValue t && t.TryGetValue(out string? name) ? ComponentRegistry.FindComponent(name) : null;
        }
        catch (TemplateException)
        {
            return;
        }

        if (registration == null)
        {
            return;
        }

        foreach (KeyValuePair<string, JsonNode?> kv in settings)
        {
            // Looks at plain text values whose setter takes exactly a Sprite. Sprites inside
            // arrays or nested objects are not found here and load when Convert reaches them.
            if (kv.Value is JsonValue v && v.TryGetValue(out string? sprite) && registration.FindSetter(kv.Key)?.type == typeof(Sprite))
            {
                // The result is dropped on purpose: the call is made to fill the sprite cache in
                // Resources, which Convert reads later for the same path.
                Resources.LoadSprite(sprite);
            }
        }
    }

    private static JsonObject Load(string path)
    {
        // ConcurrentDictionary may run this factory twice when two threads ask for the same path
        // at once, but it keeps one result and gives it to both.
        JsonObject? node = s_cache.GetOrAdd(path, p =>
        {
            // The warning is turned off because the exception thrown below already tells the
            // caller that the template is missing.
            string? text = Resources.LoadText(p, warnIfMissing: false);
            if (text == null)
            {
                return null;
            }

            try
            {
                return JsonTree.Parse(text, s_documentOptions, problem => Log.Warning($"Template '{p}': {problem}")) as JsonObject;
            }
            catch (System.Text.Json.JsonException)
            {
                return null;
            }
        });

        if (node == null)
        {
            // The failed entry is removed so that the next request reads the text again, for
            // example after it has been mounted or the file has been added.
            s_cache.TryRemove(path, out _);
            // A null node does not say why it failed, so the text is asked for once more to tell a
            // missing template from a malformed one.
            throw new TemplateException(Resources.LoadText(path, warnIfMissing: false) == null
                ? $"Template '{path}' not found"
                : $"Template '{path}' is not a valid JSON object");
        }

        return node;
    }

    /// <summary>
    /// Builds one template, included or outermost. The caller passes a null parent and activate:
    /// false for an included one, since BuildNode attaches and activates it. In that case the
    /// included root's own "active" value is not applied; the flag of the including node decides.
    /// </summary>
    private static Element Build(JsonObject node, string templatePath, Element? parent, int depth, Budget budget, bool activate = true)
    {
        // The list belongs to this template alone, so its "@" references are looked up from its
        // own root and not from the tree that includes it.
        var pending = new List<PendingSettings>();
        Element root = BuildNode(node, templatePath, null, pending, depth, budget, out bool rootActive);
        try
        {
            // Settings are applied once the tree is complete, so a reference may point to an
            // element or component that comes later in the JSON.
            foreach (PendingSettings p in pending)
            {
                ApplySettings(p.component, p.registration, p.settings, root, templatePath, p.nodePath);
            }
        }
        catch
        {
            // Covers exceptions of other types too, which BuildAll does not catch, so a failure in
            // this pass does not leave the tree alive.
            root.Destroy();
            throw;
        }

        // Attached after the settings have been applied, so a template that fails earlier never
        // appears under the caller's parent.
        root.SetParent(parent, worldPositionStays: false);

        // A template nested in another wakes with the tree it is part of, not while that tree is being built.
        if (activate)
        {
            root.SetActive(rootActive);
        }

        return root;
    }

    /// <summary>
    /// Creates one node and its subtree, and reports the wanted active state through the out
    /// parameter for the caller to apply. The parent argument serves for paths and messages; the
    /// caller makes the actual link once the subtree is finished.
    /// </summary>
    private static Element BuildNode(JsonObject node, string templatePath, Element? parent, List<PendingSettings> pending, int depth, Budget budget, out bool active)
    {
        // Depth counts nested templates, not nested nodes. Levels 0 to 32 pass and 33 throws. The
        // element cap cannot replace this test: a template whose root node includes the template
        // itself would recurse without creating a single element.
        if (depth > 32)
        {
            throw new TemplateException($"Template '{templatePath}': templates nest too deeply (a template includes itself?)");
        }

        foreach (KeyValuePair<string, JsonNode?> kv in node)
        {
            if (!s_nodeKeys.Contains(kv.Key))
            {
                throw new TemplateException($"Template '{templatePath}': unknown node key '{kv.Key}'");
            }
        }

        // Until the node has its name, problems are placed by its parent.
        string where = parent == null ? $"Template '{templatePath}', root node" : $"Template '{templatePath}', node under '{parent.path}'";
        string? givenName = Text(node, "name", where);
        // A missing or null "active" counts as true.
        active = Flag(node, "active", where) ?? true;
        Element element;
        if (Text(node, "template", where) is string inner)
        {
            // The included tree comes back with its settings applied and its root inactive and
            // unparented. The keys of this node are then laid over that root: a name replaces its
            // name, rect values override its rect, and components and children are added to those
            // it has.
            element = Build(Load(inner), inner, null, depth + 1, budget, activate: false);
            if (givenName != null)
            {
                // References inside the included template have already been resolved to objects,
                // so renaming its root does not break them.
                element.name = givenName;
            }
        }
        else
        {
            // Checked before the element is created, so going over the cap leaves nothing extra to
            // clean up.
            budget.Take(templatePath);
            element = new Element(givenName ?? "Element");
            // Switched off before components are added, so they do not become active while their
            // settings are still waiting in the list.
            element.SetActive(false);
            budget.Created(element);
        }

        string nodePath = parent == null ? element.name : parent.path + "/" + element.name;
        where = $"Template '{templatePath}', node '{nodePath}'";
        if (Part<JsonObject>(node, "rect", where) is JsonObject rect)
        {
            ApplyRect(element, rect, templatePath, nodePath);
        }

        if (Part<JsonArray>(node, "components", where) is JsonArray comps)
        {
            foreach (JsonNode? c in comps)
            {
                // The lookup gives null both for a missing "$type" and for an explicit null, so
                // after this test Text returns a string or throws.
                if (c is not JsonObject co || co["$type"] == null)
                {
                    throw new TemplateException($"{where}: a component needs \"$type\"");
                }

                string name = Text(co, "$type", where)!;
                ComponentRegistry.Registration registration = ComponentRegistry.FindComponent(name) ?? throw new TemplateException($"Template '{templatePath}', node '{nodePath}': unknown component type '{name}'");
                Component component = element.AddComponent(registration.type);
                // The component exists from here on and other settings can refer to it. The list
                // follows the document: a node's components come before those of its children, and
                // settings are applied in that order.
                pending.Add(new PendingSettings(component, registration, co, nodePath));
            }
        }

        if (Part<JsonArray>(node, "children", where) is JsonArray children)
        {
            foreach (JsonNode? child in children)
            {
                if (child is not JsonObject co)
                {
                    throw new TemplateException($"Template '{templatePath}', node '{nodePath}': children must be objects");
                }

                // Depth is passed on unchanged, because a child node belongs to the same template.
                Element c = BuildNode(co, templatePath, element, pending, depth, budget, out bool childActive);
                c.SetParent(element, worldPositionStays: false);
                // A child can take its state now because the root above it stays inactive until
                // Build has applied the settings.
                c.SetActive(childActive);
            }
        }

        return element;
    }

    /// <summary>
    /// The order of the steps matters: "stretch" comes first so that explicit anchors can override
    /// it, the pivot is set before the offsets that use it, and "z" comes after the position it has
    /// to keep.
    /// </summary>
    private static void ApplyRect(Element e, JsonObject rect, string templatePath, string nodePath)
    {
        foreach (KeyValuePair<string, JsonNode?> kv in rect)
        {
            if (!s_rectKeys.Contains(kv.Key))
            {
                throw new TemplateException($"Template '{templatePath}', node '{nodePath}': unknown rect key '{kv.Key}'");
            }
        }

        string where = $"Template '{templatePath}', node '{nodePath}'";
        if (Flag(rect, "stretch", where) == true)
        {
            e.Stretch();
        }

        if (rect["anchorMin"] is { } amin)
        {
            e.anchorMin = ReadVector2(amin, where);
        }

        if (rect["anchorMax"] is { } amax)
        {
            e.anchorMax = ReadVector2(amax, where);
        }

        if (rect["pivot"] is { } pv)
        {
            e.pivot = ReadVector2(pv, where);
        }

        // The long key wins when both are given, here and for "anchoredPosition" with "pos".
        if ((rect["sizeDelta"] ?? rect["size"]) is { } sd)
        {
            e.sizeDelta = ReadVector2(sd, where);
        }

        if ((rect["anchoredPosition"] ?? rect["pos"]) is { } ap)
        {
            e.anchoredPosition = ReadVector2(ap, where);
        }

        // One offset is enough to enter this branch, and the missing one counts as zero. Both
        // sizeDelta and anchoredPosition are then replaced, whatever the keys above set.
        if (rect["offsetMin"] is { } omin || rect["offsetMax"] is not null)
        {
            // Margins from the anchors, as an editor shows them: left/bottom and right/top.
            Vector2 min = rect["offsetMin"] is { } a ? ReadVector2(a, where) : Vector2.Zero;
            Vector2 max = rect["offsetMax"] is { } b ? ReadVector2(b, where) : Vector2.Zero;
            Vector2 size = max - min;
            e.sizeDelta = size;
            // With offsetMin [10, 20], offsetMax [-30, -40] and a pivot of [0.5, 0.5], the size is
            // (-40, -60) and the position (10 - 20, 20 - 30) = (-10, -10).
            e.anchoredPosition = min + (size * e.pivot);
        }

        if (Number(rect, "z", where) is float z)
        {
            // x and y are read back from the element, so a position set above, or one from an
            // included template, is kept.
            e.anchoredPosition3D = new Vector3(e.anchoredPosition, z);
        }

        if (rect["scale"] is { } sc)
        {
            // Three numbers set the axes one by one, a single number sets all three, and two
            // numbers leave z at 1: 2 gives (2, 2, 2) and [2, 3] gives (2, 3, 1). Other shapes
            // fail in ReadVector2.
            e.localScale = sc is JsonArray arr && arr.Count == 3 ? ReadVector3(sc, where) : sc is JsonValue { } one && one.GetValueKind() == System.Text.Json.JsonValueKind.Number ? new Vector3(Number(rect, "scale", where)!.Value) : new Vector3(ReadVector2(sc, where), 1f);
        }

        if (Number(rect, "rotation", where) is float rotation)
        {
            e.localAngle = rotation;
        }
    }

    // Node and rect fields of the wrong kind fail with the template, node and key, like every other template mistake.
    private static string? Text(JsonObject node, string key, string where) => node[key] switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.String => v.GetValue<string>(),
        JsonNode other => throw WrongKind(where, key, "text", other),
    };

    /// <summary>
    /// Gives null for a missing or null key, so the caller chooses the default.
    /// </summary>
    private static bool? Flag(JsonObject node, string key, string where) => node[key] switch
    {
        null => null,
        JsonValue v when v.GetValueKind() is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False => v.GetValue<bool>(),
        JsonNode other => throw WrongKind(where, key, "true or false", other),
    };

    private static float? Number(JsonObject node, string key, string where)
    {
        JsonNode? value = node[key];
        if (value == null)
        {
            return null;
        }

        // The test is made after narrowing to float, so 1e39, which fits a double but becomes
        // infinity as a float, is refused as well.
        if (value.GetValueKind() != System.Text.Json.JsonValueKind.Number || !float.IsFinite((float)value.GetValue<double>()))
        {
            throw WrongKind(where, key, "a finite number", value);
        }

        return (float)value.GetValue<double>();
    }

    /// <summary>
    /// Gives null for a missing or null key and throws for another kind of node. The wording of the
    /// error relies on T being JsonObject or JsonArray, as in the calls above.
    /// </summary>
    private static T? Part<T>(JsonObject node, string key, string where)
        where T : JsonNode => node[key] switch
        {
            null => null,
            T part => part,
            JsonNode other => throw WrongKind(where, key, typeof(T) == typeof(JsonObject) ? "an object" : "an array", other),
        };

    private static TemplateException WrongKind(string where, string key, string expected, JsonNode found) =>
        new($"{where}: \"{key}\" must be {expected}, not {found.ToJsonString()}");

    /// <summary>Counts the elements of one instantiation and remembers them, so a failed one leaves nothing behind.</summary>
    private sealed class Budget
    {
        /// <summary>
        /// Serves as the counter and as the list of what to clean up, so an element has to be
        /// registered as soon as it is created.
        /// </summary>
        private readonly List<Element> m_created = [];

        public void Take(string templatePath)
        {
            // The element numbered 20,000 is still allowed; the next request throws.
            if (m_created.Count >= MAX_ELEMENTS)
            {
                throw new TemplateException($"Template '{templatePath}': more than {MAX_ELEMENTS} elements (are templates included too many times?)");
            }
        }

        public void Created(Element element) => m_created.Add(element);

        // Elements already placed under another go with it.
        public void DestroyOrphans()
        {
            foreach (Element element in m_created)
            {
                // An element gets its parent after its subtree is done. If a grandchild fails
                // while being built, it, its parent and the root are all still unparented, so each
                // is destroyed here.
                if (element.parent is null)
                {
                    element.Destroy();
                }
            }
        }
    }

    // ---- settings ---------------------------------------------------------------------------------------

    /// <summary>A component whose settings wait until the whole tree exists.</summary>
    private readonly record struct PendingSettings(Component component, ComponentRegistry.Registration registration, JsonObject settings, string nodePath);

    /// <summary>
    /// Applies settings in the order they are written, which matters when one property setter
    /// depends on another. The first failure ends the template.
    /// </summary>
    private static void ApplySettings(Component component, ComponentRegistry.Registration registration, JsonObject settings, Element templateRoot, string templatePath, string nodePath)
    {
        foreach (KeyValuePair<string, JsonNode?> kv in settings)
        {
            // "$type" was used to create the component, and keys starting with '#' are notes.
            if (kv.Key == "$type" || kv.Key.StartsWith('#'))
            {
                continue;
            }

            string typeName = registration.type.Name;
            ComponentSetter setter = registration.FindSetter(kv.Key) ?? throw new TemplateException($"Template '{templatePath}', node '{nodePath}': component {typeName} has no setting '{kv.Key}'");
            string where = $"Template '{templatePath}', node '{nodePath}', {typeName}.{kv.Key}";
            Set(setter, component, Convert(kv.Value, setter.type, templateRoot, component.element, where), where);
        }
    }

    // A setter that refuses a value (a property that checks it) fails the template like a value that does not convert.
    private static void Set(ComponentSetter setter, object target, object? value, string where)
    {
        try
        {
            setter.Set(target, value);
        }
        catch (Exception e) when (e is not (TemplateException or OutOfMemoryException))
        {
            // Reflection invoke wraps an exception thrown by a setter, while a bound delegate lets
            // it through. Unwrapping gives the same message either way.
            Exception cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            throw new TemplateException($"{where}: {cause.Message}", cause);
        }
    }

    /// <summary>
    /// Turns a JSON node into a value of the target type, calling itself for nullables, array and
    /// list items, and the members of plain objects. The location text grows on the way down, so an
    /// error names the exact item, such as "items[2].color".
    /// </summary>
    internal static object? Convert(JsonNode? node, Type target, Element templateRoot, Element self, string where)
    {
        Type? nullable = Nullable.GetUnderlyingType(target);
        if (nullable != null)
        {
            // A nullable setting accepts null; other values are converted as the underlying type,
            // whose boxed form also fits the nullable.
            return node == null ? null : Convert(node, nullable, templateRoot, self, where);
        }

        if (node == null)
        {
            // Null is handed to setters of reference types, but a value type has no null and fails
            // here.
            return target.IsValueType ? throw new TemplateException($"{where}: null is not a value of {target.Name}") : null;
        }

        try
        {
            // Text starting with '@' is a reference only where the target can be an element or
            // component. For a string setting it stays ordinary text.
            if (node is JsonValue v && v.TryGetValue(out string? text) && text.StartsWith('@') && (target == typeof(Element) || typeof(Component).IsAssignableFrom(target) || target.IsInterface))
            {
                return ResolveReference(text, target, templateRoot, self, where);
            }

            if (target == typeof(string))
            {
                return node.GetValue<string>();
            }

            if (target == typeof(float))
            {
                return (float)node.GetValue<double>();
            }

            if (target == typeof(double))
            {
                return node.GetValue<double>();
            }

            if (target == typeof(int))
            {
                // Reading through double accepts 1e3 as 1000 and drops a fraction, so 2.9 becomes
                // 2.
                return (int)node.GetValue<double>();
            }

            if (target == typeof(long))
            {
                return (long)node.GetValue<double>();
            }

            if (target == typeof(bool))
            {
                return node.GetValue<bool>();
            }

            if (target.IsEnum)
            {
                return ReadEnum(node, target, where);
            }

            if (target == typeof(Vector2))
            {
                return ReadVector2(node, where);
            }

            if (target == typeof(Vector3))
            {
                return ReadVector3(node, where);
            }

            if (target == typeof(Vector4))
            {
                float[] f = ReadFloats(node, 4, where);
                return new Vector4(f[0], f[1], f[2], f[3]);
            }

            if (target == typeof(Rect))
            {
                float[] f = ReadFloats(node, 4, where);
                return new Rect(f[0], f[1], f[2], f[3]);
            }

            if (target == typeof(Color) || target == typeof(Color32))
            {
                Color c = ReadColor(node, where);
                return target == typeof(Color) ? c : (Color32)c;
            }

            if (target == typeof(Sprite))
            {
                // A missing asset fails the whole template instead of leaving the setting empty. A
                // node that is not text makes GetValue throw, which the catch below turns into a
                // message with the location.
                return Resources.LoadSprite(node.GetValue<string>()) ?? throw new TemplateException($"{where}: sprite '{node.GetValue<string>()}' not found");
            }

            if (target == typeof(Texture2D))
            {
                return Resources.LoadTexture(node.GetValue<string>()) ?? throw new TemplateException($"{where}: texture '{node.GetValue<string>()}' not found");
            }

            if (target == typeof(AudioClip))
            {
                return Resources.LoadAudioClip(node.GetValue<string>()) ?? throw new TemplateException($"{where}: sound '{node.GetValue<string>()}' not found");
            }

            if (target == typeof(Font))
            {
                // Null here means that no font file was found; without a usable loader LoadFont
                // gives a HeadlessFont instead.
                return Resources.LoadFont(node.GetValue<string>()) ?? throw new TemplateException($"{where}: font '{node.GetValue<string>()}' not found");
            }

            if (target == typeof(Material))
            {
                return ReadMaterial(node, where);
            }

            if (target == typeof(JsonNode) || target == typeof(JsonObject) || target == typeof(JsonArray))
            {
                // Copied because the node belongs to the cached template: a component that changed
                // its JSON would otherwise change later instances too.
                return node.DeepClone();
            }

            if (target.IsArray)
            {
                Type elementType = target.GetElementType()!;
                JsonArray arr = node as JsonArray ?? throw new TemplateException($"{where}: expected an array");
                // Created from the array type itself, so no array type has to be made at run time,
                // which a natively compiled program may not support.
                var result = Array.CreateInstanceFromArrayType(target, arr.Count);
                for (int i = 0; i < arr.Count; i++)
                {
                    result.SetValue(Convert(arr[i], elementType, templateRoot, self, $"{where}[{i}]"), i);
                }

                return result;
            }

            if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>))
            {
                Type elementType = target.GetGenericArguments()[0];
                JsonArray arr = node as JsonArray ?? throw new TemplateException($"{where}: expected an array");
                var list = (IList)Activator.CreateInstance(SettingType(target, where).type)!;
                for (int i = 0; i < arr.Count; i++)
                {
                    list.Add(Convert(arr[i], elementType, templateRoot, self, $"{where}[{i}]"));
                }

                return list;
            }

            // Elements and components are excluded because a template can only refer to them with
            // '@'. An object given for one falls through to the error at the end.
            if (node is JsonObject obj && (target.IsClass || target.IsValueType) && !typeof(Component).IsAssignableFrom(target) && target != typeof(Element))
            {
                ComponentRegistry.Registration registration = SettingType(target, where);
                // A struct stays boxed in this variable while its members are set, so the stores
                // reach the value that is returned. Members the JSON does not name keep what
                // construction gave them.
                object instance = Activator.CreateInstance(registration.type) ?? throw new TemplateException($"{where}: cannot create {target.Name}");
                foreach (KeyValuePair<string, JsonNode?> kv in obj)
                {
                    ComponentSetter setter = registration.FindSetter(kv.Key) ?? throw new TemplateException($"{where}: {target.Name} has no member '{kv.Key}'");
                    string at = $"{where}.{kv.Key}";
                    Set(setter, instance, Convert(kv.Value, setter.type, templateRoot, self, at), at);
                }

                return instance;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or System.Text.Json.JsonException or ArgumentException)
        {
            // Adds the location to errors from JSON reads and conversions. TemplateException is
            // not in the list, so one thrown deeper keeps its more exact location.
            throw new TemplateException($"{where}: {e.Message}", e);
        }

        throw new TemplateException($"{where}: settings of type {target.Name} are not supported");
    }

    // Plain objects and lists are built only for types registered for it, so a compiled build has their constructors.
    private static ComponentRegistry.Registration SettingType(Type target, string where) =>
        ComponentRegistry.FindSettingType(target) ?? throw new TemplateException($"{where}: settings of type {target.Name} are not registered as a setting type");

    private static object? ResolveReference(string reference, Type target, Element templateRoot, Element self, string where)
    {
        string path = reference[1..];
        // "@" is the root of the template, "@." the element that owns the component being set, and
        // other text is a path looked up from the root.
        Element? element = path.Length == 0 ? templateRoot : path == "." ? self : templateRoot.Find(path);
        if (element == null)
        {
            throw new TemplateException($"{where}: no element '{path}' in the template");
        }

        if (target == typeof(Element))
        {
            return element;
        }

        return element.GetComponent(target) ?? throw new TemplateException($"{where}: element '{path}' has no {target.Name}");
    }

    private static object ReadEnum(JsonNode node, Type target, string where)
    {
        if (node is JsonValue v && v.TryGetValue(out string? s))
        {
            // Names are compared one by one, ignoring case, because Enum.Parse alone would also
            // accept text such as "2" or "A, B".
            foreach (string name in Enum.GetNames(target))
            {
                if (string.Equals(name, s, StringComparison.OrdinalIgnoreCase))
                {
                    return Enum.Parse(target, name);
                }
            }

            throw new TemplateException($"{where}: '{s}' is not a value of {target.Name}");
        }

        // A number is taken as it is, without checking for a named value, so flags 1 and 2 can be
        // combined as 3.
        return Enum.ToObject(target, (int)node.GetValue<double>());
    }

    /// <summary>
    /// Text is a shader name on its own. An object may name a shader, with Shader.DEFAULT as the
    /// fallback, and add a texture and float values.
    /// </summary>
    private static Material ReadMaterial(JsonNode node, string where)
    {
        if (node is JsonValue v)
        {
            return new Material(v.GetValue<string>());
        }

        JsonObject o = node as JsonObject ?? throw new TemplateException($"{where}: expected a shader name or a material object");
        var m = new Material(o["shader"]?.GetValue<string>() ?? Shader.DEFAULT);
        if (o["texture"] is JsonValue tex)
        {
            m.mainTexture = Resources.LoadTexture(tex.GetValue<string>()) ?? throw new TemplateException($"{where}: texture '{tex}' not found");
        }

        if (o["floats"] is JsonObject floats)
        {
            foreach (KeyValuePair<string, JsonNode?> kv in floats)
            {
                m.SetFloat(kv.Key, (float)kv.Value!.GetValue<double>());
            }
        }

        return m;
    }

    internal static Color ReadColor(JsonNode node, string where)
    {
        if (node is JsonValue v && v.TryGetValue(out string? hex))
        {
            return Color.TryParseHex(hex, out Color c) ? c : throw new TemplateException($"{where}: '{hex}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }

        JsonArray arr = node as JsonArray ?? throw new TemplateException($"{where}: expected a colour");
        if (arr.Count is not (3 or 4))
        {
            throw new TemplateException($"{where}: a colour has 3 or 4 channels");
        }

        float[] f = ReadFloats(node, arr.Count, where);
        // Three channels mean an opaque colour: [1, 0, 0] gets an alpha of 1.
        return new Color(f[0], f[1], f[2], arr.Count == 4 ? f[3] : 1f);
    }

    private static Vector2 ReadVector2(JsonNode node, string where)
    {
        float[] f = ReadFloats(node, 2, where);
        return new Vector2(f[0], f[1]);
    }

    private static Vector3 ReadVector3(JsonNode node, string where)
    {
        float[] f = ReadFloats(node, 3, where);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>
    /// Returns exactly the requested number of values or throws, so callers index the result
    /// without checking its length.
    /// </summary>
    private static float[] ReadFloats(JsonNode node, int count, string where)
    {
        if (node is not JsonArray arr || arr.Count != count)
        {
            throw new TemplateException($"{where}: expected an array of {count} numbers, got {node.ToJsonString()}");
        }

        float[] result = new float[count];
        for (int i = 0; i < count; i++)
        {
            // Numbers in quotes are refused, and so is a null item; the message shows the
            // offending item.
            result[i] = arr[i] is JsonValue jv && jv.TryGetValue(out double d) ? (float)d : throw new TemplateException($"{where}: '{arr[i]?.ToJsonString()}' is not a number");
        }

        return result;
    }

    /// <summary>
    /// Writes 1.5 as "1.5" even where the current culture uses a decimal comma.
    /// </summary>
    internal static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}
