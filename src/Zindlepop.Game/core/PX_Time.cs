namespace Zindlepop;

/// <summary>Game clock: local wall-clock time measured from an origin set at start-up.</summary>
public class PX_Time : Singleton<PX_Time>
{
    public DateTime _initialTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>The clock's "now"; tests replace it to make days and minutes pass.</summary>
    public static Func<DateTime> Now = () => DateTime.Now;

    public void SetInitialTime(DateTime t) => _initialTime = t;

    TimeSpan Span() => DateTime.SpecifyKind(Now(), DateTimeKind.Unspecified) - _initialTime;

    public double CalculateSeconds() => Span().TotalSeconds;
    public double CalculateMinute() => Span().TotalMinutes;
    public long GetTimestamp_10() => (long)Span().TotalSeconds;
    public long GetTimestamp() => (long)Span().TotalMilliseconds;
}
