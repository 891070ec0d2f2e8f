/*
 * Posts repeating reminders to the desktop over D-Bus. ScheduleRepeating opens the bus on first
 * use and stores a Pending with a timer; the timer calls Due, which checks that the reminder still
 * stands and the player is away, and then Post sends it. Cancel stops the timer and closes a
 * notice already shown. One lock guards the schedule and the shown ids, while notices are sent and
 * closed outside it. FreedesktopNotificationBus turns these calls into D-Bus messages.
 */
using Tmds.DBus.Protocol;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>One notification as the desktop's notification service takes it.</summary>
public sealed record DesktopNotice(string AppName, uint ReplacesId, string Icon, string Summary, string Body,
    IReadOnlyDictionary<string, object> Hints, int ExpireMs);

/// <summary>The desktop's notification service (org.freedesktop.Notifications), or a stand-in.</summary>
public interface INotificationBus : IDisposable
{
    /// <summary>
    /// Gives the id the service assigned to the notice, which is needed later to replace or close
    /// it.
    /// </summary>
    Task<uint> NotifyAsync(DesktopNotice notice);
    Task CloseAsync(uint id);
}

/// <summary>
/// Local reminders on the desktop: the schedule lives in the game while it runs, and a reminder
/// that falls due while the player is away (window unfocused or minimised) is posted to the
/// desktop's notification service. Due while the player is in the game, it waits for the next
/// repeat instead. Without a session bus: one log line and nothing else.
/// </summary>
public sealed class DesktopNotifications : ILocalNotifications, IDisposable
{
    public const string AppName = "Zindlepop";

    /// <summary>
    /// One object per call of ScheduleRepeating. Due and Post compare the reference, not just the
    /// id, to notice that a reminder was cancelled or scheduled anew in the meantime.
    /// </summary>
    sealed class Pending
    {
        public ITimer Timer;
        public string Title, Message;
        public Color32 Accent;
        public bool Sound;
        public string SoundName, Channel;
        public long RepeatMs;
    }

    readonly object _lock = new();
    readonly Func<INotificationBus> _connect;
    readonly TimeProvider _time;
    readonly Func<bool> _playerAway;
    readonly Dictionary<int, Pending> _pending = new();
    /// <summary>
    /// Maps a reminder's id to the service's id of its last notice. Scheduling anew leaves the
    /// entry in place, so the next post replaces the old notice instead of adding a second one.
    /// </summary>
    readonly Dictionary<int, uint> _shown = new();
    INotificationBus _bus;
    bool _tried, _disposed;

    /// <param name="connect">Opens the bus; null or an exception: no notification service.</param>
    /// <param name="playerAway">Whether the player is away from the window right now.</param>
    public DesktopNotifications(Func<INotificationBus> connect, TimeProvider time = null, Func<bool> playerAway = null)
    {
        // The function is only stored here; the bus is opened by the first ScheduleRepeating.
        _connect = connect;
        _time = time ?? TimeProvider.System;
        _playerAway = playerAway ?? (() => Application.isPaused);
    }

    /// <summary>The real service on the session bus.</summary>
    public static DesktopNotifications ForSessionBus() => new(FreedesktopNotificationBus.ConnectSession);

    /// <summary>Reminders posted so far.</summary>
    public int Posted { get; private set; }
    int _failedOnce;

    /// <summary>
    /// Tries the connection once and remembers the outcome, failure included, so later schedules
    /// neither wait nor log again. It is called with _lock held.
    /// </summary>
    bool Connected()
    {
        if (_tried) return _bus != null;
        _tried = true;
        try { _bus = _connect?.Invoke(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.Log($"no desktop notifications ({e.Message}): reminders are not shown");
            _bus = null;
            return false;
        }
        if (_bus == null) Debug.Log("no session bus: reminders are not shown");
        return _bus != null;
    }

    public void ScheduleRepeating(int id, long firstDelayMs, long repeatMs, string title, string message, Color32 accent,
        bool sound, bool vibration, bool lights, string largeIcon, string soundName, string channel, string[] actions)
    {
        lock (_lock)
        {
            if (_disposed || !Connected()) return;
            // A new schedule for the same id takes the place of the old one, whose timer is
            // stopped first.
            Drop(id);
            var p = new Pending
            {
                Title = title, Message = message, Accent = accent, Sound = sound, SoundName = soundName,
                Channel = channel, RepeatMs = System.Math.Max(1000, repeatMs),
            };
            // A negative first delay becomes 0 and a repeat of 200 ms becomes 1000. Even a timer
            // that fires at once finds its entry, because Due waits for the lock held here until
            // _pending is set.
            p.Timer = _time.CreateTimer(_ => Due(id, p), null, TimeSpan.FromMilliseconds(System.Math.Max(0, firstDelayMs)),
                TimeSpan.FromMilliseconds(p.RepeatMs));
            _pending[id] = p;
        }
    }

    public void Cancel(int id)
    {
        uint shown;
        lock (_lock)
        {
            Drop(id);
            if (!_shown.Remove(id, out shown) || _bus == null) return;
        }
        // Not awaited, so the caller is not held up by the bus; Close catches and logs its own
        // failures.
        _ = Close(shown);
    }

    /// <summary>
    /// Needs _lock to be held by the caller. Disposing a timer does not stop a callback that has
    /// already begun; the check in Due catches that one.
    /// </summary>
    void Drop(int id)
    {
        if (_pending.Remove(id, out var old)) old.Timer.Dispose();
    }

    async Task Close(uint shown)
    {
        try { await _bus.CloseAsync(shown).ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogDebug($"reminder {shown} not closed: {e.Message}"); }
    }

    void Due(int id, Pending p)
    {
        uint replaces;
        lock (_lock)
        {
            // Turns away a late callback whose reminder was cancelled, replaced or disposed of.
            if (_disposed || !_pending.TryGetValue(id, out var now) || now != p) return;
            if (!_playerAway())
            {
                Debug.LogDebug($"reminder {id} due while the player is in the game: not shown");
                return;
            }
            // With no earlier notice this leaves 0, which tells the service to open a new one.
            _shown.TryGetValue(id, out replaces);
        }
        _ = Post(id, p, replaces);
    }

    async Task Post(int id, Pending p, uint replaces)
    {
        // The value types matter, since NotifyAsync picks the D-Bus type from them: urgency has to
        // be a byte. The accent is written as hex, so 255, 128, 0 becomes #ff8000.
        var hints = new Dictionary<string, object>
        {
            ["urgency"] = (byte)1,
            ["desktop-entry"] = "zindlepop",
            ["suppress-sound"] = !p.Sound,
            ["x-zindlepop-channel"] = p.Channel ?? PX_PushLogic.Channel,
            ["x-zindlepop-accent"] = $"#{p.Accent.r:x2}{p.Accent.g:x2}{p.Accent.b:x2}",
        };
        if (!string.IsNullOrEmpty(p.SoundName)) hints["sound-name"] = p.SoundName;
        try
        {
            // The -1 leaves it to the service how long the notice stays up.
            uint shown = await _bus.NotifyAsync(new DesktopNotice(AppName, replaces, "", p.Title ?? "", p.Message ?? "", hints, -1)).ConfigureAwait(false);
            bool stale;
            lock (_lock)
            {
                // Cancelled while the call was on its way: take it down again.
                stale = !_pending.TryGetValue(id, out var now) || now != p;
                if (!stale) { _shown[id] = shown; Posted++; }
            }
            if (stale) await Close(shown).ConfigureAwait(false);
            else Debug.Log($"~~~reminder {id} shown: {p.Title}");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A session bus without a notification daemon answers every call the same way: say it once.
            bool first = Interlocked.Exchange(ref _failedOnce, 1) == 0;
            if (e is DBusErrorReplyException { ErrorName: "org.freedesktop.DBus.Error.ServiceUnknown" })
            {
                if (first) Debug.Log("no notification service on the session bus: reminders are not shown");
            }
            else Debug.LogWarning($"~~~reminder {id} not shown: {e.Message}");
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            // Set under the lock, so that no new schedule gets in and callbacks still waiting for
            // the lock return at once. The bus is closed after the lock is released.
            _disposed = true;
            foreach (var p in _pending.Values) p.Timer.Dispose();
            _pending.Clear();
        }
        _bus?.Dispose();
    }
}

/// <summary>org.freedesktop.Notifications on a D-Bus connection.</summary>
public sealed class FreedesktopNotificationBus : INotificationBus
{
    const string Service = "org.freedesktop.Notifications";
    const string ObjectPath = "/org/freedesktop/Notifications";
    const string Interface = "org.freedesktop.Notifications";

    readonly DBusConnection _connection;

    FreedesktopNotificationBus(DBusConnection connection) => _connection = connection;

    /// <summary>The session bus of the desktop; null when there is none.</summary>
    public static INotificationBus ConnectSession() =>
        string.IsNullOrEmpty(DBusAddress.Session) ? null : Connect(DBusAddress.Session);

    /// <summary>Connects to the bus at <paramref name="address"/> (waits a few seconds at most).</summary>
    public static INotificationBus Connect(string address)
    {
        // Until it is handed to the new object, the connection belongs to this method, so each
        // failing path below disposes of it. The wait blocks the calling thread for up to three
        // seconds.
        var c = new DBusConnection(address);
        try
        {
            var connect = c.ConnectAsync().AsTask();
            if (!connect.Wait(TimeSpan.FromSeconds(3))) throw new TimeoutException("the session bus does not answer");
            return new FreedesktopNotificationBus(c);
        }
        catch (AggregateException e) when (e.InnerException != null)
        {
            c.Dispose();
            // Wait wraps the failure in an AggregateException; the inner one is thrown so that the
            // log line in Connected shows the actual cause.
            throw e.InnerException;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    public Task<uint> NotifyAsync(DesktopNotice n)
    {
        MessageBuffer message;
        using (var w = _connection.GetMessageWriter())
        {
            // The writes below must follow this signature in order and type: text, unsigned
            // number, three texts, a list of texts, a dictionary of variants and a signed number.
            w.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface, member: "Notify", signature: "susssasa{sv}i");
            w.WriteString(n.AppName);
            w.WriteUInt32(n.ReplacesId);
            w.WriteString(n.Icon);
            w.WriteString(n.Summary);
            w.WriteString(n.Body);
            // An empty list of actions: the notice carries no buttons.
            w.WriteArray(Array.Empty<string>());
            // Wraps each hint by its runtime type. Types other than byte, bool and int are sent as
            // text, and null as an empty text.
            var hints = new Dictionary<string, VariantValue>();
            foreach (var (k, v) in n.Hints)
                hints[k] = v switch
                {
                    byte b => VariantValue.Byte(b),
                    bool f => VariantValue.Bool(f),
                    int i => VariantValue.Int32(i),
                    _ => VariantValue.String(v?.ToString() ?? ""),
                };
            w.WriteDictionary(hints);
            w.WriteInt32(n.ExpireMs);
            message = w.CreateMessage();
        }
        // The reply's body is a single unsigned number, the id of the notice.
        return _connection.CallMethodAsync(message, (Message m, object _) => m.GetBodyReader().ReadUInt32(), null);
    }

    public Task CloseAsync(uint id)
    {
        MessageBuffer message;
        using (var w = _connection.GetMessageWriter())
        {
            w.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface, member: "CloseNotification", signature: "u");
            w.WriteUInt32(id);
            message = w.CreateMessage();
        }
        // No reader is passed because the reply carries nothing to read; the task still fails if
        // the service answers with an error.
        return _connection.CallMethodAsync(message);
    }

    public void Dispose() => _connection.Dispose();
}
