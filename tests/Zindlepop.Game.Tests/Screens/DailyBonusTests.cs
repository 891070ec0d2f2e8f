/*
 * Checks when the daily diamond bonus falls due and what claiming it pays and stores. One test
 * hands stored and current dates straight to PX_DailyBonus.IsDue; the others boot the game and
 * look at the dialog, the diamond count and the saved record. The clock is the static PX_Time.Now,
 * so the test that replaces it puts the old one back in a finally block.
 */
using SUIFW;
using Zindlepop.Engine;

namespace Zindlepop.Tests.Screens;

public class DailyBonusTests : ScreenTestBase
{
    /// <summary>
    /// The stored date counts as a whole: 31 December 2025 lies before 1 January 2026 although its
    /// month and day are both larger. A record of zeros is due, a claim dated after today is not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 2026, 12, 17, true)]
    [InlineData(2026, 12, 16, 2026, 12, 17, true)]
    [InlineData(2026, 12, 17, 2026, 12, 17, false)]
    [InlineData(2027, 1, 1, 2026, 12, 17, false)]
    [InlineData(2025, 12, 31, 2026, 1, 1, true)]
    [InlineData(2026, 11, 30, 2026, 12, 1, true)]
    public void TheBonusIsDueWhenTheLastClaimLiesBeforeToday(int y, int m, int d, int ty, int tm, int td, bool due)
    {
        var rec = new ArchivedData_Character { _timeYear = y, _timeMonth = m, _timeDay = d };
        Assert.Equal(due, PX_DailyBonus.IsDue(rec, new DateTime(ty, tm, td, 9, 0, 0)));
    }

    [Fact]
    public void ANewPlayerClaimsOnceOnTheFirstPlayAndAgainOnlyAfterMidnight()
    {
        var clock = new DateTime(2026, 12, 17, 23, 59, 0);
        var old = PX_Time.Now;
        // Replaced before the boot, so the first start already reads 23:59 on 17 December.
        PX_Time.Now = () => clock;
        try
        {
            BootAndPlay();
            Assert.True(Shown(SysDefine.UI_PATH_VIPBONUS));
            int before = Rec._diamondNumber;
            int bonus = PX_CoreData._globalData.VipRewardDiamond;
            Assert.Equal("x" + bonus, TextOf("Panel/Body/TextTips"));
            Click("BtnClaim");
            Host.RunFrames(10);
            Assert.False(Shown(SysDefine.UI_PATH_VIPBONUS));
            Assert.Equal(before + bonus, Rec._diamondNumber);
            var saved = Saved();
            Assert.Equal((2026, 12, 17, before + bonus), (saved._timeYear, saved._timeMonth, saved._timeDay, saved._diamondNumber));

            // Shown again the same day (nothing in the game does, a script could): it pays nothing.
            M.ShowUIForms(SysDefine.UI_PATH_VIPBONUS, null);
            Host.RunFrames(5);
            Click("BtnClaim");
            Assert.Equal(before + bonus, Rec._diamondNumber);

            // Past midnight the next start finds it due; with the clock set back before the claim it is not.
            clock = clock.AddMinutes(2);
            // Cleared first, so the assert sees what CalculatedVipReward sets: two minutes after
            // 23:59 it is 18 December, one day after the stored claim.
            PX_CoreData._instance._isShowOfflineEarningsBall = false;
            PX_CoreData._instance.CalculatedVipReward();
            Assert.True(PX_CoreData._instance._isShowOfflineEarningsBall);
            clock = new DateTime(2026, 12, 10, 12, 0, 0);
            PX_CoreData._instance._isShowOfflineEarningsBall = false;
            PX_CoreData._instance.CalculatedVipReward();
            Assert.False(PX_CoreData._instance._isShowOfflineEarningsBall);
        }
        finally { PX_Time.Now = old; }
    }

    [Fact]
    public void ABonusNotDueOpensNoDialog()
    {
        BootAndPlay(Claimed);
        Assert.False(PX_CoreData._instance._isShowOfflineEarningsBall);
        Assert.False(Shown(SysDefine.UI_PATH_VIPBONUS));
    }
}
