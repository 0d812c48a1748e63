using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>
/// The player's coins and purchases. The coin count is kept masked in memory and never goes below 0. Beside what
/// the store's purchases paid out, the section keeps which of them it holds, so a purchase and the record that it
/// was paid reach the disk in one write; older builds read the section without that list.
/// </summary>
public sealed class ProfilePlayer : ProfileEntry
{
    /// <summary>Mask of the coin count in memory; a setting of the build, so it may differ between builds.</summary>
    public static readonly int COINS_KEY = ProfileKeys.ReadCoinsKey();

    /// <summary>
    /// How many paid purchases are remembered. The store delivers a purchase again only until the game has
    /// answered it, which happens within a run or two; the list only has to outlast that.
    /// </summary>
    public const int MAX_GRANTED_PURCHASES = 64;

    private const string GRANTED_PURCHASES = "grantedPurchases";

    private readonly List<string> m_grantedPurchases = [];
    private int m_coins = COINS_KEY;

    public delegate void CoinCountChangedEventHandler(int before, int after);

    /// <summary>Raised on every write of <see cref="coins"/>, even when the count stays the same.</summary>
    public static event CoinCountChangedEventHandler? OnCoinCountChanged;

    public override string key => "player";

    /// <summary>The only coin balance of the game.</summary>
    public int coins
    {
        get => m_coins ^ COINS_KEY;
        set
        {
            int before = coins;
            int after = Math.Max(0, value);
            m_coins = after ^ COINS_KEY;
            OnCoinCountChanged?.Invoke(before, after);
        }
    }

    public bool adsRemoved { get; set; }

    public bool consentGranted { get; set; }

    /// <summary>The store's transactions whose payouts this profile holds, oldest first.</summary>
    public IReadOnlyList<string> grantedPurchases => m_grantedPurchases;

    public bool HasGranted(string? transactionID) => !string.IsNullOrEmpty(transactionID) && m_grantedPurchases.Contains(transactionID);

    /// <summary>Records a paid purchase; it is saved with the next save of the profile.</summary>
    public void AddGranted(string? transactionID)
    {
        if (string.IsNullOrEmpty(transactionID) || m_grantedPurchases.Contains(transactionID))
        {
            return;
        }

        m_grantedPurchases.Add(transactionID);
        if (m_grantedPurchases.Count > MAX_GRANTED_PURCHASES)
        {
            m_grantedPurchases.RemoveAt(0);
        }
    }

    public override void Reset()
    {
        coins = Config.instance.GetValue("profile.initialCoins", 0);
        adsRemoved = false;
        consentGranted = false;
        m_grantedPurchases.Clear();
    }

    public override void Load(JsonNode? data, int version)
    {
        if (data == null)
        {
            return;
        }

        var read = new ProfileReader(data, key);
        coins = read.Count("coins");
        adsRemoved = read.Bool("adsRemoved");
        consentGranted = read.Bool("consentGranted");
        m_grantedPurchases.Clear();
        foreach (string id in read.Strings(GRANTED_PURCHASES))
        {
            AddGranted(id);
        }
    }

    /// <summary>The list of paid purchases is written only once there is one, so a profile without purchases reads as before.</summary>
    public override JsonNode Save(DateTime timestamp)
    {
        var data = new JsonObject
        {
            ["coins"] = coins,
            ["adsRemoved"] = adsRemoved,
            ["consentGranted"] = consentGranted,
        };
        if (m_grantedPurchases.Count > 0)
        {
            var list = new JsonArray();
            foreach (string id in m_grantedPurchases)
            {
                list.Add((JsonNode)id);
            }

            data[GRANTED_PURCHASES] = list;
        }

        return data;
    }

    internal static void ClearEventHandlers() => OnCoinCountChanged = null;
}
