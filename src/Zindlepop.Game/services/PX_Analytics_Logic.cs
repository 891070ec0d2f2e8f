/*
 * Turns an event kind and its value into the two strings PX_SDK.LogEvent takes: the enum member's
 * name becomes the event type, so renaming a member changes what is logged, while renumbering does
 * not.
 */
namespace Zindlepop;

public enum EAnalyticsType
{
    Getdecal = 0, Share_Normal = 1, Share_Finish = 2, PlayModel = 3, FinishModel = 4, Page = 5, GetBall = 6,
    UnlockModel = 7, UseGem = 8, Gift = 9, Share = 10, Background = 11, AdReward = 12, AdGameEnd = 13,
    NewUser = 14, Community = 15, Shop = 16, UnlockTools = 17,
}

public class PX_Analytics_Logic : Singleton<PX_Analytics_Logic>
{
    public void SendLogEvent(EAnalyticsType type, int value) =>
        PX_SDK._instance.LogEvent(type.ToString(), value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void SendLogEvent(EAnalyticsType type, string value) => PX_SDK._instance.LogEvent(type.ToString(), value);
}
