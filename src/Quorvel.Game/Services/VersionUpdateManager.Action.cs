namespace Quorvel.Game;

/// <summary>The answers of the version check, kept in the profile; the check itself lives with the other services.</summary>
public partial class VersionUpdateManager
{
    public enum Action
    {
        NONE = 0,
        SUGGESTED_UPDATE = 1,
        MANDATORY_UPDATE = 2,
    }

    /// <summary>Reads an answer written in any spelling ("suggested-update", "Mandatory", "required"); anything else is none.</summary>
    public static Action ParseAction(string? text)
    {
        return Utils.NormalizedString(text) switch
        {
            "suggested" or "suggestedupdate" => Action.SUGGESTED_UPDATE,
            "mandatory" or "mandatoryupdate" or "required" => Action.MANDATORY_UPDATE,
            _ => Action.NONE,
        };
    }
}
