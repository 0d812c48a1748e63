/*
 * Pins down the helpers in Utils: text normalising, rounding, element lookup and binding, alpha,
 * random picks and mail addresses. The lookup and binding tests share the small element tree built
 * by Tree, while the search without a parent mounts and loads two scenes of its own. Tests that
 * draw random numbers first put a seeded generator into Utils.random, so their outcome is
 * repeatable. Null, empty and zero inputs are tested beside the normal ones because the helpers
 * return a plain result for them.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.App;

public sealed class UtilsTests : GameTest
{
    /// <summary>
    /// Spaces, tabs, line breaks, underscores, hyphens and apostrophes are dropped and letters
    /// lowered, so differently written names compare equal. Null becomes an empty string.
    /// </summary>
    [Theory]
    [InlineData(" On_Level-Loaded ", "onlevelloaded")]
    [InlineData("don't", "dont")]
    [InlineData("ON INIT", "oninit")]
    [InlineData("\tShow\n", "show")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void NormalizedString(string? text, string expected)
    {
        Assert.Equal(expected, Utils.NormalizedString(text));
    }

    /// <summary>
    /// The value is divided by the interval, rounded half to even and multiplied back: 25 / 10 =
    /// 2.5 goes to 2 and gives 20, while 35 / 10 = 3.5 goes to 4 and gives 40. An interval of 0
    /// returns the value unchanged.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1f, 2f)]
    [InlineData(3.5f, 1f, 4f)]
    [InlineData(-2.5f, 1f, -2f)]
    [InlineData(25f, 10f, 20f)]
    [InlineData(35f, 10f, 40f)]
    [InlineData(45f, 10f, 40f)]
    [InlineData(55f, 10f, 60f)]
    [InlineData(0.123456f, 0.0001f, 0.1235f)]
    [InlineData(7f, 0f, 7f)]
    public void RoundToNearest_sends_halves_to_the_even_multiple(float x, float interval, float expected)
    {
        Assert.Equal(expected, Utils.RoundToNearest(x, interval), 1e-6f);
        // The cast selects the double overload, which has to agree with the float one.
        Assert.Equal(expected, Utils.RoundToNearest((double)x, interval), 1e-6);
    }

    /// <summary>
    /// Whole-number division would lose the fraction before rounding: 8 / 5 would be 1 and give 5,
    /// where 1.6 rounds to 2 and gives 10. Likewise -15 / 10 = -1.5 goes to the even -2.
    /// </summary>
    [Theory]
    [InlineData(25, 10, 20)]
    [InlineData(35, 10, 40)]
    [InlineData(-15, 10, -20)]
    [InlineData(7, 5, 5)]
    [InlineData(8, 5, 10)]
    public void RoundToNearest_of_integers_divides_in_floating_point(int x, int interval, int expected)
    {
        Assert.Equal(expected, Utils.RoundToNearest(x, interval));
    }

    /// <summary>
    /// Title occurs at two depths to show which match wins, Deep sits two levels below Panel, and
    /// the inactive Button holds the only Image.
    /// </summary>
    private static Element Tree()
    {
        // Root ─ Panel ─ Title
        //      │       └ Inner ─ Title (grandchild of Panel)
        //      └ Button (inactive)
        return Templates.InstantiateJson("""
            {
              "name": "Root",
              "children": [
                { "name": "Panel", "children": [
                  { "name": "Title" },
                  { "name": "Inner", "children": [ { "name": "Deep" }, { "name": "Title" } ] } ] },
                { "name": "Button", "active": false, "components": [ { "$type": "Image" } ] }
              ]
            }
            """);
    }

    [Fact]
    public void A_name_is_found_depth_first_inactive_elements_included()
    {
        // The search includes the starting element itself. The last argument makes it ignore case,
        // and an empty name or a null start gives null.
        Element root = Tree();

        Assert.Same(root, Utils.FindTransform(root, "Root", false));
        Assert.Equal("Root/Panel/Title", Utils.FindTransform(root, "Title", false)!.path);
        Assert.Equal("Root/Panel/Inner/Deep", Utils.FindTransform(root, "Deep", false)!.path);
        Assert.Equal("Root/Button", Utils.FindTransform(root, "Button", false)!.path);
        Assert.Null(Utils.FindTransform(root, "button", false));
        Assert.Equal("Root/Button", Utils.FindTransform(root, "button", true)!.path);
        Assert.Null(Utils.FindTransform(root, "", false));
        Assert.Null(Utils.FindTransform(null, "Root", false));
    }

    [Fact]
    public void A_path_walks_direct_children_after_its_first_segment()
    {
        Element root = Tree();

        // The first segment may match at any depth, as Inner does, but each later one must be a
        // direct child of the match before it. Panel/Deep therefore fails although Deep lies
        // further down inside Panel.
        Assert.Equal("Root/Panel/Inner/Deep", Utils.FindTransform(root, "Inner/Deep", false)!.path);
        Assert.Equal("Root/Panel/Title", Utils.FindTransform(root, "Panel/Title", false)!.path);
        Assert.Null(Utils.FindTransform(root, "Panel/Deep", false));
        Assert.Null(Utils.FindTransform(root, "Panel/Missing/Title", false));
    }

    [Fact]
    public void Binding_an_absent_name_keeps_a_component_but_clears_an_element()
    {
        Element root = Tree();
        Image? image = root.Find("Button")!.GetComponent<Image>();
        Element? element = root;

        // Both names are absent: the component reference keeps its old value, the element
        // reference is set to null.
        Utils.BindComponent(ref image, "Nowhere", root);
        Utils.BindElement(ref element, "Nowhere", root);

        Assert.NotNull(image);
        Assert.Null(element);

        // Title exists but has no Image, and that does clear the reference, unlike a name that is
        // not found.
        Utils.BindComponent(ref image, "Title", root);
        Assert.Null(image);
        Utils.BindComponent(ref image, "Button", root);
        Assert.NotNull(image);
        Utils.BindTransform(ref element, "Deep", root);
        Assert.Equal("Deep", element!.name);
    }

    [Fact]
    public void Without_a_parent_the_loaded_scenes_are_searched()
    {
        Resources.Mount("Scenes/First.json", """{ "name": "First", "children": [ { "name": "Shared" }, { "name": "OnlyFirst" } ] }""");
        Resources.Mount("Scenes/Second.json", """{ "name": "Second", "children": [ { "name": "Shared", "children": [ { "name": "Marker" } ] } ] }""");
        _ = host;
        SceneManager.LoadScene("First", LoadSceneMode.Additive);
        SceneManager.LoadScene("Second", LoadSceneMode.Additive);

        // Both scenes have a Shared, and the one loaded first wins. Shared/Marker exists only in
        // Second, so a failed path in First must not end the search. The canvas above the scenes
        // is not itself a match.
        Assert.Equal("Canvas/First/Shared", Utils.FindElement("Shared")!.path);
        Assert.NotNull(Utils.FindElement("Shared/Marker"));
        Assert.NotNull(Utils.FindElement("onlyfirst", true));
        Assert.Null(Utils.FindElement("Canvas"));
    }

    [Fact]
    public void SetAlpha_keeps_the_colour_and_clamps()
    {
        Image image = new Element("I").AddComponent<Image>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);

        // The float overload takes 0 to 1 and the int overload 0 to 255, so 51 means 51 / 255 =
        // 0.2. Both clamp, and a null image is ignored.
        Utils.SetAlpha(image, 1.5f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), image.color);
        Utils.SetAlpha(image, 51);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.2f), image.color);
        Utils.SetAlpha(image, -3);
        Assert.Equal(0f, image.color.a);
        Utils.SetAlpha(null, 0.5f);
    }

    [Fact]
    public void Shuffle_reaches_every_permutation_evenly()
    {
        // Drawing j below i instead of up to i reaches only the cyclic permutations (2 of 6).
        Utils.random = new Random(1234);
        var counts = new Dictionary<string, int>();
        for (int n = 0; n < 60000; n++)
        {
            int[] items = [1, 2, 3];
            Utils.Shuffle(items);
            string key = string.Join("", items);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        Assert.Equal(6, counts.Count);
        // 60000 shuffles over 6 orders average 10000 each; the allowed 6 percent either way is
        // more than six standard deviations of an even shuffle, yet narrow enough to expose a
        // biased one.
        Assert.All(counts.Values, c => Assert.InRange(c, 9400, 10600));
    }

    [Fact]
    public void Random_picks_cover_the_input_and_survive_empty_input()
    {
        Utils.random = new Random(99);
        var seen = new HashSet<string>();
        string[] words = ["a", "b", "c"];
        // With 200 draws from three words, an even pick practically cannot miss one.
        for (int i = 0; i < 200; i++)
        {
            seen.Add(Utils.GetRandomElement(words)!);
        }

        Assert.Equal(3, seen.Count);
        Assert.Null(Utils.GetRandomElement<string>((string[]?)null));
        // An empty list yields the default of its element type, which is 0 for int.
        Assert.Equal(0, Utils.GetRandomElement(new List<int>()));
        Utils.Shuffle((List<int>?)null);
        var one = new List<int> { 5 };
        Utils.Shuffle(one);
        Assert.Equal([5], one);
    }

    /// <summary>
    /// An empty body leaves out the body parameter altogether. Spaces become %20, and a plus sign
    /// or ampersand in the text is escaped so that it cannot be read as part of the query.
    /// </summary>
    [Theory]
    [InlineData("help@quorvel.example", "Quorvel feedback", "", "mailto:help@quorvel.example?subject=Quorvel%20feedback")]
    [InlineData("a@b.c", "1+1 & more", "Line one\nDéjà vu", "mailto:a@b.c?subject=1%2B1%20%26%20more&body=Line%20one%0ADéjà%20vu")]
    public void Email_addresses_escape_subject_and_body(string to, string subject, string body, string expected)
    {
        // The case data keeps the accented letters readable; here they turn into their UTF-8 bytes
        // in percent form, é as C3 A9 and à as C3 A0.
        string expectedEscaped = expected.Replace("Déjà", "D%C3%A9j%C3%A0", StringComparison.Ordinal);

        Assert.Equal(expectedEscaped, Utils.EmailAddress(to, subject, body));
    }

    [Fact]
    public void SendEmail_opens_the_address()
    {
        string? opened = null;
        // Replaces the opener with one that records the address and reports success, so no mail
        // program starts.
        Application.services.openUrl = url =>
        {
            opened = url;
            return true;
        };

        Utils.SendEmail("x@y.z", "Hi", null);

        Assert.Equal("mailto:x@y.z?subject=Hi", opened);
    }
}
