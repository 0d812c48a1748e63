/*
 * Covers how Config flattens a JSON document into dotted keys, converts a value to the type of the
 * caller's default, and lays Set overrides over the document. Tests usually mount text and load it
 * through LoadDocument, then read with GetValue or GetArray. A read that cannot be served returns
 * the caller's default, or null for arrays, so a default unlike the stored value is what tells a
 * fallback from a hit. A load, even a failed one, replaces the whole store, overrides included.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.App;

public sealed class ConfigTests : GameTest
{
    private static Config config => Config.instance;

    private static void LoadDocument(string json)
    {
        Resources.Mount("JSON/Test.json", json);
        // Asserting here makes a broken fixture fail at once, instead of showing up later as
        // puzzling default values.
        Assert.True(config.Load("JSON/Test.json"));
    }

    [Fact]
    public void Comments_nulls_and_sections_are_not_keys()
    {
        LoadDocument("""
            {
              "ads": { "#": "a note", "#banners": { "x": 1 }, "banners": { "minimumLevel": 3 }, "gone": null },
              "//disabled": { "game": { "timeFactor": 9 } },
              "": 4
            }
            """);

        // A name starting with # or // removes its whole subtree, a null makes no entry and an
        // empty name is skipped, which leaves one key out of the document.
        Assert.Equal(["ads.banners.minimumLevel"], config.documentKeys);
        Assert.Equal(3, config.GetValue("ads.banners.minimumLevel", 0));
        // A section is not a value: asking for the path of an object gives the default.
        Assert.Equal(-1, config.GetValue("ads.banners", -1));
        Assert.Equal(-1, config.GetValue("ads", -1));
    }

    [Fact]
    public void A_later_member_with_the_same_dotted_key_wins()
    {
        // The nested member and the literal dotted name both flatten to a.b, so document order
        // decides.
        LoadDocument("""{ "a": { "b": 1 }, "a.b": 2 }""");

        Assert.Equal(2, config.GetValue("a.b", 0));
    }

    [Fact]
    public void A_repeated_key_or_broken_text_costs_only_that_key_and_is_warned_about_with_path_and_key()
    {
        // In a raw literal the backslashes reach the parser, which meets half of a surrogate pair
        // in one value and in one name. That is well-formed JSON but cannot become a string, so
        // those members are dropped while their neighbours still load.
        LoadDocument("""
            {
              "game": { "revive": { "price": 30, "price": 45 }, "timeFactor": 2 },
              "general": { "supportEmail": "help\ud800@example.com", "privacyPolicyURL": "https://example.com/p" },
              "rating": { "bad\udc00key": 1, "minimumVictories": 4 }
            }
            """);

        Assert.True(config.loaded);
        Assert.Equal(45, config.GetValue("game.revive.price", 0));
        Assert.Equal(2f, config.GetValue("game.timeFactor", 1f));
        Assert.Equal("none", config.GetValue("general.supportEmail", "none"));
        Assert.Equal("https://example.com/p", config.GetValue("general.privacyPolicyURL", ""));
        Assert.Equal(4, config.GetValue("rating.minimumVictories", 0));
        Assert.True(log.Contains(LogLevel.Warning, "'JSON/Test.json': 'game.revive.price' is repeated; the later value is used"));
        Assert.True(log.Contains(LogLevel.Warning, "'JSON/Test.json': 'general.supportEmail' is not valid text; it is left out"));
        // The broken name cannot be quoted, so the warning gives the section that holds it.
        Assert.True(log.Contains(LogLevel.Warning, "'JSON/Test.json': a member name under 'rating' is not valid text; it is left out"));
    }

    [Fact]
    public void An_override_lasts_until_the_next_load()
    {
        Resources.Mount("JSON/Test.json", """{ "game": { "revive": { "price": 30 } } }""");

        // Mounting does not load, so the key is still unknown here, and Set works without any
        // document.
        Assert.Equal(0, config.GetValue("game.revive.price", 0));
        Assert.True(config.Set("game.revive.price", 50));
        Assert.Equal(50, config.GetValue("game.revive.price", 0));

        config.Load("JSON/Test.json");
        Assert.Equal(30, config.GetValue("game.revive.price", 0));
        // The key was just read as 30, so the override must also displace a value that has already
        // been converted.
        Assert.True(config.Set("game.revive.price", 50));
        Assert.Equal(50, config.GetValue("game.revive.price", 0));
    }

    /// <summary>
    /// 60.5 suits float readers alone, so an int reader still gets the document's 20. 3e9 is exact
    /// as a float but exceeds int.MaxValue, 2147483647. 1e300 does not fit a float either, so it is
    /// refused outright like NaN and infinity.
    /// </summary>
    public static TheoryData<object, bool, float, int> NumericOverrides => new()
    {
        // value set remotely, accepted, what a float reader and an int reader then get (the document says 20)
        { 60, true, 60f, 60 },
        { 60.0, true, 60f, 60 },
        { 60L, true, 60f, 60 },
        { 60f, true, 60f, 60 },
        { 60.5, true, 60.5f, 20 },
        { 3e9, true, 3e9f, 20 },
        { double.NaN, false, 20f, 20 },
        { double.PositiveInfinity, false, 20f, 20 },
        { 1e300, false, 20f, 20 },
    };

    [Theory]
    [MemberData(nameof(NumericOverrides))]
    public void A_number_serves_float_readers_and_int_readers_where_it_is_exact_and_one_that_serves_none_is_refused(object value, bool accepted, float asFloat, int asInt)
    {
        const string KEY = "ads.interstitials.minimumInterval";
        LoadDocument("""{ "ads": { "interstitials": { "minimumInterval": 20 } } }""");
        // Reading as both types first means Set has to replace values that were already served.
        Assert.Equal(20f, config.GetValue(KEY, -1f));
        Assert.Equal(20, config.GetValue(KEY, -1));

        Assert.Equal(accepted, config.Set(KEY, value));

        Assert.Equal(asFloat, config.GetValue(KEY, -1f));
        Assert.Equal(asInt, config.GetValue(KEY, -1));
        // An accepted value that leaves the int reader at 20 was refused for ints. 60.5 therefore
        // expects a warning although Set returns true, while 60 expects none.
        bool intRefused = accepted && asInt == 20;
        Assert.Equal(!accepted || intRefused, log.Contains(LogLevel.Warning, $"'{KEY}'"));
    }

    /// <summary>
    /// Ints truncate toward zero, so -3.9 gives -3, and 1e12 is out of range and gives the default.
    /// Booleans come from JSON booleans alone, not from "true" or 1. For vectors and colours a
    /// wrong part count gives all zeros, whereas a part that is not a number, as in "1,x", gives
    /// the default.
    /// </summary>
    public static TheoryData<string, object, object> Conversions => new()
    {
        { "3.9", 0, 3 },
        { "-3.9", 0, -3 },
        { "\"12\"", 0, 12 },
        { "\"abc\"", 0, 0 },
        { "true", 7, 7 },
        { "[1,2]", 7, 7 },
        { "1e12", 7, 7 },
        { "\"2.5\"", 0f, 2.5f },
        { "false", true, false },
        { "\"true\"", false, false },
        { "1", false, false },
        { "20", "none", "20" },
        { "\"text\"", "none", "text" },
        { "[\"a\"]", "none", "none" },
        { "\"1,2\"", Vector2.One, new Vector2(1, 2) },
        { "\"1\"", Vector2.One, Vector2.Zero },
        { "\"1,x\"", Vector2.One, Vector2.One },
        { "5", Vector2.One, Vector2.One },
        { "\"1,2,3\"", Vector3.One, new Vector3(1, 2, 3) },
        { "\"1,0,0\"", Color.blue, new Color(1, 0, 0, 1) },
        { "\"1,0\"", Color.blue, new Color(0, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Values_convert_to_the_type_asked_for_or_give_the_default(string json, object defaultValue, object expected)
    {
        // The json argument is spliced in as raw JSON, so 3.9 becomes a number and a quoted "12" a
        // string.
        LoadDocument($$"""{ "k": {{json}} }""");

        // The theory data arrives boxed, so the switch recovers the static type that selects the
        // conversion.
        object actual = defaultValue switch
        {
            int d => config.GetValue("k", d),
            float d => config.GetValue("k", d),
            bool d => config.GetValue("k", d),
            string d => config.GetValue("k", d),
            Vector2 d => config.GetValue("k", d),
            Vector3 d => config.GetValue("k", d),
            Color d => config.GetValue("k", d),
            _ => throw new ArgumentException("unsupported default", nameof(defaultValue)),
        };

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void A_failed_conversion_is_not_cached()
    {
        LoadDocument("""{ "k": true }""");

        Assert.Equal(4, config.GetValue("k", 4));
        // The second default differs from the first: had the failed int read stored its 4, this
        // would return 4.
        Assert.Equal(5, config.GetValue("k", 5));
        Assert.True(config.GetValue("k", false));
    }

    [Fact]
    public void Unsupported_types_and_empty_keys_are_refused()
    {
        LoadDocument("""{ "k": 2 }""");

        // Double is not a readable type, even for a plain number. SetValue refuses it as well,
        // although Set takes a boxed double, as the numeric overrides show.
        Assert.Equal(9.0, config.GetValue("k", 9.0));
        Assert.Null(config.GetArray<double>("k"));
        Assert.False(config.SetValue("k", 1.0));
        Assert.False(config.SetValue("", 1));
        Assert.False(config.Set("", 1));
        Assert.False(config.Set("k", null));
        Assert.False(config.Set("k", new object()));
        Assert.False(config.Set("k", (short)3));
    }

    [Fact]
    public void Wide_integers_are_narrowed_and_fail_loudly_when_they_do_not_fit()
    {
        Assert.True(config.Set("a", 5L));
        Assert.True(config.Set("b", 6u));
        Assert.Equal(5, config.GetValue("a", 0));
        Assert.Equal(6, config.GetValue("b", 0));

        // A value too wide for int throws, unlike an unsupported type such as short, for which Set
        // returns false.
        Assert.Throws<OverflowException>(() => config.Set("c", long.MaxValue));
        Assert.Throws<OverflowException>(() => config.Set("c", uint.MaxValue));
    }

    [Fact]
    public void Arrays_are_converted_once_and_shared()
    {
        LoadDocument("""{ "levels": [1, 2.5, "3"], "mixed": [1, true], "single": 1 }""");

        float[]? first = config.GetArray<float>("levels");

        Assert.Equal(new[] { 1f, 2.5f, 3f }, first);
        // Callers share one array per element type, so a write to it would be seen by later
        // readers.
        Assert.Same(first, config.GetArray<float>("levels"));
        Assert.Equal(new[] { 1, 2, 3 }, config.GetArray<int>("levels"));
        // A single element that cannot be converted voids the whole array, and a lone value is not
        // wrapped into one.
        Assert.Null(config.GetArray<int>("mixed"));
        Assert.Null(config.GetArray<int>("single"));
        Assert.Null(config.GetArray<int>("missing"));
    }

    [Fact]
    public void A_double_array_is_stored_as_floats()
    {
        Assert.True(config.Set("k", new[] { 0.5, 1.25 }));

        Assert.Equal(new[] { 0.5f, 1.25f }, config.GetArray<float>("k"));
    }

    [Fact]
    public void Loading_raises_the_event_only_on_success()
    {
        int raised = 0;
        Config.OnLoaded += () => raised++;
        Resources.Mount("JSON/Good.json", "{}");
        // The text stops in mid-object, so this load fails in parsing, while the missing path
        // fails for want of a resource.
        Resources.Mount("JSON/Bad.json", "{ \"a\": ");

        Assert.False(config.Load("JSON/Missing.json"));
        Assert.False(config.Load("JSON/Bad.json"));
        Assert.False(config.loaded);
        Assert.Equal(0, raised);
        Assert.True(log.Contains(LogLevel.Warning, "Could not load configuration 'JSON/Bad.json'"));

        Assert.True(config.Load("JSON/Good.json"));
        Assert.True(config.loaded);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_failed_load_empties_the_store()
    {
        LoadDocument("""{ "k": 1 }""");
        config.Set("o", 2);

        // Both the document's k and the override o are gone afterwards; the previous state is not
        // kept as a fallback.
        config.Load("JSON/Missing.json");

        Assert.Equal(0, config.GetValue("k", 0));
        Assert.Equal(0, config.GetValue("o", 0));
    }
}
