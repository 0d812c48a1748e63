using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvel.Engine;

/// <summary>
/// Decodes compressed images (PNG, JPEG, WebP) to RGBA rows, top row first. Beyond plain decoding, a decoder may
/// read a file's header, prepare a player's photo for play and encode pictures; one that cannot says so.
/// </summary>
public interface IImageDecoder
{
    /// <summary>
    /// On true, width, height and rgba go straight into a new Texture2D; on false, DecodeTexture
    /// reads just the error, for its warning.
    /// </summary>
    bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string? error);

    /// <summary>The size, kind and frame count a file declares, read without decoding a pixel.</summary>
    bool TryReadHeader(ReadOnlySpan<byte> data, out ImageHeader header, out string? error)
    {
        header = default;
        error = "this decoder cannot read image headers";
        return false;
    }

    /// <summary>
    /// A photo made ready for play: turned upright as its orientation tag says, its colours converted to sRGB,
    /// the first frame of an animation, flattened on white and scaled so its long side is at most
    /// <paramref name="maxLongSide"/> pixels. Refused when decoding would take more than
    /// <paramref name="maxDecodedPixels"/> pixels at once, and when the file is damaged or cut short.
    /// </summary>
    bool TryDecodePicture(ReadOnlySpan<byte> data, int maxLongSide, long maxDecodedPixels, out int width, out int height, out byte[] rgba, out string? error)
    {
        width = height = 0;
        rgba = [];
        error = "this decoder cannot prepare pictures";
        return false;
    }

    /// <summary>Opaque or straight-alpha RGBA rows encoded in a format; null when the decoder has no encoder for it.</summary>
    byte[]? Encode(ReadOnlySpan<byte> rgba, int width, int height, ImageEncoding encoding) => null;
}

/// <summary>What an image file declares about itself before any pixel is decoded.</summary>
public readonly record struct ImageHeader(int width, int height, string format, int frameCount);

/// <summary>The formats pictures are stored in: lossy WebP for photos, PNG for small exact images.</summary>
public enum ImageEncoding
{
    WebP,
    Png,
}

/// <summary>Loads a TTF or OTF file into a drawable font.</summary>
public interface IFontLoader
{
    /// <summary>
    /// A null result makes LoadFont use a HeadlessFont, so a file the loader cannot take still
    /// gives a font.
    /// </summary>
    Font? Load(string filePath);
}

/// <summary>
/// The game's built-in resources: files under the resources folder, addressed by path with or without
/// extension ("JSON/Config" or "JSON/Config.json"). Tests mount text under a path instead of writing files.
/// </summary>
public static class Resources
{
    /// <summary>
    /// Keys are normalized and compared ordinally, so letter case matters here even where the file
    /// system ignores it.
    /// </summary>
    private static readonly ConcurrentDictionary<string, byte[]> s_mounted = new(StringComparer.Ordinal);
    /// <summary>
    /// A null value records a failed load, so a missing sprite is not searched for and warned about
    /// again until the caches are cleared.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Sprite?> s_sprites = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, AudioClip?> s_clips = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Font?> s_fonts = new(StringComparer.Ordinal);
    /// <summary>
    /// The order in each of these lists is the order of the search: with both "Icon.png" and
    /// "Icon.jpg" present, "Icon" gives the PNG.
    /// </summary>
    private static readonly string[] s_textExtensions = [".json", ".txt", ".fs", ".vs"];
    private static readonly string[] s_imageExtensions = [".png", ".jpg", ".jpeg", ".webp"];
    private static readonly string[] s_audioExtensions = [".wav", ".ogg", ".mp3"];
    private static readonly string[] s_fontExtensions = [".ttf", ".otf"];
    private static string? s_root;

    /// <summary>The resources folder; found next to the program or above it when not set.</summary>
    public static string root
    {
        // The search runs on the first read and its result is kept, so a folder created later is
        // not noticed.
        get => s_root ??= FindRoot();
        set
        {
            s_root = value;
            // What is cached was read from the previous folder.
            ClearCaches();
        }
    }

    public static IImageDecoder? imageDecoder { get; set; }

    /// <summary>
    /// Install it before the first LoadFont: a HeadlessFont handed out without a loader stays
    /// cached for its path.
    /// </summary>
    public static IFontLoader? fontLoader { get; set; }

    /// <summary>Makes text available under a resource path, ahead of any file (tests and tools).</summary>
    public static void Mount(string path, string text) => s_mounted[Normalize(path)] = Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// The array is stored without a copy and LoadBytes returns the same instance, so neither side
    /// may change it afterwards.
    /// </summary>
    public static void MountBytes(string path, byte[] data) => s_mounted[Normalize(path)] = data;

    public static void Unmount(string path) => s_mounted.TryRemove(Normalize(path), out _);

    public static void ClearMounts()
    {
        s_mounted.Clear();
        // Cached sprites, clips and templates may have been built from the mounts just removed.
        ClearCaches();
    }

    public static void ClearCaches()
    {
        s_sprites.Clear();
        s_clips.Clear();
        s_fonts.Clear();
        // Templates keeps parsed trees of text that was read through this class, so they go stale
        // together with the rest.
        Templates.ClearCache();
        Shader.ClearCache();
    }

    /// <summary>The file behind a resource path, trying the given extensions when the path has none.</summary>
    public static string? ResolveFile(string path, IReadOnlyList<string> extensions)
    {
        if (!IsSafe(path))
        {
            return null;
        }

        string baseDir = root;
        string full = Path.Combine(baseDir, path);
        // A path with an extension is tried as it stands, then with each extension added, so
        // "Fonts/Main.v2" can still find "Fonts/Main.v2.ttf". A path without one is not tried
        // bare: a file named just "Config" is not found.
        if (Path.HasExtension(path) && File.Exists(full))
        {
            return full;
        }

        foreach (string ext in extensions)
        {
            if (File.Exists(full + ext))
            {
                return full + ext;
            }
        }

        return null;
    }

    /// <summary>
    /// Null means refused, missing or unreadable. warnIfMissing silences just the missing case; the
    /// other two still log.
    /// </summary>
    public static byte[]? LoadBytes(string path, IReadOnlyList<string>? extensions = null, bool warnIfMissing = true)
    {
        string key = Normalize(path);
        // The check follows Normalize, so "/JSON/Config" is accepted as "JSON/Config" while
        // "../Config" is refused.
        if (!IsSafe(key))
        {
            Log.Warning($"Refused resource path '{path}'");
            return null;
        }

        // The exact key goes first, then the key with each extension: "JSON/Config" finds a mount
        // named "JSON/Config.json", but asking for "JSON/Config.json" does not find one named
        // "JSON/Config".
        if (s_mounted.TryGetValue(key, out byte[]? mounted))
        {
            return mounted;
        }

        foreach (string ext in extensions ?? [])
        {
            if (s_mounted.TryGetValue(key + ext, out mounted))
            {
                return mounted;
            }
        }

        string? file = ResolveFile(key, extensions ?? []);
        if (file == null)
        {
            if (warnIfMissing)
            {
                Log.Warning($"Resource '{path}' not found");
            }

            return null;
        }

        // The file can be locked or deleted after ResolveFile saw it, so the read may still fail.
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Resource '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    public static string? LoadText(string path, bool warnIfMissing = true)
    {
        byte[]? bytes = LoadBytes(path, s_textExtensions, warnIfMissing);
        if (bytes == null)
        {
            return null;
        }

        ReadOnlySpan<byte> span = bytes;
        // The UTF-8 byte order mark is three bytes long. GetString would keep it as a leading
        // character, which the JSON parsers reject.
        if (span.StartsWith("\uFEFF"u8))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    /// <summary>Parses a JSON resource; a missing or malformed one gives null and a warning naming the path.</summary>
    public static JsonNode? LoadJson(string path, bool warnIfMissing = true)
    {
        string? text = LoadText(path, warnIfMissing);
        if (text == null)
        {
            return null;
        }

        try
        {
            // Accepts comments and trailing commas, as templates do. A file that holds just the
            // literal null also gives null, without a warning.
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Warning($"Resource '{path}' is not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Nothing is cached at this level: each call reads and decodes again and gives a new
    /// Texture2D. LoadSprite adds the caching.
    /// </summary>
    public static Texture2D? LoadTexture(string path, bool warnIfMissing = true)
    {
        byte[]? data = LoadBytes(path, s_imageExtensions, warnIfMissing);
        return data == null ? null : DecodeTexture(data, path);
    }

    /// <summary>Decodes image bytes through the installed decoder; headless, a PNG gives a size-only texture.</summary>
    public static Texture2D? DecodeTexture(ReadOnlySpan<byte> data, string name)
    {
        // Read once, so the null check and the call use the same decoder even if the property is
        // replaced meanwhile.
        IImageDecoder? decoder = imageDecoder;
        if (decoder != null)
        {
            if (decoder.TryDecode(data, out int w, out int h, out byte[] rgba, out string? error))
            {
                return new Texture2D(w, h, rgba, name);
            }

            Log.Warning($"Image '{name}' could not be decoded: {error}");
            return null;
        }

        if (TryReadPngSize(data, out int pw, out int ph))
        {
            // The null in place of pixels marks a texture whose size alone is known, enough for
            // layout without a decoder.
            return new Texture2D(pw, ph, null, name);
        }

        Log.Warning($"Image '{name}' could not be decoded: no image decoder is installed");
        return null;
    }

    /// <summary>A sprite from "Sprites/..." with the nine-slice borders of its sidecar JSON, cached.</summary>
    public static Sprite? LoadSprite(string path)
    {
        // GetOrAdd may run this function twice when two threads ask for the same path at once; one
        // result is kept and both callers get it.
        return s_sprites.GetOrAdd(Normalize(path), p =>
        {
            Texture2D? texture = LoadTexture(p);
            if (texture == null)
            {
                return null;
            }

            Vector4Border border = default;
            // The sidecar shares the image's path: "Sprites/Panel.png" reads "Sprites/Panel.json".
            // It is optional, hence no warning, and a border that is not an array of four leaves
            // the border at its default.
            if (LoadJson(Path.ChangeExtension(p, null) + ".json", warnIfMissing: false) is JsonObject meta &&
                meta["border"] is JsonArray b && b.Count == 4)
            {
                border = new Vector4Border((float)b[0]!.GetValue<double>(), (float)b[1]!.GetValue<double>(), (float)b[2]!.GetValue<double>(), (float)b[3]!.GetValue<double>());
            }

            return Sprite.FromTexture(texture, border, Path.GetFileNameWithoutExtension(p));
        });
    }

    public static AudioClip? LoadAudioClip(string path)
    {
        return s_clips.GetOrAdd(Normalize(path), p =>
        {
            byte[]? data = LoadBytes(p, s_audioExtensions);
            if (data == null)
            {
                return null;
            }

            AudioClip? clip = AudioClip.FromWavHeader(Path.GetFileNameWithoutExtension(p), data);
            if (clip == null)
            {
                Log.Warning($"Sound '{path}' is not a PCM WAV file");
                return null;
            }

            // The audio backend loads from a file, so a mounted sound without a file behind it, or
            // a call without a running host, returns the clip but skips the backend.
            string? file = ResolveFile(p, s_audioExtensions);
            if (file != null)
            {
                EngineHost.current?.backend.audio.Load(clip, file);
            }

            return clip;
        });
    }

    public static Font? LoadFont(string path)
    {
        return s_fonts.GetOrAdd(Normalize(path), p =>
        {
            // Looks at files alone, since IFontLoader takes a file path; mounted bytes are not
            // consulted.
            string? file = ResolveFile(p, s_fontExtensions);
            if (file == null)
            {
                Log.Warning($"Font '{path}' not found");
                return null;
            }

            return fontLoader?.Load(file) ?? new HeadlessFont();
        });
    }

    /// <summary>Instantiates the template at a path under a parent; null (and a warning) when it fails.</summary>
    public static Element? Instantiate(string templatePath, Element? parent = null) => Templates.Instantiate(templatePath, parent);

    /// <summary>
    /// Reads the size from the fixed start of a PNG: 8 signature bytes, a 4-byte chunk length,
    /// "IHDR" at offset 12, then width at 16 and height at 20, both big-endian, 24 bytes in all.
    /// The bytes 00 00 01 00 read as 256. A caller must ignore the sizes when the result is false.
    /// </summary>
    internal static bool TryReadPngSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 24 || !data[..8].SequenceEqual(signature) || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return false;
        }

        width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.Slice(16, 4));
        height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.Slice(20, 4));
        return width > 0 && height > 0;
    }

    /// <summary>
    /// Gives one key to "\JSON\Config", "/JSON/Config" and "JSON/Config". Doubled slashes and "."
    /// segments inside the path are left as they are.
    /// </summary>
    private static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');

    /// <summary>Resource paths stay inside the resources folder.</summary>
    private static bool IsSafe(string path)
    {
        // Path.Combine drops the base folder when the second path is rooted, so such a path would
        // escape the resources folder.
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Contains('\0', StringComparison.Ordinal))
        {
            return false;
        }

        // Compares whole segments: "a/../b" is refused even though it ends inside the folder,
        // while "a..b" passes. Both separators count because ResolveFile is public and may get a
        // path that was not normalized.
        foreach (string part in path.Split('/', '\\'))
        {
            if (part == "..")
            {
                return false;
            }
        }

        return true;
    }

    private static string FindRoot()
    {
        // The environment variable wins over the search, but just when it names an existing
        // folder.
        string? env = Environment.GetEnvironmentVariable("QUORVEL_RESOURCES");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env))
        {
            return Path.GetFullPath(env);
        }

        string beside = Path.Combine(AppContext.BaseDirectory, "resources");
        if (Directory.Exists(beside))
        {
            return beside;
        }

        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "resources");
            // Going up from the program, a "resources" folder counts only beside the solution
            // file, so an unrelated folder of that name higher up is not taken.
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Quorvel.sln")))
            {
                return candidate;
            }
        }

        // Returned even though it does not exist, so the root is not null and later look-ups
        // simply find no file.
        return beside;
    }
}
