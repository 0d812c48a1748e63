using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// A destination for the game's analytics, attached under the <see cref="AnalyticsManager"/>. Loggers swallow
/// their own errors; the same parameter map is handed to every logger in turn, and a logger may add to it.
/// </summary>
public abstract class AnalyticsLoggerBase : Component
{
    public virtual void Init(string userID, string sessionID)
    {
    }

    /// <summary>The application is quitting.</summary>
    public virtual void Terminate()
    {
    }

    public abstract void ReportEvent(string userID, string sessionID, DateTime timestamp, string eventID, Dictionary<string, object>? parameters);

    /// <summary>Something spent for something received; an empty type means nothing on that side.</summary>
    public virtual void ReportTransaction(
        string userID,
        string sessionID,
        DateTime timestamp,
        string eventID,
        string spentType,
        string spentName,
        int spentAmount,
        string receivedType,
        string receivedName,
        int receivedAmount,
        Dictionary<string, object>? parameters)
    {
    }
}

/// <summary>A logger kept for development builds; it reports nothing.</summary>
public sealed class ConsoleAnalyticsLogger : AnalyticsLoggerBase
{
    public override void ReportEvent(string userID, string sessionID, DateTime timestamp, string eventID, Dictionary<string, object>? parameters)
    {
    }
}

/// <summary>A logger kept for development builds; it reports nothing.</summary>
public sealed class LocalFileAnalyticsLogger : AnalyticsLoggerBase
{
    public override void ReportEvent(string userID, string sessionID, DateTime timestamp, string eventID, Dictionary<string, object>? parameters)
    {
    }
}
