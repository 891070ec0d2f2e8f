using System.Globalization;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// The developer's test commands behind the debug console. Each takes the text of the console's
/// input box and returns one line saying what it did (or why it did nothing).
/// </summary>
public static class DebugCommands
{
    /// <summary>The console exists only when the game was started with --debug.</summary>
    public static bool Enabled { get; set; }

    public static string ClearRecord()
    {
        PX_CoreData._instance.ClearData_Character();
        Debug.Log("~~~debug: saved record cleared");
        return "Saved record cleared. Restart the game to play as a new player.";
    }

    public static string SetDiamonds(string input)
    {
        if (!TryCount(input, out var n)) return "Set diamonds: type a whole number (0 or more).";
        PX_CoreData._instance.Diamond = n;
        Debug.Log($"~~~debug: diamonds set to {n}");
        return $"Diamonds: {n}.";
    }

    public static string RequestModelDetail(string input)
    {
        if (!TryId(input, out var id)) return "Model detail: type a model id (a whole number above 0).";
        PX_ServerCommunication._instance.SendCommunication(EPostType.RefreshModleDetail, id.ToString(CultureInfo.InvariantCulture), null);
        return $"Model {id}: detail requested.";
    }

    public static string LikeModel(string input)
    {
        if (!TryId(input, out var id)) return "Like: type a model id (a whole number above 0).";
        PX_ServerCommunication._instance.SendCommunication(EPostType.LikeModel, "", ServerJson.ToJson(new CC_Info { id = id }));
        return $"Model {id}: like sent.";
    }

    /// <summary>Moves the newbie guide to step <c>n</c> (0 starts it again, -1 ends it), saved at once.</summary>
    public static string GuideStep(string input)
    {
        if (!int.TryParse(input?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < -1)
            return "Guide step: type a step number (0 or more, or -1 for done).";
        var info = PX_CoreData._instance._archivedData._guideInfo ?? new SNewbieGuideInfo();
        info._guideStart = n;
        PX_CoreData._instance.RefreshNewbieGuide(info);
        Debug.Log($"~~~debug: guide step set to {n}");
        return $"Guide: step {n} (from the next start).";
    }

    /// <summary>Starts a rewarded ad for more undo steps, as the play screen's button does.</summary>
    public static string SponsoredBreak()
    {
        if (!PX_AD_Logic._instance.IsAvailableAD(PX_ConstData.AD_AddUndoNumer, 0)) return "Sponsored break: none ready.";
        PX_AD_Logic._instance.AD_PlayAddUndoNumber();
        return "Sponsored break started: watch it to the end for 100 more undo steps.";
    }

    static bool TryCount(string input, out int n) =>
        int.TryParse(input?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n) && n >= 0;

    static bool TryId(string input, out int id) =>
        int.TryParse(input?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out id) && id > 0;
}
