using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>The player's coins and purchases. The coin count is kept masked in memory and never goes below 0.</summary>
public sealed class ProfilePlayer : ProfileEntry
{
    /// <summary>Mask of the coin count in memory; a setting of the build, so it may differ between builds.</summary>
    public static readonly int COINS_KEY = ProfileKeys.ReadCoinsKey();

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

    public override void Reset()
    {
        coins = Config.instance.GetValue("profile.initialCoins", 0);
        adsRemoved = false;
        consentGranted = false;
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
    }

    public override JsonNode Save(DateTime timestamp) => new JsonObject
    {
        ["coins"] = coins,
        ["adsRemoved"] = adsRemoved,
        ["consentGranted"] = consentGranted,
    };

    internal static void ClearEventHandlers() => OnCoinCountChanged = null;
}
