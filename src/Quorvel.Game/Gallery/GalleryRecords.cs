using System.Globalization;
using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>One of the player's own pictures, as the gallery lists it.</summary>
public sealed class OwnPicture
{
    /// <summary>16 hexadecimal digits of the source file's hash; also its folder's name under pictures/.</summary>
    public string id = string.Empty;

    public string name = string.Empty;

    /// <summary>The difficulty it is cut at, 1 to 5.</summary>
    public int difficulty = OwnPictures.DEFAULT_DIFFICULTY;

    /// <summary>The seed of its cut; "Cut again" moves it on.</summary>
    public int seed = 1;

    /// <summary>The stored picture's size in pixels (the cut depends on it, not on the pixels).</summary>
    public int width;

    public int height;

    /// <summary>How many pieces the stored cut has.</summary>
    public int pieces;

    /// <summary>What its files take on disk.</summary>
    public long bytes;

    /// <summary>When it was added (UTC, "yyyyMMddHHmmss").</summary>
    public string added = string.Empty;

    /// <summary>The key of its stars record.</summary>
    public string starsKey => GalleryRecords.OwnKey(id);

    public JsonObject Serialize() => new()
    {
        ["id"] = id,
        ["name"] = name,
        ["difficulty"] = difficulty,
        ["seed"] = seed,
        ["width"] = width,
        ["height"] = height,
        ["pieces"] = pieces,
        ["bytes"] = bytes,
        ["added"] = added,
    };

    /// <summary>Reads an entry; one without a valid id or difficulty throws <see cref="FormatException"/>.</summary>
    public static OwnPicture Deserialize(JsonNode? node)
    {
        if (node is not JsonObject o)
        {
            throw new FormatException("a picture entry is not an object");
        }

        var picture = new OwnPicture
        {
            id = Text(o, "id"),
            name = OwnPictures.CleanName(Text(o, "name"), OwnPictures.MAX_NAME_LENGTH),
            difficulty = Number(o, "difficulty"),
            seed = Number(o, "seed"),
            width = Number(o, "width"),
            height = Number(o, "height"),
            pieces = Number(o, "pieces"),
            bytes = (long)Number(o, "bytes", long.MaxValue),
            added = Text(o, "added"),
        };
        if (!OwnPictures.IsId(picture.id))
        {
            throw new FormatException($"'{picture.id}' is not a picture id");
        }

        if (!DifficultyTable.IsKnown(picture.difficulty))
        {
            throw new FormatException($"picture {picture.id} has difficulty {picture.difficulty}");
        }

        if (picture.width < 1 || picture.height < 1)
        {
            throw new FormatException($"picture {picture.id} has no size");
        }

        if (picture.name.Length == 0)
        {
            picture.name = "Picture";
        }

        return picture;
    }

    private static string Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : string.Empty;

    private static int Number(JsonObject o, string key) => (int)Number(o, key, int.MaxValue);

    private static double Number(JsonObject o, string key, double max) =>
        o[key] is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) ? Math.Clamp(Math.Floor(d), 0, max) : 0;
}

/// <summary>
/// What the gallery knows, kept in gallery.json in the data folder: the best stars of every picture won (shipped
/// pictures by world and index, own ones by id; a win whose stars are not known is kept as null) and the list
/// of own pictures in the order they were added.
/// </summary>
public sealed class GalleryRecords
{
    public const string FILE_NAME = "gallery.json";
    public const int VERSION = 1;

    /// <summary>A future version is set aside rather than read half-understood.</summary>
    public sealed class FutureVersionException(int version) : FormatException($"gallery.json has version {version}, newer than {VERSION}")
    {
    }

    /// <summary>Best stars by picture key; null for a win whose stars are not known.</summary>
    public Dictionary<string, int?> stars { get; } = new(StringComparer.Ordinal);

    public List<OwnPicture> own { get; } = [];

    public static string ShippedKey(string worldID, int puzzleIndex) =>
        string.Create(CultureInfo.InvariantCulture, $"{worldID}/{puzzleIndex}");

    public static string OwnKey(string id) => "my:" + id;

    public bool IsWon(string key) => stars.ContainsKey(key);

    /// <summary>The best stars of a won picture; null when it is not won or its stars are not known.</summary>
    public int? BestStars(string key) => stars.TryGetValue(key, out int? s) ? s : null;

    public OwnPicture? FindOwn(string id) => own.Find(p => p.id == id);

    /// <summary>Keeps a win's stars when they beat the best so far (or the best was not known).</summary>
    public void RecordWin(string key, int starsWon)
    {
        starsWon = Math.Clamp(starsWon, 0, LevelCompletePanel.MAX_STARS);
        if (!stars.TryGetValue(key, out int? best) || best == null || starsWon > best.Value)
        {
            stars[key] = starsWon;
        }
    }

    /// <summary>
    /// The coins a win of a picture pays: a first win pays what the level pays for its stars; a replay pays
    /// only what its stars pay beyond the best stars already paid for, and nothing when those are not known.
    /// </summary>
    public int CoinsForWin(string key, int starsWon, Func<int, int> coinsForStars)
    {
        ArgumentNullException.ThrowIfNull(coinsForStars);
        int now = coinsForStars(starsWon);
        if (!stars.TryGetValue(key, out int? best))
        {
            return now;
        }

        return best == null ? 0 : Math.Max(0, now - coinsForStars(best.Value));
    }

    public JsonObject Serialize()
    {
        var starsNode = new JsonObject();
        foreach ((string key, int? value) in stars)
        {
            starsNode[key] = value;
        }

        var list = new JsonArray();
        foreach (OwnPicture picture in own)
        {
            list.Add((JsonNode)picture.Serialize());
        }

        return new JsonObject { ["version"] = VERSION, ["stars"] = starsNode, ["own"] = list };
    }

    /// <summary>Reads the file's document; anything malformed throws <see cref="FormatException"/>, a newer version <see cref="FutureVersionException"/>.</summary>
    public static GalleryRecords Deserialize(JsonNode? node)
    {
        if (node is not JsonObject root)
        {
            throw new FormatException("gallery.json is not a JSON object");
        }

        int version = root["version"] is JsonValue v && v.TryGetValue(out int n) ? n : 0;
        if (version > VERSION)
        {
            throw new FutureVersionException(version);
        }

        if (version < 1)
        {
            throw new FormatException("gallery.json has no version");
        }

        var records = new GalleryRecords();
        if (root["stars"] is JsonObject starsNode)
        {
            foreach ((string key, JsonNode? value) in starsNode)
            {
                records.stars[key] = value is JsonValue sv && sv.TryGetValue(out int s) ? Math.Clamp(s, 0, LevelCompletePanel.MAX_STARS) : null;
            }
        }
        else if (root["stars"] != null)
        {
            throw new FormatException("\"stars\" is not an object");
        }

        if (root["own"] is JsonArray list)
        {
            foreach (JsonNode? entry in list)
            {
                OwnPicture picture = OwnPicture.Deserialize(entry);
                if (records.FindOwn(picture.id) == null)
                {
                    records.own.Add(picture);
                }
            }
        }
        else if (root["own"] != null)
        {
            throw new FormatException("\"own\" is not an array");
        }

        return records;
    }
}
