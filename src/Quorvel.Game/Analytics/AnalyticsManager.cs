using System.Text;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The one way the game reports analytics: events are stamped with the player's user id, the run's session id
/// and the time, and handed to every logger under the manager. Nothing goes out before <see cref="Init"/> or
/// while <see cref="tracking"/> is off, and reporting never fails towards the caller.
/// </summary>
public sealed class AnalyticsManager : ManagerBase
{
    public const string UNKNOWN_USER_ID = "0000-0000-0000";

    private const string CROCKFORD_ALPHABET = "0123456789abcdefghjkmnpqrstvwxyz";

    private static AnalyticsManager? s_instance;
    private static string? m_userID;
    private static string? m_sessionID;

    private AnalyticsLoggerBase[] m_loggers = [];

    public delegate void InitializedEventHandler();

    /// <summary>Raised at the end of <see cref="Init"/>.</summary>
    public static event InitializedEventHandler? OnInitialized;

    public static AnalyticsManager? instance => s_instance;

    /// <summary>Twelve characters derived from the device, written "xxxx-xxxx-xxxx"; the same on every run.</summary>
    public static string userID => m_userID ??= DeriveUserID(Application.deviceUniqueIdentifier);

    /// <summary>A new GUID for every run of the application.</summary>
    public static string sessionID => m_sessionID ??= Guid.NewGuid().ToString("D");

    /// <summary>Reports go out only while this is on; <see cref="Init"/> turns it on.</summary>
    public bool tracking { get; set; }

    public override void Init()
    {
        m_loggers = GetComponentsInChildren<AnalyticsLoggerBase>();
        foreach (AnalyticsLoggerBase logger in m_loggers)
        {
            try
            {
                logger.Init(userID, sessionID);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Failed(logger, "Init", e);
            }
        }

        tracking = true;
        m_initialized = true;
        OnInitialized?.Invoke();
    }

    public static void ReportEvent(string eventID, Dictionary<string, object>? parameters)
    {
        AnalyticsManager? hub = ReportingHub();
        if (hub == null)
        {
            return;
        }

        DateTime now = DateTime.UtcNow;
        foreach (AnalyticsLoggerBase logger in hub.m_loggers)
        {
            try
            {
                logger.ReportEvent(userID, sessionID, now, eventID, parameters);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Failed(logger, eventID, e);
            }
        }
    }

    public static void ReportEvent(string eventID, string key, object value) =>
        ReportEvent(eventID, new Dictionary<string, object> { [key] = value });

    public static void ReportEvent(string eventID, string key0, object param0, string key1, object param1) =>
        ReportEvent(eventID, new Dictionary<string, object> { [key0] = param0, [key1] = param1 });

    public static void ReportEvent(string eventID, string key0, object param0, string key1, object param1, string key2, object param2) =>
        ReportEvent(eventID, new Dictionary<string, object> { [key0] = param0, [key1] = param1, [key2] = param2 });

    /// <summary>Something spent for something received; an empty type means nothing on that side.</summary>
    public static void ReportTransaction(
        string eventID,
        string spentType,
        string spentName,
        int spentAmount,
        string receivedType,
        string receivedName,
        int receivedAmount,
        Dictionary<string, object>? parameters)
    {
        AnalyticsManager? hub = ReportingHub();
        if (hub == null)
        {
            return;
        }

        DateTime now = DateTime.UtcNow;
        foreach (AnalyticsLoggerBase logger in hub.m_loggers)
        {
            try
            {
                logger.ReportTransaction(userID, sessionID, now, eventID, spentType, spentName, spentAmount, receivedType, receivedName, receivedAmount, parameters);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Failed(logger, eventID, e);
            }
        }
    }

    /// <summary>
    /// The user id of a device identifier: its hexadecimal digits (padded to 32) read as bytes, written in
    /// Crockford's Base32 in lower case, and the first twelve characters grouped by four.
    /// </summary>
    public static string DeriveUserID(string? deviceIdentifier)
    {
        try
        {
            var hex = new StringBuilder();
            foreach (char c in (deviceIdentifier ?? "").ToLowerInvariant())
            {
                if (char.IsAsciiHexDigit(c))
                {
                    hex.Append(c);
                }
            }

            while (hex.Length < 32)
            {
                hex.Append('0');
            }

            byte[] bytes = Convert.FromHexString(hex.ToString(0, hex.Length & ~1));
            string text = Base32(bytes).PadRight(12, '0');
            return $"{text[..4]}-{text[4..8]}-{text[8..12]}";
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return UNKNOWN_USER_ID;
        }
    }

    internal static void ResetForTests()
    {
        s_instance = null;
        m_userID = null;
        m_sessionID = null;
        OnInitialized = null;
    }

    protected override void Awake()
    {
        if (s_instance == null)
        {
            s_instance = this;
        }
    }

    protected override void OnApplicationQuit()
    {
        foreach (AnalyticsLoggerBase logger in m_loggers)
        {
            try
            {
                logger.Terminate();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Failed(logger, "Terminate", e);
            }
        }
    }

    private static AnalyticsManager? ReportingHub()
    {
        AnalyticsManager? hub = s_instance;
        return hub != null && hub.tracking && hub.m_loggers.Length > 0 ? hub : null;
    }

    // Loggers are meant to swallow their own errors; one that does not still never reaches the caller.
    private static void Failed(AnalyticsLoggerBase logger, string what, Exception e) =>
        Log.Warning($"[{logger.GetType().Name}] {what} failed: {e.Message}");

    // Five bits a character, most significant first; the last group is padded with "=" to eight characters.
    internal static string Base32(byte[] bytes)
    {
        var sb = new StringBuilder(((bytes.Length + 4) / 5) * 8);
        int buffer = 0;
        int bits = 0;
        foreach (byte b in bytes)
        {
            buffer = (buffer << 8) | b;
            bits += 8;
            while (bits >= 5)
            {
                bits -= 5;
                sb.Append(CROCKFORD_ALPHABET[(buffer >> bits) & 31]);
            }

            buffer &= (1 << bits) - 1;
        }

        if (bits > 0)
        {
            sb.Append(CROCKFORD_ALPHABET[(buffer << (5 - bits)) & 31]);
        }

        while (sb.Length % 8 != 0)
        {
            sb.Append('=');
        }

        return sb.ToString();
    }
}
