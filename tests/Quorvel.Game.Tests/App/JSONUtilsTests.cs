/*
 * Pins the text and number forms that JSONUtils reads and writes: comma-separated parts for
 * vectors, colours and rectangles, hyphenated enum names, digit-only dates, and seconds for
 * timestamps and durations. The decoder tests separate three outcomes: a decoded value, the
 * fallback for a null, a wrong kind of node or a wrong part count, and a FormatException for text
 * of the right shape with a bad number. DecodeColor32 and DecodeQuaternion differ in that they
 * absorb bad numbers too. The closing tests cover conversion to and from plain .NET values and
 * loading resources by path.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.App;

public sealed class JSONUtilsTests : GameTest
{
    /// <summary>
    /// Tests fall back to ERROR rather than the zero member INITIAL, so a returned fallback cannot
    /// be mistaken for the enum's default value.
    /// </summary>
    private enum Stage
    {
        INITIAL,
        LOADING_MAIN,
        ERROR,
    }

    /// <summary>
    /// Three parts imply an alpha of 1. Two or five parts give the fallback, as do empty text and
    /// null.
    /// </summary>
    public static TheoryData<string?, Color> ColorCases => new()
    {
        { "1,0.5,0", new Color(1f, 0.5f, 0f, 1f) },
        { "1,0.5,0,0.25", new Color(1f, 0.5f, 0f, 0.25f) },
        { "1,0.5", Color.blue },
        { "1,0.5,0,0.25,1", Color.blue },
        { "", Color.blue },
        { null, Color.blue },
    };

    [Theory]
    [MemberData(nameof(ColorCases))]
    public void DecodeColor_takes_three_or_four_parts(string? text, Color expected)
    {
        Assert.Equal(expected, JSONUtils.DecodeColor(text == null ? null : JsonValue.Create(text), Color.blue));
    }

    /// <summary>
    /// Short codes double each digit, so the 8 in #F008 becomes hex 88, which is 136. Decimal parts
    /// must fit a byte: 300 and -1 give the fallback 1,2,3,4 instead of wrapping. Five hex digits
    /// match no accepted length.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 255, 0, 0, 128)]
    [InlineData("#ff0000", 255, 0, 0, 255)]
    [InlineData("#F00", 255, 0, 0, 255)]
    [InlineData("#F008", 255, 0, 0, 136)]
    [InlineData("10,20,30", 10, 20, 30, 255)]
    [InlineData("10,20,30,40", 10, 20, 30, 40)]
    [InlineData("10,20,300", 1, 2, 3, 4)]
    [InlineData("10,20,-1", 1, 2, 3, 4)]
    [InlineData("10,20", 1, 2, 3, 4)]
    [InlineData("10,x,30", 1, 2, 3, 4)]
    [InlineData("#12345", 1, 2, 3, 4)]
    [InlineData("#GG0000", 1, 2, 3, 4)]
    [InlineData("#", 1, 2, 3, 4)]
    public void DecodeColor32_reads_parts_or_html_codes_and_never_throws(string text, int r, int g, int b, int a)
    {
        var fallback = new Color32(1, 2, 3, 4);
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), JSONUtils.DecodeColor32(JsonValue.Create(text), fallback));
    }

    [Fact]
    public void Vector2_is_written_with_four_decimals_and_read_back()
    {
        JsonNode node = JSONUtils.EncodeVector2(new Vector2(0.123456f, 2f));

        Assert.Equal("0.1235,2", node.GetValue<string>());
        // Writing rounds, so the round trip returns 0.1235 and not the original 0.123456.
        Assert.Equal(new Vector2(0.1235f, 2f), JSONUtils.DecodeVector2(node, Vector2.One));
    }

    /// <summary>
    /// Rounding to four decimals comes before the sign is settled: -0.00004 must give "0", not
    /// "-0". Likewise 0.99996 rounds up to 1 and loses its trailing zeros.
    /// </summary>
    [Theory]
    [InlineData(0.30000001f, "0.3")]
    [InlineData(-1.5f, "-1.5")]
    [InlineData(1234567f, "1234567")]
    [InlineData(0.00004f, "0")]
    [InlineData(-0.00004f, "0")]
    [InlineData(0.99996f, "1")]
    public void Floats_are_plain_invariant_decimals(float value, string expected)
    {
        Assert.Equal(expected, JSONUtils.Float(value));
    }

    [Fact]
    public void Compound_decoders_fall_back_on_a_wrong_part_count_and_throw_on_a_bad_number()
    {
        // The part count decides first: two parts for a Vector3 or three for a Vector2Int give the
        // fallback without an exception.
        Assert.Equal(Vector3.One, JSONUtils.DecodeVector3(JsonValue.Create("1,2"), Vector3.One));
        Assert.Equal(new Vector2Int(7, 7), JSONUtils.DecodeVector2Int(JsonValue.Create("1,2,3"), new Vector2Int(7, 7)));
        Assert.Equal(new Vector3Int(-1, 0, 4), JSONUtils.DecodeVector3Int(JsonValue.Create("-1,0,4"), default));
        Assert.Equal(new Rect(1, 2, 3, 4), JSONUtils.DecodeRect(JSONUtils.EncodeRect(new Rect(1, 2, 3, 4)), default));
        Assert.Equal(new Rect(9, 9, 9, 9), JSONUtils.DecodeRect(null, new Rect(9, 9, 9, 9)));

        // Here the part count is right but one part is not a number, so the decoder throws instead
        // of falling back. Callers that read hand-edited text have to expect this.
        Assert.Throws<FormatException>(() => JSONUtils.DecodeVector2(JsonValue.Create("1,x"), Vector2.Zero));
        Assert.Throws<FormatException>(() => JSONUtils.DecodeColor(JsonValue.Create("1,0,zero"), Color.white));
    }

    /// <summary>
    /// The array holding "1,2" matters: its element would decode as a Vector2, but a decoder must
    /// not look inside an array.
    /// </summary>
    public static TheoryData<string> NodesThatAreNotText => new() { "3", "2.5", "true", "[1,2]", "[\"1,2\"]", "{ \"x\": 1 }" };

    [Theory]
    [MemberData(nameof(NodesThatAreNotText))]
    public void Every_text_decoder_gives_its_default_for_a_node_of_another_kind(string json)
    {
        // Asking such a node for a string with GetValue would throw, so a decoder has to check the
        // kind of node before reading it.
        JsonNode? node = JsonNode.Parse(json);

        Assert.Equal(Vector2.One, JSONUtils.DecodeVector2(node, Vector2.One));
        Assert.Equal(new Vector2Int(7, 7), JSONUtils.DecodeVector2Int(node, new Vector2Int(7, 7)));
        Assert.Equal(Vector3.One, JSONUtils.DecodeVector3(node, Vector3.One));
        Assert.Equal(new Vector3Int(7, 7, 7), JSONUtils.DecodeVector3Int(node, new Vector3Int(7, 7, 7)));
        Assert.Equal(new Rect(9, 9, 9, 9), JSONUtils.DecodeRect(node, new Rect(9, 9, 9, 9)));
        Assert.Equal(Color.blue, JSONUtils.DecodeColor(node, Color.blue));
        Assert.Equal(new Color32(1, 2, 3, 4), JSONUtils.DecodeColor32(node, new Color32(1, 2, 3, 4)));
        // This decoder takes no fallback argument; the identity rotation plays that part.
        Assert.Equal(Quaternion.Identity, JSONUtils.DecodeQuaternion(node));
        Assert.Equal(DateTime.MaxValue, JSONUtils.DecodeDate(node, DateTime.MaxValue));
        Assert.Equal(Stage.ERROR, JSONUtils.DecodeEnum(node, Stage.ERROR));
    }

    [Fact]
    public void Enumerations_are_written_in_lower_case_with_hyphens()
    {
        Assert.Equal("loading-main", JSONUtils.EncodeEnum(Stage.LOADING_MAIN).GetValue<string>());
        // Reading is looser than writing: case is ignored, and a hyphen and an underscore are
        // interchangeable.
        Assert.Equal(Stage.LOADING_MAIN, JSONUtils.DecodeEnum(JsonValue.Create("Loading-Main"), Stage.ERROR));
        Assert.Equal(Stage.LOADING_MAIN, JSONUtils.DecodeEnum(JsonValue.Create("loading_main"), Stage.ERROR));
    }

    /// <summary>
    /// The text "5" is the subtle case: Enum.TryParse accepts digits even when no member has that
    /// value, so a plain parse would yield an undefined Stage.
    /// </summary>
    [Theory]
    [InlineData("nothing")]
    [InlineData("")]
    [InlineData("5")]
    [InlineData(null)]
    public void DecodeEnum_gives_the_default_for_anything_but_a_member_name(string? text)
    {
        Assert.Equal(Stage.ERROR, JSONUtils.DecodeEnum(text == null ? null : JsonValue.Create(text), Stage.ERROR));
    }

    [Fact]
    public void Dates_use_fourteen_digits_and_reject_other_patterns()
    {
        var date = new DateTime(2024, 1, 31, 23, 59, 59, DateTimeKind.Utc);

        Assert.Equal("20240131235959", JSONUtils.EncodeDate(date).GetValue<string>());
        // The year is padded to four digits, which keeps the text at fourteen characters even for
        // year 1.
        Assert.Equal("00010101000000", JSONUtils.EncodeDate(DateTime.MinValue).GetValue<string>());
        Assert.Equal(date, JSONUtils.DecodeDate(JsonValue.Create("20240131235959"), DateTime.MinValue));
        // Empty text and null count as no date and give the fallback, whereas other text that does
        // not match the pattern throws.
        Assert.Equal(DateTime.MaxValue, JSONUtils.DecodeDate(JsonValue.Create(""), DateTime.MaxValue));
        Assert.Equal(DateTime.MaxValue, JSONUtils.DecodeDate(null, DateTime.MaxValue));
        Assert.Throws<FormatException>(() => JSONUtils.DecodeDate(JsonValue.Create("2024-01-31"), DateTime.MinValue));
        // Fourteen digits are not enough: this reads as month 13, which is no valid date.
        Assert.Throws<FormatException>(() => JSONUtils.DecodeDate(JsonValue.Create("20241331000000"), DateTime.MinValue));
    }

    [Fact]
    public void Timestamps_and_durations_are_seconds_and_fall_back_when_out_of_range()
    {
        DateTime when = JSONUtils.EPOCH.AddSeconds(1.5);

        Assert.Equal(1.5, JSONUtils.EncodeTimestamp(when).GetValue<double>());
        Assert.Equal(when, JSONUtils.DecodeTimestamp(JsonValue.Create(1.5), DateTime.MinValue));
        Assert.Equal(DateTimeKind.Utc, JSONUtils.DecodeTimestamp(JsonValue.Create(0), DateTime.MinValue).Kind);
        // 1e20 seconds is far past the year 9999, where DateTime.AddSeconds would throw, so the
        // range has to be handled before or around the addition. The duration of 1e300 seconds
        // below is the same case for TimeSpan.
        Assert.Equal(DateTime.MinValue, JSONUtils.DecodeTimestamp(JsonValue.Create(1e20), DateTime.MinValue));
        Assert.Equal(DateTime.MinValue, JSONUtils.DecodeTimestamp(JsonValue.Create(""), DateTime.MinValue));

        Assert.Equal(90.25, JSONUtils.EncodeTimeSpan(TimeSpan.FromSeconds(90.25)).GetValue<double>());
        Assert.Equal(TimeSpan.FromSeconds(90.25), JSONUtils.DecodeTimeSpan(JsonValue.Create(90.25), TimeSpan.Zero));
        Assert.Equal(TimeSpan.MaxValue, JSONUtils.DecodeTimeSpan(JsonValue.Create(1e300), TimeSpan.MaxValue));
        Assert.Equal(TimeSpan.MaxValue, JSONUtils.DecodeTimeSpan(null, TimeSpan.MaxValue));
    }

    /// <summary>
    /// Angles above 180 may come back as a different triple for the same rotation, so the test
    /// compares quaternions and not angles.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 90f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 200f, 0f)]
    [InlineData(300f, 45f, 270f)]
    public void Rotations_round_trip_through_their_euler_angles(float x, float y, float z)
    {
        Quaternion q = JSONUtils.FromEulerAngles(new Vector3(x, y, z));

        Quaternion back = JSONUtils.DecodeQuaternion(JSONUtils.EncodeQuaternion(q));

        // q and -q describe the same rotation, hence the absolute value of the dot product. The
        // margin below 1 leaves room for the rounding of the written angles.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{q} came back as {back}");
    }

    [Fact]
    public void A_rotation_about_z_is_written_as_its_angle()
    {
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 90f * Mathf.Deg2Rad);

        // The text holds degrees in x, y, z order, although the quaternion was built from radians.
        Assert.Equal("0,0,90", JSONUtils.EncodeQuaternion(q).GetValue<string>());
    }

    /// <summary>
    /// "a,b,c" has the right part count, yet it gives the identity where the vector decoders would
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("1,2")]
    [InlineData("a,b,c")]
    public void A_missing_or_malformed_rotation_is_the_identity(string? text)
    {
        Assert.Equal(Quaternion.Identity, JSONUtils.DecodeQuaternion(text == null ? null : JsonValue.Create(text)));
    }

    [Fact]
    public void ToObject_turns_nodes_into_plain_values_in_document_order()
    {
        JsonNode node = JsonNode.Parse("""{"b":3,"a":3.5,"c":[true,"x",null],"d":{"e":-2}}""")!;

        var map = Assert.IsType<Dictionary<string, object?>>(JSONUtils.ToObject(node));

        // The names are deliberately out of alphabetical order, so a sorted result would fail.
        Assert.Equal(["b", "a", "c", "d"], map.Keys);
        // A whole number becomes an int and 3.5 a double. IsType demands the exact type, so code
        // that unboxes these values can rely on it.
        Assert.IsType<int>(map["b"]);
        Assert.Equal(3, map["b"]);
        Assert.IsType<double>(map["a"]);
        Assert.Equal(3.5, map["a"]);
        // A null element keeps its place in the array instead of being dropped.
        Assert.Equal(new object?[] { true, "x", null }, (object?[])map["c"]!);
        Assert.Equal(-2, ((Dictionary<string, object?>)map["d"]!)["e"]);
        Assert.Null(JSONUtils.ToObject(null));
        Assert.Null(JSONUtils.ToDictionary(null));
        Assert.Equal(3.5, JSONUtils.ToDictionary(node)!["a"]);
    }

    [Fact]
    public void GetJSON_keeps_numbers_booleans_and_their_arrays_and_writes_anything_else_as_text()
    {
        Assert.Null(JSONUtils.GetJSON(null));
        Assert.Equal("true", JSONUtils.GetJSON(true)!.ToJsonString());
        Assert.Equal("7", JSONUtils.GetJSON(7L)!.ToJsonString());
        Assert.Equal("0.5", JSONUtils.GetJSON(0.5f)!.ToJsonString());
        Assert.Equal("[1,2]", JSONUtils.GetJSON(new[] { 1, 2 })!.ToJsonString());
        Assert.Equal("[\"a\",\"b\"]", JSONUtils.GetJSON(new[] { "a", "b" })!.ToJsonString());
        Assert.Equal("[2.5]", JSONUtils.GetJSON(new[] { 2.5 })!.ToJsonString());
        // An enum is written under its member name with the case kept, unlike EncodeEnum, which
        // lowers it and uses hyphens.
        Assert.Equal("\"CLAMP\"", JSONUtils.GetJSON(PulseMode.CLAMP)!.ToJsonString());
    }

    [Fact]
    public void LoadResource_accepts_names_with_the_data_folder_in_front()
    {
        Resources.Mount("JSON/UI/Screens.json", """{"screens":{"splash":{}}}""");

        JsonNode? plain = JSONUtils.LoadResource("JSON/UI/Screens.json");
        // Everything up to and including the Resources folder is ignored, so a full path and a
        // bare name reach the same mounted document.
        JsonNode? prefixed = JSONUtils.LoadResource("/opt/quorvel/Data/Resources/JSON/UI/Screens.json");

        Assert.NotNull(plain);
        Assert.Equal(plain!.ToJsonString(), prefixed!.ToJsonString());
    }

    [Fact]
    public void LoadResource_gives_null_when_missing_throws_when_malformed_and_needs_an_extension()
    {
        Resources.Mount("JSON/Broken.json", "{ not json");

        Assert.Null(JSONUtils.LoadResource("JSON/Missing.json"));
        // ThrowsAny is needed because the parser throws a type derived from JsonException, which
        // Assert.Throws would reject.
        Assert.ThrowsAny<JsonException>(() => JSONUtils.LoadResource("JSON/Broken.json"));
        // A name without an extension is treated as a caller's mistake and throws, whereas a
        // well-formed name that is not found gives null.
        Assert.Throws<ArgumentException>(() => JSONUtils.LoadResource("JSON/Config"));
    }
}
