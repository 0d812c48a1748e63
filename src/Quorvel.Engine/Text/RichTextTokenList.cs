namespace Quorvel.Engine.Text;

/// <summary>
/// The parsed form of one rich text, meant to be kept and parsed into again: its arrays and the strings it
/// has seen (sprite and link names) are reused, so parsing a text of a familiar shape allocates nothing.
/// </summary>
public sealed class RichTextTokenList
{
    // Names seen before come back as the same string; past this many the pool starts over.
    private const int MAX_POOLED_STRINGS = 256;

    private readonly Dictionary<string, string> m_pool = new(StringComparer.Ordinal);
    private readonly List<string> m_linkIds = [];
    private RichTextToken[] m_tokens = new RichTextToken[16];
    private int m_count;

    // Style stacks of the parser, kept here so they are reused too.
    internal Color[] m_colorStack = new Color[4];
    internal bool[] m_hasColorStack = new bool[4];
    internal float[] m_sizeStack = new float[4];
    internal float[] m_sizeScaleStack = new float[4];
    internal int[] m_linkStack = new int[4];

    /// <summary>The source the tokens point into.</summary>
    public string text { get; private set; } = string.Empty;

    /// <summary>Whether the source was read with its tags or as literal text.</summary>
    public bool richText { get; private set; }

    public int count => m_count;

    public ReadOnlySpan<RichTextToken> tokens => m_tokens.AsSpan(0, m_count);

    /// <summary>The id of every &lt;link&gt; in the order they open; a token's link index points into this list.</summary>
    public IReadOnlyList<string> linkIds => m_linkIds;

    /// <summary>The characters of a text token (empty for other kinds).</summary>
    public ReadOnlySpan<char> GetText(in RichTextToken token) =>
        token.kind == RichTextTokenKind.Text ? text.AsSpan(token.start, token.length) : [];

    internal ref readonly RichTextToken this[int index] => ref m_tokens[index];

    internal void Reset(string source, bool rich)
    {
        text = source;
        richText = rich;
        m_count = 0;
        m_linkIds.Clear();
        if (m_pool.Count > MAX_POOLED_STRINGS)
        {
            m_pool.Clear();
        }
    }

    internal void Add(in RichTextToken token)
    {
        if (m_count == m_tokens.Length)
        {
            Array.Resize(ref m_tokens, m_tokens.Length * 2);
        }

        m_tokens[m_count++] = token;
    }

    internal int AddLink(string id)
    {
        m_linkIds.Add(id);
        return m_linkIds.Count - 1;
    }

    internal string Intern(ReadOnlySpan<char> value)
    {
        if (value.IsEmpty)
        {
            return string.Empty;
        }

        Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> lookup = m_pool.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(value, out string? pooled))
        {
            return pooled;
        }

        string created = value.ToString();
        m_pool.Add(created, created);
        return created;
    }

    internal static void EnsureCapacity<T>(ref T[] array, int needed)
    {
        if (needed > array.Length)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }
}
