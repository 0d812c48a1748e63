/*
 * Keeps a tree of rectangles that carry components, and works out world transforms only when
 * something asks for them. Layout setters store their inputs and call MarkDirty, which flags the
 * subtree; getters call Refresh, which pulls the parent's results first and then caches its own.
 * Activation is cached per node and pushed down by UpdateActiveInHierarchy, which also runs the
 * component hooks. Destruction has two steps: Destroy marks the subtree at once, and FinishDestroy
 * later runs the hooks and unlinks it. The overloaded == treats a marked element as null, while ?.
 * and ReferenceEquals still see the real reference, so the choice between them matters throughout.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Quorvel.Engine;

/// <summary>
/// A named node of the interface tree with a rectangle transform. Layout space is y up; a child's rectangle
/// is placed by its anchors inside the parent's rectangle, offset by <see cref="anchoredPosition"/> from the
/// anchor reference point to its own pivot.
/// </summary>
public sealed class Element
{
    /// <summary>
    /// One list instance is shared by all callers of Empty, so an entry added to it would show up
    /// for each of them.
    /// </summary>
    private static readonly List<Element> s_empty = [];

    private readonly List<Element> m_children = [];
    private readonly List<Component> m_components = [];
    private Element? m_parent;
    private bool m_activeSelf = true;
    /// <summary>
    /// Cached result of m_activeSelf combined with the parent's state. UpdateActiveInHierarchy
    /// compares against it to decide whether hooks must run.
    /// </summary>
    private bool m_activeInHierarchy;
    private bool m_destroyed;

    private Vector2 m_anchorMin = new(0.5f, 0.5f);
    private Vector2 m_anchorMax = new(0.5f, 0.5f);
    private Vector2 m_pivot = new(0.5f, 0.5f);
    /// <summary>
    /// Added to the span between the anchors. With equal anchors the span is zero and this is the
    /// full size; with spread anchors a negative value is a margin.
    /// </summary>
    private Vector2 m_sizeDelta = new(100f, 100f);
    private Vector2 m_anchoredPosition;
    private float m_z;
    private Vector3 m_localScale = Vector3.One;
    private Quaternion m_localRotation = Quaternion.Identity;

    /// <summary>
    /// Covers m_rect, m_localPosition, m_localToWorld and m_lossyScale. While it is set on an
    /// element that has been marked before, the descendants are dirty too; MarkDirty relies on that
    /// to stop early.
    /// </summary>
    private bool m_dirty = true;
    private Rect m_rect;
    private Vector3 m_localPosition;
    private Matrix4x4 m_localToWorld = Matrix4x4.Identity;
    private Matrix4x4 m_worldToLocal = Matrix4x4.Identity;
    /// <summary>
    /// Separate from m_dirty, because the inverse is computed on request and can be stale while the
    /// forward matrix is current.
    /// </summary>
    private bool m_inverseDirty = true;
    private Vector3 m_lossyScale = Vector3.One;

    /// <summary>
    /// A new element is an active root with no parent. It registers with the current host if there
    /// is one, and SetParent moves it out of the root set later.
    /// </summary>
    public Element(string name = "Element")
    {
        this.name = name;
        m_activeInHierarchy = true;
        EngineHost.current?.RegisterRoot(this);
    }

    public string name { get; set; }

    /// <summary>Free-form tag for tools and tests; the engine does not read it.</summary>
    public object? userData { get; set; }

    public Element? parent => m_parent;

    /// <summary>
    /// Counts children already marked destroyed until their FinishDestroy unlinks them, so it can
    /// exceed the number of living children.
    /// </summary>
    public int childCount => m_children.Count;

    /// <summary>
    /// A live view of the list, not a copy: adding, removing or reordering children during a
    /// foreach over it makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Element> children => m_children;

    public Element GetChild(int index) => m_children[index];

    /// <summary>
    /// Returns 0 for a root, the same as for a first child, so check parent to tell them apart.
    /// </summary>
    public int GetSiblingIndex() => m_parent?.m_children.IndexOf(this) ?? 0;

    internal bool destroyed => m_destroyed;

    public bool isAlive => !m_destroyed;

    public bool activeSelf => m_activeSelf;

    /// <summary>
    /// Turns false as soon as Destroy marks the element, although the cached field stays set until
    /// FinishDestroy has run the component hooks.
    /// </summary>
    public bool activeInHierarchy => m_activeInHierarchy && !m_destroyed;

    /// <summary>Slash-separated path from the root, for messages.</summary>
    public string path => m_parent == null ? name : m_parent.path + "/" + name;

    public Element root
    {
        get
        {
            Element e = this;
            while (e.m_parent != null)
            {
                e = e.m_parent;
            }

            return e;
        }
    }

    // Destroyed elements compare equal to null, so code can keep a reference and ask whether it still exists.
    public static bool operator ==(Element? a, Element? b)
    {
        // The is operator bypasses this overload; writing a == null here would recurse without
        // end.
        bool aNull = a is null || a.m_destroyed;
        bool bNull = b is null || b.m_destroyed;
        if (aNull || bNull)
        {
            // Two different destroyed elements compare equal, since both count as null. Use
            // ReferenceEquals where identity is meant.
            return aNull && bNull;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Element? a, Element? b) => !(a == b);

    /// <summary>
    /// A destroyed element also equals a plain null argument, in line with the == operator.
    /// </summary>
    public override bool Equals(object? obj) => obj is Element e ? this == e : obj is null && m_destroyed;

    /// <summary>
    /// Based on object identity, so the hash stays the same through renaming, reparenting and
    /// destruction.
    /// </summary>
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"Element({path})";

    // ---- activation -------------------------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (m_activeSelf == value || m_destroyed)
        {
            return;
        }

        m_activeSelf = value;
        // The parent's cached state is enough, because it already includes the ancestors above it.
        // A root counts as having an active parent.
        bool parentActive = m_parent == null || m_parent.m_activeInHierarchy;
        UpdateActiveInHierarchy(parentActive);
    }

    private void UpdateActiveInHierarchy(bool parentActive)
    {
        bool now = parentActive && m_activeSelf;
        // An unchanged state ends the walk for the whole subtree. For example, a child switched
        // off by its own m_activeSelf stays inactive when its parent wakes, and nothing below it
        // is visited.
        if (now == m_activeInHierarchy)
        {
            return;
        }

        // Written before the hooks run, so a hook that reads the state or calls SetActive on this
        // element works from the new value.
        m_activeInHierarchy = now;
        if (now)
        {
            // Enabling runs top-down: this element's components first, then the children. A hook that
            // deactivates the element (a hidden overlay in its Awake) ends the walk: the rest stays asleep.
            for (int i = 0; i < m_components.Count; i++)
            {
                m_components[i].HierarchyActivated();
                if (!m_activeInHierarchy)
                {
                    return;
                }
            }

            for (int i = 0; i < m_children.Count; i++)
            {
                // Passes the field, not the local: if one child's hook switches this element off
                // during the loop, the remaining children receive false and stay asleep.
                m_children[i].UpdateActiveInHierarchy(m_activeInHierarchy);
            }
        }
        else
        {
            // Disabling runs in the opposite order to enabling: children shut down first, while
            // this element's own components have not yet been told.
            for (int i = 0; i < m_children.Count; i++)
            {
                m_children[i].UpdateActiveInHierarchy(false);
            }

            for (int i = 0; i < m_components.Count; i++)
            {
                m_components[i].HierarchyDeactivated();
            }
        }
    }

    // ---- hierarchy --------------------------------------------------------------------------------------

    public void SetParent(Element? newParent, bool worldPositionStays = true)
    {
        // Compares references, because == would take a destroyed parent for null and confuse it
        // with having no parent.
        if (m_destroyed || ReferenceEquals(newParent, m_parent))
        {
            return;
        }

        // Starts at newParent itself, so parenting an element to itself throws as well. A loop in
        // the tree would trap the upward walks such as root and path. The check comes before any
        // change, so a throw leaves the hierarchy as it was.
        for (Element? p = newParent; p != null; p = p.m_parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"Cannot parent '{path}' under its own descendant '{newParent!.path}'.");
            }
        }

        Vector3 worldPos = Vector3.Zero;
        Vector3 worldScale = Vector3.One;
        Quaternion worldRot = Quaternion.Identity;
        if (worldPositionStays)
        {
            // The world values must be read before relinking, since these getters compute through
            // m_parent and would otherwise answer for the new parent.
            worldPos = position;
            worldScale = lossyScale;
            worldRot = rotation;
        }

        if (m_parent != null)
        {
            m_parent.m_children.Remove(this);
        }
        else
        {
            EngineHost.current?.UnregisterRoot(this);
        }

        m_parent = newParent;
        if (newParent != null)
        {
            newParent.m_children.Add(this);
        }
        else
        {
            EngineHost.current?.RegisterRoot(this);
        }

        // The cached results came from the old parent, so they are dropped once the new link is in
        // place. Without worldPositionStays the anchored values are kept as they are and now apply
        // to the new parent's rectangle.
        MarkDirty();
        if (worldPositionStays)
        {
            Quaternion parentRot = newParent?.rotation ?? Quaternion.Identity;
            // Undoes the parent's rotation, so that parentRot * m_localRotation gives worldRot
            // again. Normalizing keeps rounding errors from building up over repeated moves.
            m_localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRot) * worldRot);
            Vector3 parentScale = newParent?.lossyScale ?? Vector3.One;
            m_localScale = new Vector3(
                SafeDiv(worldScale.X, parentScale.X),
                SafeDiv(worldScale.Y, parentScale.Y),
                SafeDiv(worldScale.Z, parentScale.Z));
            MarkDirty();
            // The setter converts through the new parent and rewrites the anchored position.
            // Anchors and sizeDelta are untouched, so an element with spread anchors can still
            // change size under a parent of another size.
            position = worldPos;
        }

        // Runs last, so activation hooks already see the new parent and the final transform.
        UpdateActiveInHierarchy(newParent == null || newParent.m_activeInHierarchy);
    }

    /// <summary>
    /// With world scale 6 and parent scale 2 the local scale is 3. A parent scale of 0 has no such
    /// quotient, so the world scale is kept as the local one instead of producing infinity or NaN.
    /// </summary>
    private static float SafeDiv(float a, float b) => b == 0f ? a : a / b;

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetSiblingIndex(int index)
    {
        if (m_parent == null)
        {
            return;
        }

        List<Element> list = m_parent.m_children;
        list.Remove(this);
        // The index counts positions after the element was taken out: in A, B, C, moving A to 1
        // gives B, A, C. Clamping against the shortened list lets int.MaxValue mean the end and
        // negative values the start.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Frame/Title").</summary>
    public Element? Find(string childPath)
    {
        Element? current = this;
        foreach (Range part in childPath.AsSpan().Split('/'))
        {
            ReadOnlySpan<char> segment = childPath.AsSpan()[part];
            if (segment.Length == 0)
            {
                // Empty segments are ignored, so "/Frame//Title" finds the same element as
                // "Frame/Title".
                continue;
            }

            Element? next = null;
            foreach (Element child in current!.m_children)
            {
                if (!child.m_destroyed && segment.SequenceEqual(child.name))
                {
                    next = child;
                    // The first living child with the name wins and there is no backtracking: if
                    // two children are called Frame and just the second holds Title, "Frame/Title"
                    // gives null.
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Depth-first search of the whole subtree for the first element with this name.</summary>
    public Element? FindDeep(string childName)
    {
        // The element's own name is not tested. A match is returned before its siblings' subtrees
        // are searched, so a deep match under the first child beats a direct second child.
        foreach (Element child in m_children)
        {
            if (child.m_destroyed)
            {
                continue;
            }

            if (child.name == childName)
            {
                return child;
            }

            Element? found = child.FindDeep(childName);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    // ---- components -------------------------------------------------------------------------------------

    public IReadOnlyList<Component> components => m_components;

    // The lists themselves, for walks over the whole tree every frame: no interface call per entry.
    internal List<Component> componentList => m_components;

    internal List<Element> childList => m_children;

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// The attribute tells the trimmer to keep the public parameterless constructor that Activator
    /// calls by reflection.
    /// </summary>
    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (m_destroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed element '{path}'.");
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.Name}' is not a concrete component type.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        // Attach and the list entry come before the activation hook, so the hook can already reach
        // its element and be found by GetComponent. On an inactive element the hook waits until
        // UpdateActiveInHierarchy wakes it.
        component.Attach(this);
        m_components.Add(component);
        if (m_activeInHierarchy)
        {
            component.HierarchyActivated();
        }

        return component;
    }

    /// <summary>
    /// T is limited to a class, not to Component, so an interface works too. Components are tested
    /// in the order they were added, and destroyed ones still in the list are passed over.
    /// </summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in m_components)
        {
            if (c is T t && !c.destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in m_components)
        {
            if (type.IsInstanceOfType(c) && !c.destroyed)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// On false the out value is null even though its type is not marked nullable, so test the
    /// result first.
    /// </summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>()
        where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>
    /// Appends to results without clearing it; GetComponentsInChildren depends on this to gather a
    /// whole subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (Component c in m_components)
        {
            if (c is T t && !c.destroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>
    /// Looks at this element first, then goes depth first through the children. Without
    /// includeInactive an inactive element cuts off its whole subtree.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (Element child in m_children)
        {
            if (child.m_destroyed)
            {
                continue;
            }

            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return [.. results];
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (m_destroyed || (!includeInactive && !activeInHierarchy))
        {
            return;
        }

        GetComponents(results);
        foreach (Element child in m_children)
        {
            child.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        // Starts at this element and ignores activation. The overloaded != also ends the climb at
        // an element marked destroyed.
        for (Element? e = this; e != null; e = e.m_parent)
        {
            T? c = e.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    internal void RemoveComponent(Component component) => m_components.Remove(component);

    // ---- destruction ------------------------------------------------------------------------------------

    /// <summary>Marks the element and its subtree destroyed now; the host removes it at the end of the frame.</summary>
    public void Destroy()
    {
        // A second call does nothing, and neither does a call on a child whose ancestor was
        // already destroyed, because marking covers the subtree.
        if (m_destroyed)
        {
            return;
        }

        MarkDestroyed();
        if (EngineHost.current is { } host)
        {
            host.QueueDestroy(this);
        }
        else
        {
            // Without a host there is no end of frame to wait for, so hooks and unlinking happen
            // inside this call.
            FinishDestroy();
        }
    }

    public static void Destroy(Element? element) => element?.Destroy();

    private void MarkDestroyed()
    {
        m_destroyed = true;
        foreach (Component c in m_components)
        {
            c.MarkDestroyed();
        }

        foreach (Element child in m_children)
        {
            child.MarkDestroyed();
        }
    }

    /// <summary>Runs the disable and destroy hooks bottom-up and detaches the element.</summary>
    internal void FinishDestroy()
    {
        // Counts down, so the index stays usable if the current entry leaves the list during its
        // own teardown.
        for (int i = m_children.Count - 1; i >= 0; i--)
        {
            m_children[i].FinishDestroy();
        }

        for (int i = m_components.Count - 1; i >= 0; i--)
        {
            m_components[i].FinishDestroy();
        }

        m_components.Clear();
        // Cleared after the component hooks, so the cached flag still holds its former state while
        // they run.
        m_activeInHierarchy = false;
        if (m_parent != null)
        {
            m_parent.m_children.Remove(this);
            m_parent = null;
        }
        else
        {
            EngineHost.current?.UnregisterRoot(this);
        }

        m_children.Clear();
    }

    // ---- rectangle transform ----------------------------------------------------------------------------

    public Vector2 anchorMin
    {
        get => m_anchorMin;
        set => SetLayout(ref m_anchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => m_anchorMax;
        set => SetLayout(ref m_anchorMax, value);
    }

    public Vector2 pivot
    {
        get => m_pivot;
        set => SetLayout(ref m_pivot, value);
    }

    public Vector2 sizeDelta
    {
        get => m_sizeDelta;
        set => SetLayout(ref m_sizeDelta, value);
    }

    public Vector2 anchoredPosition
    {
        get => m_anchoredPosition;
        set => SetLayout(ref m_anchoredPosition, value);
    }

    public Vector3 anchoredPosition3D
    {
        get => new(m_anchoredPosition, m_z);
        // Unlike the setters built on SetLayout, this one invalidates even when the value is
        // unchanged.
        set
        {
            m_anchoredPosition = new Vector2(value.X, value.Y);
            m_z = value.Z;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => m_localScale;
        set
        {
            if (m_localScale != value)
            {
                m_localScale = value;
                MarkDirty();
            }
        }
    }

    public Quaternion localRotation
    {
        get => m_localRotation;
        set
        {
            m_localRotation = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation about the z axis in degrees, counter-clockwise (y up).</summary>
    public float localAngle
    {
        get
        {
            Quaternion q = m_localRotation;
            // Extracts the z angle from the quaternion, in the range -180 to 180, so an angle set
            // to 270 reads back as about -90. For a 90 degree turn W and Z are about 0.707, which
            // gives Atan2(1, 0).
            return MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z)))) * Mathf.Rad2Deg;
        }

        // Replaces the whole rotation, so any tilt about x or y is lost.
        set => localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * Mathf.Deg2Rad);
    }

    /// <summary>
    /// Not cached: each read multiplies up to the root. The right-hand factor applies first, so the
    /// local turn comes before the parent's.
    /// </summary>
    public Quaternion rotation => m_parent == null ? m_localRotation : m_parent.rotation * m_localRotation;

    /// <summary>The pivot's position in the parent's space; setting it moves the anchored position to match.</summary>
    public Vector3 localPosition
    {
        get
        {
            Refresh();
            return m_localPosition;
        }

        set
        {
            // Reverses the sum in Refresh: local position is anchor reference plus anchored
            // position, so the reference is subtracted here. It depends on the parent's rectangle,
            // which is refreshed on the way.
            Vector2 reference = AnchorReference();
            m_anchoredPosition = new Vector2(value.X - reference.X, value.Y - reference.Y);
            m_z = value.Z;
            MarkDirty();
        }
    }

    /// <summary>World position of the pivot (window pixels, y up, under the root canvas).</summary>
    public Vector3 position
    {
        get
        {
            Refresh();
            return m_localToWorld.Translation;
        }

        set
        {
            localPosition = m_parent == null ? value : m_parent.InverseTransformPoint(value);
        }
    }

    /// <summary>
    /// A per-axis product of the scales up to the root; rotations between the levels are not taken
    /// into account.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            Refresh();
            return m_lossyScale;
        }
    }

    /// <summary>The element's rectangle in its own space: the pivot is the origin.</summary>
    public Rect rect
    {
        get
        {
            Refresh();
            return m_rect;
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return m_localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            if (m_inverseDirty)
            {
                // Only hit tests and conversions ask for it, so a frame that moves the tree does not invert
                // every element's matrix.
                if (!Matrix4x4.Invert(m_localToWorld, out m_worldToLocal))
                {
                    // A matrix without an inverse, such as one with zero scale on an axis, is
                    // replaced by one with NaN on its diagonal. ScreenPointToLocal recognizes this
                    // case by testing M11.
                    m_worldToLocal = new Matrix4x4(float.NaN, 0, 0, 0, 0, float.NaN, 0, 0, 0, 0, float.NaN, 0, 0, 0, 0, 1);
                }

                m_inverseDirty = false;
            }

            return m_worldToLocal;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 TransformPoint(Vector2 local) => Vector3.Transform(new Vector3(local, 0f), localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);

    /// <summary>Maps a screen point (window pixels, y up) into this element's local plane.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        Matrix4x4 inv = worldToLocalMatrix;
        if (float.IsNaN(inv.M11))
        {
            local = default;
            return false;
        }

        Vector3 p = Vector3.Transform(new Vector3(screenPoint, 0f), inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>The four corners of the rectangle in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        Rect r = rect;
        Matrix4x4 m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
    }

    /// <summary>The axis-aligned box around the rectangle in world space (window pixels).</summary>
    public Rect GetWorldBox()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        // All four corners are compared, because rotation or negative scale can make any of them
        // the extreme. A centred 100 by 50 rectangle turned by 90 degrees gives a box 50 wide and
        // 100 high.
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        Vector2 parentSize = ParentRect().size;
        Vector2 d = m_sizeDelta;
        if (horizontal)
        {
            // Solves the width formula in Refresh for sizeDelta. With a parent 200 wide and
            // anchors at 0 and 1, a size of 150 needs -50; with equal anchors it needs 150.
            d.X = size - (parentSize.X * (m_anchorMax.X - m_anchorMin.X));
        }
        else
        {
            d.Y = size - (parentSize.Y * (m_anchorMax.Y - m_anchorMin.Y));
        }

        sizeDelta = d;
    }

    /// <summary>Anchors at the parent's corners with no margins, so the element covers its parent.</summary>
    public void Stretch()
    {
        // Writes the fields directly to invalidate once instead of four times. Pivot, scale and
        // rotation keep their values.
        m_anchorMin = Vector2.Zero;
        m_anchorMax = Vector2.One;
        m_sizeDelta = Vector2.Zero;
        m_anchoredPosition = Vector2.Zero;
        MarkDirty();
    }

    /// <summary>Counts up whenever a transform of this element or an ancestor changes; graphics cache against it.</summary>
    internal int transformVersion { get; private set; }

    /// <summary>
    /// Takes the field by reference so the vector properties can share one compare and store. An
    /// equal value leaves the subtree's caches intact.
    /// </summary>
    private void SetLayout(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            MarkDirty();
        }
    }

    internal void MarkDirty()
    {
        // Version 0 means never marked, so a fresh element passes through once even though it
        // starts dirty. After that, repeated changes before a refresh raise the version once in
        // total.
        if (m_dirty && transformVersion != 0)
        {
            // Children were marked when this element went dirty and nobody has refreshed since.
            return;
        }

        m_dirty = true;
        transformVersion++;
        foreach (Element child in m_children)
        {
            child.MarkDirty();
        }
    }

    /// <summary>
    /// A root gets an empty rectangle at the origin, so its size is sizeDelta alone and its anchors
    /// have no effect.
    /// </summary>
    private Rect ParentRect() => m_parent?.rect ?? default;

    private Vector2 AnchorReference()
    {
        Rect pr = ParentRect();
        // The pivot picks the point between the two anchors. With a parent from -100 to 100,
        // anchors 0 and 1 and pivot 0.25, ax is 0.25 and the reference lies at -50.
        float ax = m_anchorMin.X + ((m_anchorMax.X - m_anchorMin.X) * m_pivot.X);
        float ay = m_anchorMin.Y + ((m_anchorMax.Y - m_anchorMin.Y) * m_pivot.Y);
        return new Vector2(pr.x + (pr.width * ax), pr.y + (pr.height * ay));
    }

    private void Refresh()
    {
        if (!m_dirty)
        {
            return;
        }

        // Reading the parent's rectangle refreshes the parent first, and so on up to the root. A
        // clean element therefore has clean ancestors, which keeps the early return in MarkDirty
        // valid.
        Rect pr = ParentRect();
        float w = (pr.width * (m_anchorMax.X - m_anchorMin.X)) + m_sizeDelta.X;
        float h = (pr.height * (m_anchorMax.Y - m_anchorMin.Y)) + m_sizeDelta.Y;
        // The origin is the pivot: a width of 180 with pivot 0.25 puts the left edge at -45 and
        // the right edge at 135.
        m_rect = new Rect(-m_pivot.X * w, -m_pivot.Y * h, w, h);
        Vector2 reference = AnchorReference();
        m_localPosition = new Vector3(reference.X + m_anchoredPosition.X, reference.Y + m_anchoredPosition.Y, m_z);

        // Most elements are neither scaled nor turned: their matrix is the translation, the same to the bit.
        Matrix4x4 local = m_localScale == Vector3.One && m_localRotation.IsIdentity
            ? Matrix4x4.CreateTranslation(m_localPosition)
            : Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(m_localPosition);
        if (m_parent != null)
        {
            // Vectors are rows here, so the left factor applies first: scale, rotation and
            // translation of this element, then the parent's matrix. Swapping the factors would
            // move the element in the wrong space.
            m_localToWorld = local * m_parent.localToWorldMatrix;
            Vector3 ps = m_parent.lossyScale;
            m_lossyScale = new Vector3(ps.X * m_localScale.X, ps.Y * m_localScale.Y, ps.Z * m_localScale.Z);
        }
        else
        {
            m_localToWorld = local;
            m_lossyScale = m_localScale;
        }

        m_inverseDirty = true;
        m_dirty = false;
    }

    internal static List<Element> Empty => s_empty;
}
