/*
 * Checks when the daily diamond bonus falls due and what claiming it changes. Each test sets the
 * clock, and where needed a stored claim date or altered tables, before Core.Init, because Init
 * reads them and raises the flag that shows the bonus. A claim is then judged by the balance in
 * memory and by the record on disk.
 */
using Zindlepop.Engine;

namespace Zindlepop.Tests.Data;

public class DailyBonusTests : DataTestBase
{
    static PX_CoreData Core => PX_CoreData._instance;

    void StoreClaimDate(int y, int m, int d)
    {
        var store = new PX_FileReadWirte();
        store.Init("CharacterData");
        store.Wirte(new ArchivedData_Character { _timeYear = y, _timeMonth = m, _timeDay = d, _diamondNumber = 40 });
    }

    /// <summary>
    /// Dates are compared as a whole: 31 December 2025 lies before 1 January 2026 although its
    /// month and day are larger. A claim date in the future is not due, and 0/0/0, meaning no claim
    /// yet, is.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 16, "2026-12-17", true)]
    [InlineData(2026, 12, 17, "2026-12-17", false)]
    [InlineData(2027, 1, 1, "2026-12-17", false)]
    [InlineData(2025, 12, 31, "2026-01-01", true)]
    [InlineData(2026, 11, 30, "2026-12-01", true)]
    [InlineData(2026, 12, 1, "2026-11-30", false)]
    [InlineData(2026, 1, 31, "2026-02-01", true)]
    [InlineData(0, 0, 0, "2026-12-17", true)]
    public void The_bonus_is_due_when_the_last_claim_lies_before_today(int y, int m, int d, string today, bool due)
    {
        StoreClaimDate(y, m, d);
        // The clock stands at 23:59:24, so the result must not depend on the time of day.
        PX_Time.Now = () => DateTime.Parse(today).AddHours(23.99);
        Core.Init();
        Assert.Equal(due, Core._isShowOfflineEarningsBall);
    }

    [Fact]
    public void A_new_player_can_claim_once_a_day()
    {
        var day = new DateTime(2026, 12, 17, 8, 30, 0);
        PX_Time.Now = () => day;
        Core.Init();
        Assert.True(Core._isShowOfflineEarningsBall);
        int before = Core.Diamond;
        // Taken from the table, so the test holds when the amount there is changed.
        int bonus = GameDataTable.GetTableGlobalVariableData(1).VipRewardDiamond;

        Core.UI_VipReward();

        Assert.Equal(before + bonus, Core.Diamond);
        var stored = ReadStored();
        Assert.Equal((2026, 12, 17), (stored._timeYear, stored._timeMonth, stored._timeDay));
        Assert.Equal(before + bonus, stored._diamondNumber);

        // Later the same day: not due. Just after midnight: due again.
        foreach (var (when, due) in new[] { (day.AddHours(15), false), (new DateTime(2026, 12, 18, 0, 0, 1), true) })
        {
            Runtime.Reset();
            // Has to follow the reset and come before Init, which must find the record written by
            // the claim.
            Application.persistentDataPath = DataDir;
            PX_Time.Now = () => when;
            Core.Init();
            Assert.Equal(due, Core._isShowOfflineEarningsBall);
        }
    }

    [Fact]
    public void A_check_that_finds_nothing_due_leaves_the_flag_as_it_was()
    {
        StoreClaimDate(2026, 12, 17);
        PX_Time.Now = () => new DateTime(2026, 12, 17, 9, 0, 0);
        Core.Init();
        // Raised by hand although today is already claimed: the check may raise the flag but does
        // not lower it.
        Core._isShowOfflineEarningsBall = true;
        Core.CalculatedVipReward();
        Assert.True(Core._isShowOfflineEarningsBall);
    }

    [Fact]
    public void Without_a_global_record_the_claim_records_the_day_and_pays_nothing()
    {
        // The table is emptied before Init, which is what loads it.
        var json = UseContentCopy();
        File.WriteAllText(Path.Combine(json, "TableGlobalVariable.json"), "{}");
        PX_Time.Now = () => new DateTime(2026, 3, 4, 10, 0, 0);
        Core.Init();
        Assert.Null(PX_CoreData._globalData);
        Assert.Contains(Log, l => l.level == LogLevel.Error && l.text.Contains("TableGlobalVariable"));

        Core.UI_VipReward();
        // 1000 is a new player's balance, so nothing was paid, yet the claim day is stored.
        Assert.Equal(1000, ReadStored()._diamondNumber);
        Assert.Equal(4, ReadStored()._timeDay);
    }
}
