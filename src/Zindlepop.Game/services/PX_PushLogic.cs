using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>One reminder text: a title and its message.</summary>
public class SPushInfo
{
    public string _title;
    public string _message;
}

/// <summary>The local-notification service: repeating reminders by id.</summary>
public interface ILocalNotifications
{
    /// <summary>Posts the reminder after <paramref name="firstDelayMs"/>, then every <paramref name="repeatMs"/> until cancelled.</summary>
    void ScheduleRepeating(int id, long firstDelayMs, long repeatMs, string title, string message, Color32 accent,
        bool sound, bool vibration, bool lights, string largeIcon, string soundName, string channel, string[] actions);

    /// <summary>Removes the pending schedule with that id (and the reminder, if it is showing).</summary>
    void Cancel(int id);
}

/// <summary>
/// Daily reminders at 12:00 and 20:00: scheduled whenever the player leaves the game and
/// cancelled when they come back, so they only reach a player who is away.
/// </summary>
public class PX_PushLogic : Mono_Singleton<PX_PushLogic>
{
    public const int NoonId = 1, EveningId = 2;
    public const long DayMs = 86_400_000;
    public const string Channel = "default";
    public static readonly Color32 Accent = new(255, 68, 68, 255);
    static readonly (int title, int message)[] s_texts = { (89, 90), (91, 92), (93, 94), (95, 96) };

    /// <summary>Makes the notification service; the desktop sets it before start-up. Null: none.</summary>
    public static Func<ILocalNotifications> ServiceFactory;

    public bool _isInit;
    public List<SPushInfo> _pushInfo = new();
    ILocalNotifications _service;
    bool _listening;

    /// <summary>Picks a text index in [min, max); replaceable so a choice can be pinned.</summary>
    internal Func<int, int, int> _randomIndex = (min, max) => Random.Shared.Next(min, max);

    public bool IsInited => _isInit;

    public void Init()
    {
        _isInit = true;
        _service ??= ServiceFactory?.Invoke();
        _pushInfo = new List<SPushInfo>();
        foreach (var (title, message) in s_texts)
            _pushInfo.Add(new SPushInfo { _title = Text(title), _message = Text(message) });
        if (!_listening)
        {
            _listening = true;
            Application.pauseChanged += OnPause;
        }
        Cancel(NoonId);
        Cancel(EveningId);
        NotificationLogic();
    }

    static string Text(int id)
    {
        var row = GameDataTable.GetTableTextData(id);
        return row?.EN ?? "";
    }

    void OnPause(bool paused)
    {
        if (!_isInit) return;
        if (paused) NotificationLogic();
        else CleanNotification();
    }

    public void NotificationLogic()
    {
        CleanNotification();
        foreach (int hour in new[] { 12, 20 })
        {
            var info = PickText();
            if (info != null) NotificationMessage(info._title, info._message, hour, true);
        }
    }

    public void CleanNotification()
    {
        Cancel(NoonId);
        Cancel(EveningId);
    }

    /// <summary>Players who uploaded a model may get the first text; others only the other three.</summary>
    SPushInfo PickText()
    {
        if (_pushInfo.Count == 0) return null;
        bool uploaded = PX_CoreData._instance._archivedData?._isUploadModel == true;
        int i = _randomIndex(uploaded ? 0 : 1, _pushInfo.Count);
        return _pushInfo[System.Math.Clamp(i, 0, _pushInfo.Count - 1)];
    }

    public void NotificationMessage(string title, string message, int hour, bool isRepeatDay)
    {
        if (!isRepeatDay || _service == null) return;
        long delay = FirstDelayMs(PX_Time.Now(), hour);
        int id = hour == 20 ? EveningId : NoonId;
        try
        {
            _service.ScheduleRepeating(id, delay, DayMs, title, message, Accent, true, true, true, "", null, Channel, Array.Empty<string>());
            Debug.LogDebug($"~~~reminder {id} at {hour}:00 in {TimeSpan.FromMilliseconds(delay)}");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning($"~~~reminder {id} not scheduled: {e.Message}");
        }
    }

    /// <summary>
    /// Milliseconds from <paramref name="now"/> to the next <paramref name="hour"/>:00:00; a moment
    /// that has come already (to the second) means the same time tomorrow.
    /// </summary>
    public static long FirstDelayMs(DateTime now, int hour)
    {
        long d = now.Hour < hour
            ? (hour - now.Hour) * 3600L - now.Minute * 60L
            : 86400L - (now.Hour - hour) * 3600L - now.Minute * 60L;
        return (d - now.Second) * 1000L;
    }

    void Cancel(int id)
    {
        if (_service == null) return;
        try { _service.Cancel(id); }
        catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogWarning($"~~~reminder {id} not cancelled: {e.Message}"); }
    }

    protected override void OnDestroy()
    {
        if (_listening) Application.pauseChanged -= OnPause;
        _listening = false;
        base.OnDestroy();
    }
}
