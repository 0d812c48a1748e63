using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The gallery's small pictures, made on workers and kept as textures for the tiles on screen. An own
/// picture's thumbnail is a file in its folder; a shipped picture's is made once from its bundle and kept in
/// the cache folder's thumbnails/; the silhouette of a picture not yet won is drawn from its puzzle each time
/// (it costs no decoding). The newest request is served first, so the tiles in view fill before those
/// scrolled past; at most <see cref="MAX_TEXTURES"/> stay in memory, the longest unused going first.
/// </summary>
public sealed class GalleryThumbnails
{
    public const int MAX_TEXTURES = 160;
    public const int WORKERS = 3;
    public const string CACHE_FOLDER = "thumbnails";

    /// <summary>What one thumbnail is made from.</summary>
    public sealed record Source(string key, string? file, string? bundlePath, int puzzleIndex, bool silhouette);

    private readonly string m_cacheFolder;
    private readonly Func<IImageDecoder?> m_decoder;
    private readonly Dictionary<string, (Texture2D texture, int used)> m_textures = new(StringComparer.Ordinal);
    private readonly List<Source> m_requests = [];
    private readonly HashSet<string> m_requested = new(StringComparer.Ordinal);
    private readonly List<(Source source, Task<RgbaImage?> task)> m_running = [];
    private readonly HashSet<string> m_failed = new(StringComparer.Ordinal);
    private int m_clock;

    /// <summary>Shipped pictures' thumbnails are kept in <paramref name="cacheFolder"/>.</summary>
    public GalleryThumbnails(string cacheFolder, Func<IImageDecoder?> decoder)
    {
        m_cacheFolder = cacheFolder;
        m_decoder = decoder;
    }

    /// <summary>Thumbnails being made or waiting to be.</summary>
    public int pending => m_requests.Count + m_running.Count;

    /// <summary>The texture of a thumbnail, or null while it is being made (it is asked for then).</summary>
    public Texture2D? Get(Source source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (m_textures.TryGetValue(source.key, out (Texture2D texture, int used) entry))
        {
            m_textures[source.key] = (entry.texture, ++m_clock);
            return entry.texture;
        }

        if (!m_failed.Contains(source.key))
        {
            if (m_requested.Add(source.key))
            {
                m_requests.Add(source);
            }
            else
            {
                // Asked again: it moves to the front of the queue.
                int at = m_requests.FindIndex(r => r.key == source.key);
                if (at >= 0 && at != m_requests.Count - 1)
                {
                    m_requests.RemoveAt(at);
                    m_requests.Add(source);
                }
            }
        }

        return null;
    }

    /// <summary>Forgets a thumbnail (its picture was deleted or cut anew).</summary>
    public void Forget(string key)
    {
        if (m_textures.Remove(key, out (Texture2D texture, int used) entry))
        {
            entry.texture.Release();
        }

        m_failed.Remove(key);
    }

    /// <summary>Drops the requests of tiles no longer shown; what is already being made still arrives.</summary>
    public void CancelRequests()
    {
        foreach (Source s in m_requests)
        {
            m_requested.Remove(s.key);
        }

        m_requests.Clear();
    }

    /// <summary>Takes finished thumbnails and starts the next; once a frame on the main thread. True when a new texture arrived.</summary>
    public bool Step()
    {
        bool arrived = false;
        for (int i = m_running.Count - 1; i >= 0; i--)
        {
            (Source source, Task<RgbaImage?> task) = m_running[i];
            if (!task.IsCompleted)
            {
                continue;
            }

            m_running.RemoveAt(i);
            m_requested.Remove(source.key);
            RgbaImage? image = task.Status == TaskStatus.RanToCompletion ? task.Result : null;
            if (image == null)
            {
                m_failed.Add(source.key);
                if (task.Exception != null)
                {
                    Log.Warning($"[Gallery] The thumbnail of '{source.key}' could not be made: {task.Exception.InnerException?.Message}");
                }

                continue;
            }

            m_textures[source.key] = (image.ToTexture("Thumbnail " + source.key), ++m_clock);
            arrived = true;
        }

        while (m_running.Count < WORKERS && m_requests.Count > 0)
        {
            Source next = m_requests[^1];
            m_requests.RemoveAt(m_requests.Count - 1);
            IImageDecoder? decoder = m_decoder();
            m_running.Add((next, Task.Run(() => Make(next, decoder))));
        }

        Trim();
        return arrived;
    }

    /// <summary>Releases every texture (the gallery closed); the files stay.</summary>
    public void Clear()
    {
        CancelRequests();
        foreach ((Texture2D texture, int _) in m_textures.Values)
        {
            texture.Release();
        }

        m_textures.Clear();
        m_failed.Clear();
    }

    private void Trim()
    {
        if (m_textures.Count <= MAX_TEXTURES)
        {
            return;
        }

        foreach (string key in m_textures.OrderBy(p => p.Value.used).Take(m_textures.Count - MAX_TEXTURES).Select(p => p.Key).ToList())
        {
            m_textures[key].texture.Release();
            m_textures.Remove(key);
        }
    }

    private RgbaImage? Make(Source source, IImageDecoder? decoder)
    {
        if (source.silhouette)
        {
            PuzzleProperties? puzzle = ReadPuzzle(source);
            return puzzle == null ? null : PictureRaster.Silhouette(puzzle);
        }

        if (decoder == null)
        {
            return null;
        }

        string cached = source.file ?? Path.Combine(m_cacheFolder, CacheName(source.key));
        if (File.Exists(cached) && Decode(File.ReadAllBytes(cached), decoder) is RgbaImage stored)
        {
            return stored;
        }

        // Missing or unreadable: made again from the picture and written back for the next time.
        RgbaImage? picture = source.file != null ? DecodeOwnPicture(source.file, decoder) : DecodeShipped(source, decoder);
        if (picture == null)
        {
            return null;
        }

        RgbaImage thumbnail = PictureRaster.Thumbnail(picture);
        byte[]? encoded = decoder.Encode(thumbnail.pixels, thumbnail.width, thumbnail.height, ImageEncoding.WebP);
        if (encoded != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
                string temp = cached + ".tmp";
                File.WriteAllBytes(temp, encoded);
                File.Move(temp, cached, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Gallery] The thumbnail '{cached}' could not be kept: {e.Message}");
            }
        }

        return thumbnail;
    }

    /// <summary>The cache file of a shipped picture's thumbnail: its key with the slash made a dash.</summary>
    public static string CacheName(string key) => key.Replace('/', '-') + ".webp";

    private static RgbaImage? Decode(byte[] data, IImageDecoder decoder) =>
        decoder.TryDecode(data, out int w, out int h, out byte[] rgba, out _) && w > 0 && h > 0 ? new RgbaImage(w, h, rgba) : null;

    private static RgbaImage? DecodeOwnPicture(string thumbnailFile, IImageDecoder decoder)
    {
        string picture = Path.Combine(Path.GetDirectoryName(thumbnailFile)!, OwnPictures.PICTURE_FILE);
        return File.Exists(picture) ? Decode(File.ReadAllBytes(picture), decoder) : null;
    }

    private static RgbaImage? DecodeShipped(Source source, IImageDecoder decoder)
    {
        if (source.bundlePath == null)
        {
            return null;
        }

        using ContentBundle? bundle = ContentBundle.Open(source.bundlePath);
        string? text = bundle?.ReadText(PuzzleEntry(source.puzzleIndex));
        string? path = text != null && JsonNode.Parse(text)?["image"]?["path"] is JsonValue v && v.TryGetValue(out string? p) ? p : null;
        byte[]? data = path != null ? bundle!.ReadBytes(path) : null;
        return data != null ? Decode(data, decoder) : null;
    }

    private static PuzzleProperties? ReadPuzzle(Source source)
    {
        if (source.bundlePath == null)
        {
            return null;
        }

        using ContentBundle? bundle = ContentBundle.Open(source.bundlePath);
        string? text = bundle?.ReadText(PuzzleEntry(source.puzzleIndex));
        return text == null ? null : new PuzzleProperties(JsonNode.Parse(text));
    }

    private static string PuzzleEntry(int index) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, PuzzleManager.PUZZLE_ENTRY_FORMAT, index + 1);
}
