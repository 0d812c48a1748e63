/*
 * Checks what the DeltaDNA logger hands to the analytics service, using a fake that keeps the
 * events. The constructor installs the fake as the static client, already started, and sets the
 * application version to 2.0.1. Tests call the logger directly, without a hub, and read the event
 * names and parameter maps from the fake. Attribution takes another path: AppsFlyerInitializer
 * receives the conversion data, and the logger reports it during Init or when it arrives later.
 */
using System.Text.Json;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Analytics;

public sealed class DeltaDNAAnalyticsLoggerTests : GameTest
{
    private readonly FakeAnalyticsService m_service = new() { started = true };

    public DeltaDNAAnalyticsLoggerTests()
    {
        DeltaDNAInitializer.client = m_service;
        Application.services = new PlatformServices { persistentDataPath = dataDir, version = "2.0.1" };
    }

    private DeltaDNAAnalyticsLogger Create()
    {
        // Read only for its effect, before the element is made.
        _ = host;
        return new Element("Logger").AddComponent<DeltaDNAAnalyticsLogger>();
    }

    private static string Json(object value) => JsonSerializer.Serialize(value);

    /// <summary>
    /// The caller's userLevel of 99 stays although the profile says 4: a common parameter fills a
    /// gap and never overwrites. The key order shows the caller's entries first.
    /// </summary>
    [Fact]
    public void Common_parameters_are_added_after_the_callers_and_never_replace_them()
    {
        Profile.instance.progress.level = 4;
        Profile.instance.player.coins = 120;
        var parameters = new Dictionary<string, object> { ["userLevel"] = 99, ["worldName"] = "forest" };

        Create().ReportEvent("u", "s", DateTime.UtcNow, "levelStarted", parameters);

        (string name, Dictionary<string, object> sent) = Assert.Single(m_service.events);
        Assert.Equal("levelStarted", name);
        Assert.Equal(["userLevel", "worldName", "clientVersion", "userCoinBalance"], sent.Keys);
        Assert.Equal(99, sent["userLevel"]);
        Assert.Equal("2.0.1", sent["clientVersion"]);
        Assert.Equal(120, sent["userCoinBalance"]);
    }

    /// <summary>
    /// Init, an event and a transaction are each tried, and none may reach a service that is not
    /// running.
    /// </summary>
    [Fact]
    public void Nothing_is_recorded_before_the_service_has_started()
    {
        m_service.started = false;
        DeltaDNAAnalyticsLogger logger = Create();
        logger.Init("u", "s");
        logger.ReportEvent("u", "s", DateTime.UtcNow, "levelStarted", null);
        logger.ReportTransaction("u", "s", DateTime.UtcNow, "transaction", "", "", 0, "currency", "coins", 5, null);

        Assert.Empty(m_service.events);
    }

    /// <summary>
    /// The type picks the shape. An empty type gives an empty object, a type such as "currency" or
    /// "softCURRENCY" goes under virtualCurrencies whatever its case, and "powerUp" goes under
    /// items.
    /// </summary>
    [Theory]
    [InlineData("", "", 0, "{}")]
    [InlineData("powerUp", "hint", 1, """{"items":[{"item":{"itemType":"powerUp","itemName":"hint","itemAmount":1}}]}""")]
    [InlineData("currency", "coins", 80, """{"virtualCurrencies":[{"virtualCurrency":{"virtualCurrencyType":"PREMIUM_GRIND","virtualCurrencyName":"coins","virtualCurrencyAmount":80}}]}""")]
    [InlineData("softCURRENCY", "coins", 3, """{"virtualCurrencies":[{"virtualCurrency":{"virtualCurrencyType":"PREMIUM_GRIND","virtualCurrencyName":"coins","virtualCurrencyAmount":3}}]}""")]
    public void Transaction_sides_take_the_services_shape(string type, string name, int amount, string expected)
    {
        Create().ReportTransaction("u", "s", DateTime.UtcNow, "transaction", type, name, amount, "", "", 0,
            new Dictionary<string, object> { ["productsSpent"] = "caller's", ["transactionName"] = "hint" });

        (string eventName, Dictionary<string, object> sent) = Assert.Single(m_service.events);
        Assert.Equal("transaction", eventName);
        // Unlike the common parameters, the product entries replace the caller's value of the same
        // name, while transactionName passes through.
        Assert.Equal(expected, Json(sent["productsSpent"]));
        Assert.Equal("{}", Json(sent["productsReceived"]));
        Assert.Equal("hint", sent["transactionName"]);
    }

    /// <summary>
    /// The channel is chosen in this order: the Facebook flag if true, then the media source, then
    /// "organic" for an organic status, else "unknown". The status is put in upper case, and the
    /// flag may be text or a JSON boolean.
    /// </summary>
    [Theory]
    [InlineData("""{"is_fb":"TRUE","media_source":"ads_net","af_status":"Non-organic"}""", "facebook", "NON-ORGANIC", true)]
    [InlineData("""{"media_source":"ads_net","af_status":"Non-organic"}""", "ads_net", "NON-ORGANIC", null)]
    [InlineData("""{"af_status":"Organic"}""", "organic", "ORGANIC", null)]
    [InlineData("""{"af_status":"Non-organic"}""", "unknown", "NON-ORGANIC", null)]
    [InlineData("""{"is_fb":false}""", "unknown", null, false)]
    public void Attribution_names_the_channel(string data, string channel, string? status, bool? facebook)
    {
        Dictionary<string, object> map = DeltaDNAAnalyticsLogger.BuildAttribution(data)!;

        Assert.Equal(channel, map["acquisitionChannel"]);
        Assert.Equal(status, map.GetValueOrDefault("afAttrStatus"));
        Assert.Equal(facebook, map.GetValueOrDefault("afAttrIsFacebook"));
    }

    [Fact]
    public void Attribution_copies_its_texts_and_cost_and_is_sent_without_the_other_common_parameters()
    {
        // The data arrives before the logger exists, so Init has to pick it up and send it after
        // gameStarted.
        AppsFlyerInitializer.OnConversionDataSuccess(
            """{"campaign":"spring","af_sub3":7,"adset_id":"a1","cost_cents_USD":"250","unknown_key":"x"}""");
        DeltaDNAAnalyticsLogger logger = Create();
        logger.Init("u", "s");

        Assert.Equal(["gameStarted", "appsFlyerAttribution"], m_service.events.Select(e => e.name));
        // This event carries 1.2.3 and the attribution 2.0.1, so the two do not take their version
        // from the same place.
        Assert.Equal("1.2.3", m_service.events[0].parameters["clientVersion"]);
        Assert.Equal("fr_FR", m_service.events[0].parameters["userLocale"]);
        Dictionary<string, object> map = m_service.events[1].parameters;
        // The full key list shows that unknown_key is dropped and that the user's level and coins
        // are not added.
        Assert.Equal(
            ["acquisitionChannel", "afAttrCampaign", "afAttrSub3", "afAttrAdsetID", "afAttrCostValue", "afAttrCostCurrency", "clientVersion"],
            map.Keys);
        // The number 7 is sent as text, and the 250 cents, given as text, become 2.5.
        Assert.Equal("7", map["afAttrSub3"]);
        Assert.Equal(2.5f, map["afAttrCostValue"]);
        Assert.Equal("2.0.1", map["clientVersion"]);
    }

    [Fact]
    public void Attribution_arriving_later_is_reported_when_it_comes_and_malformed_data_is_dropped()
    {
        // With this set, Init sends no gameStarted, so the event list stays empty until
        // attribution arrives.
        m_service.sendsOwnStartEvent = true;
        Create().Init("u", "s");
        Assert.Empty(m_service.events);

        // Text that is not JSON gives no event and no exception, and the valid data after it must
        // still be reported.
        AppsFlyerInitializer.OnConversionDataSuccess("not json");
        Assert.Empty(m_service.events);

        AppsFlyerInitializer.OnConversionDataSuccess("""{"af_status":"Organic"}""");
        Assert.Equal("appsFlyerAttribution", Assert.Single(m_service.events).name);
    }
}
