/*
 * Runs damaged or odd input through the bundle, rich text and template readers and checks the
 * promises each one makes. Every target gives FuzzRun a valid sample, a seed, a count, a time
 * budget and a callback that judges one input. The callback returns true when the input was
 * accepted and false when it was turned down in a permitted way, and it throws
 * InvalidOperationException when a promise is broken. Template also needs a parent element to
 * build under and mounts two templates of its own before it starts.
 */
using System.IO.Compression;
using System.Text;
using Quorvel.Engine;
using Quorvel.Engine.Text;

namespace Quorvel.Fuzz;

/// <summary>The engine's readers of outside input, each with what it documents for any input.</summary>
public static class EngineFuzzTargets
{
    /// <summary>
    /// Zip passes this object to the reader and also checks the results against it, so a changed
    /// cap moves both together. The values are 64 entries, 1,048,576 bytes per entry and 4,194,304
    /// bytes in total.
    /// </summary>
    private static readonly BundleLimits s_limits = new() { maxEntries = 64, maxEntryBytes = 1 << 20, maxTotalBytes = 4 << 20 };

    /// <summary>A bundle opens or is refused with a warning; an open one reads each entry whole or not at all, within its caps.</summary>
    public static FuzzReport Zip(int seed, int count, TimeSpan budget) =>
        FuzzRun.Bytes("zip", ValidZip(), seed, count, budget, input =>
        {
            using ContentBundle? bundle = ContentBundle.FromBytes(input, "fuzz", s_limits);
            if (bundle == null)
            {
                return false;
            }

            long total = 0;
            foreach (string name in bundle.entryNames)
            {
                byte[]? data = bundle.ReadBytes(name);
                // An entry that could not be read comes back as null and adds nothing to the
                // total.
                total += data?.Length ?? 0;
                if (data != null && data.Length > s_limits.maxEntryBytes)
                {
                    throw new InvalidOperationException($"entry '{name}' read {data.Length} bytes, over the cap");
                }
            }

            // Four entries of exactly 1,048,576 bytes reach the total cap and still pass; one byte
            // more fails.
            if (total > s_limits.maxTotalBytes)
            {
                throw new InvalidOperationException($"the entries read {total} bytes, over the total cap");
            }

            // A bundle that opened but holds a damaged entry counts as refused, not as a broken
            // promise.
            return bundle.FindDamagedEntry() == null;
        });

    /// <summary>Any text parses; every size it yields stays finite and within the clamps.</summary>
    public static FuzzReport RichText(int seed, int count, TimeSpan budget)
    {
        const string VALID = "<size=40>Level <color=#FFD700>7</color></size> <size=150%><b>Bravo</b><sprite=\"Coin\" name=\"CoinIcon\"> 120</size><br><link=\"terms\">Terms</link> <NOBR>a b</NOBR> <noparse><b></noparse>";
        // Created once and handed to every Parse call, so the run also covers reusing a list from
        // one input to the next.
        var tokens = new RichTextTokenList();
        return FuzzRun.Text("rich text", VALID, seed, count, budget, input =>
        {
            RichTextParser.Parse(input, tokens);
            ReadOnlySpan<RichTextToken> parsed = tokens.tokens;
            for (int i = 0; i < parsed.Length; i++)
            {
                float size = parsed[i].style.ResolveSize(60f);
                // The finite test has to be there for NaN, which compares false with both bounds
                // and would otherwise slip through.
                if (!float.IsFinite(size) || size <= 0f || size > RichTextParser.MAX_SIZE * RichTextParser.MAX_SIZE_SCALE)
                {
                    throw new InvalidOperationException($"token {i} has size {size}");
                }
            }

            return true;
        });
    }

    /// <summary>A template builds (within the element cap) or fails with a <see cref="TemplateException"/>, leaving nothing behind.</summary>
    public static FuzzReport Template(Element parent, int seed, int count, TimeSpan budget)
    {
        const string VALID = """
            {
              "name": "Root", "rect": { "stretch": true },
              "components": [ { "$type": "CanvasGroup", "m_alpha": 0.5 } ],
              "children": [
                { "name": "Panel", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 300], "rotation": 15, "z": 2, "scale": 1.5 },
                  "components": [ { "$type": "Image", "m_color": "#FF000080", "m_type": "Sliced", "m_fillAmount": 0.5 } ],
                  "children": [ { "name": "Title", "active": false }, { "template": "Fuzz/Inner", "name": "Inner" } ] }
              ]
            }
            """;
        // Mounted before the run because the sample refers to Fuzz/Inner by name.
        Resources.Mount("Fuzz/Inner.json", """{ "name": "Inner", "children": [ { "name": "A" }, { "name": "B", "active": false } ] }""");
        // This template contains itself, so an input that names it asks for endless nesting, which
        // the reader has to cut off. The sample does not name it.
        Resources.Mount("Fuzz/Self.json", """{ "name": "Self", "children": [ { "template": "Fuzz/Self" } ] }""");
        // Taken once for the whole run. It stays valid between inputs because each built tree is
        // destroyed below and AliveChildren skips destroyed elements.
        int before = AliveChildren(parent);
        return FuzzRun.Text("template", VALID, seed, count, budget, input =>
        {
            Element built;
            try
            {
                // Only TemplateException is an accepted failure; any other exception leaves the
                // callback.
                built = Templates.InstantiateJson(input, parent, "Fuzz");
            }
            catch (TemplateException)
            {
                if (AliveChildren(parent) != before)
                {
                    throw new InvalidOperationException("a refused template left elements behind");
                }

                return false;
            }

            // Counted before Destroy, and the cap is checked after it, so a tree that is too large
            // is still removed when the check throws.
            int elements = Count(built);
            built.Destroy();
            if (elements > Templates.MAX_ELEMENTS)
            {
                throw new InvalidOperationException($"{elements} elements, over the cap");
            }

            return true;
        });
    }

    // Destroyed elements stay children until the end of the frame.
    private static int AliveChildren(Element e)
    {
        int n = 0;
        for (int i = 0; i < e.childCount; i++)
        {
            n += e.GetChild(i).isAlive ? 1 : 0;
        }

        return n;
    }

    private static int Count(Element e)
    {
        // Starts at 1 for the element itself, so a root with two leaf children gives 1 + 1 + 1 =
        // 3.
        int n = 1;
        for (int i = 0; i < e.childCount; i++)
        {
            n += Count(e.GetChild(i));
        }

        return n;
    }

    private static byte[] ValidZip()
    {
        using var memory = new MemoryStream();
        // The archive writes its central directory when it is disposed, so this block must end
        // before the bytes are copied out.
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(archive, "Puzzle001.json", Encoding.UTF8.GetBytes("{\"id\":\"fuzz-1\",\"board\":{\"width\":2,\"height\":1,\"cells\":[0,0]}}"), CompressionLevel.Optimal);
            // Not a real image: 2000 zero bytes, which compress to far fewer, so packed and
            // unpacked sizes differ widely.
            Write(archive, "Picture001.webp", new byte[2000], CompressionLevel.Optimal);
            Write(archive, "notes.txt", Encoding.UTF8.GetBytes("stored, not compressed"), CompressionLevel.NoCompression);
        }

        return memory.ToArray();
    }

    private static void Write(ZipArchive archive, string name, byte[] data, CompressionLevel level)
    {
        using Stream stream = archive.CreateEntry(name, level).Open();
        // An archive in Create mode allows one open entry at a time; the stream closes on return,
        // which lets the next Write call begin its entry.
        stream.Write(data);
    }
}
