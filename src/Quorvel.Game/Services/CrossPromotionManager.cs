using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Holds the banners of the pause popup that point the player to our other games and worlds.</summary>
public sealed class CrossPromotionManager : ManagerBase
{
    public const string FILE = "JSON/CrossPromotion.json";

    /// <summary>One banner: the promoted game's id for analytics, the resource path of its picture and its link.</summary>
    public sealed class Entry
    {
        public string id = "";
        public string image = "";
        public string url = "";
    }

    private static CrossPromotionManager? s_instance;

    private Entry[]? m_banners;
    private Entry? m_banner;
    private CrossPromotionBanner? m_bannerRecord;

    public static CrossPromotionManager? instance => s_instance;

    public Entry[]? banners => m_banners;

    /// <summary>The banner chosen for the next pause popup, or none.</summary>
    public Entry? banner => m_banner;

    /// <summary>The chosen banner in the form the pause popup reads; kept so that asking allocates nothing.</summary>
    public CrossPromotionBanner? bannerRecord => m_bannerRecord;

    public override void Init()
    {
        try
        {
            JsonNode? root = JSONUtils.LoadResource(FILE);
            if (root == null)
            {
                Log.Warning($"[CrossPromotionManager] Could not read '{FILE}'");
                return;
            }

            m_banners = root["android"]?["banners"] is JsonArray { Count: > 0 } list ? ReadEntries(list) : null;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"[CrossPromotionManager] Could not read '{FILE}': {e.Message}");
            m_banners = null;
            return;
        }

        m_initialized = true;
    }

    public bool CanShowBanner() => m_banners is { Length: > 0 } && Config.instance.GetValue("ads.crossPromotion.bannersEnabled", false);

    public void LoadRandomBanner()
    {
        m_banner = Utils.GetRandomElement(m_banners);
        m_bannerRecord = m_banner == null ? null : new CrossPromotionBanner(m_banner.id, m_banner.image, m_banner.url);
    }

    internal static void ResetForTests() => s_instance = null;

    protected override void Awake()
    {
        if (s_instance == null)
        {
            s_instance = this;
            return;
        }

        Log.Warning("Multiple instances of CrossPromotionManager found");
    }

    protected override void OnDestroy()
    {
        if (s_instance == this)
        {
            s_instance = null;
        }
    }

    private static Entry[] ReadEntries(JsonArray list)
    {
        var entries = new Entry[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            JsonNode? item = list[i];
            entries[i] = new Entry { id = JSONUtils.StringOr(item?["id"], ""), image = JSONUtils.StringOr(item?["image"], ""), url = JSONUtils.StringOr(item?["url"], "") };
        }

        return entries;
    }

}
