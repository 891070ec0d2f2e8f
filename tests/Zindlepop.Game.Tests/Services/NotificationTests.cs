/*
 * Checks the daily reminders from the time calculation up to a notice on a session bus. The
 * scheduling tests boot the game with a recording service in place of the real one and compare the
 * order of cancel and schedule calls. The desktop tests drive DesktopNotifications with a fake bus
 * and a fake clock, so that days pass at once. Two further tests start a private dbus-daemon, one
 * with a small notification service on it and one without, and are skipped where the program is
 * not on the PATH. The game-side hooks are static, so Dispose puts them back after each test.
 */
using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Tmds.DBus.Protocol;
using Zindlepop.Engine;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.Services;

/// <summary>Records what the game asks of the notification service.</summary>
sealed class RecordingNotifications : ILocalNotifications
{
    /// <summary>
    /// Cancels and schedules share one list, so a test can compare their order as well as their
    /// number.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<(int id, long delay, long repeat, string title, string message, Color32 accent, string channel)> Scheduled = new();

    public void ScheduleRepeating(int id, long firstDelayMs, long repeatMs, string title, string message, Color32 accent,
        bool sound, bool vibration, bool lights, string largeIcon, string soundName, string channel, string[] actions)
    {
        // The arguments that are the same for both reminders are checked here and not recorded. A
        // schedule call with a different value therefore fails inside the caller's own call.
        Assert.True(sound && vibration && lights);
        Assert.Equal("", largeIcon);
        Assert.Null(soundName);
        Assert.Empty(actions);
        Calls.Add($"schedule {id}");
        Scheduled.Add((id, firstDelayMs, repeatMs, title, message, accent, channel));
    }

    public void Cancel(int id) => Calls.Add($"cancel {id}");
}

/// <summary>A notification service that answers like the desktop's, and remembers.</summary>
sealed class FakeBus : INotificationBus
{
    /// <summary>
    /// Both lists are locked on writing, because the interface is asynchronous and a caller may
    /// come from another thread.
    /// </summary>
    public readonly List<DesktopNotice> Shown = new();
    public readonly List<uint> Closed = new();
    /// <summary>
    /// Raised before it is returned, so the first notice gets id 41 and the second 42. The tests
    /// below count on those numbers.
    /// </summary>
    uint _next = 40;
    public Task<uint> NotifyAsync(DesktopNotice n) { lock (Shown) Shown.Add(n); return Task.FromResult(++_next); }
    public Task CloseAsync(uint id) { lock (Closed) Closed.Add(id); return Task.CompletedTask; }
    public void Dispose() { }
}

public class NotificationTests : GameTestBase
{
    static string Text(int id) => GameDataTable.GetTableTextData(id).EN;

    /// <summary>
    /// From 11:30:15 to 12:00:00 is 29 min 45 s. An hour already past moves to the next day: 21:05
    /// to 12:00 is 14 h 55 min. Exactly on the hour counts as past, so 12:00:00 gives a full day
    /// and not zero.
    /// </summary>
    [Theory]
    [InlineData("11:30:15", 12, "00:29:45")]
    [InlineData("11:30:15", 20, "08:29:45")]
    [InlineData("12:00:10", 12, "23:59:50")]
    [InlineData("12:00:10", 20, "07:59:50")]
    [InlineData("21:05:00", 12, "14:55:00")]
    [InlineData("21:05:00", 20, "22:55:00")]
    [InlineData("12:00:00", 12, "1.00:00:00")]
    [InlineData("19:59:59", 20, "00:00:01")]
    [InlineData("00:00:00", 12, "12:00:00")]
    public void TheFirstReminderIsDueAtTheNextHourOnTheClock(string now, int hour, string due)
    {
        var t = DateTime.Parse("2026-03-14 " + now);
        Assert.Equal(TimeSpan.Parse(due), TimeSpan.FromMilliseconds(PX_PushLogic.FirstDelayMs(t, hour)));
    }

    /// <summary>
    /// The factory and the clock must be in place before the boot, because start-up already
    /// schedules. The upload flag and the index picker belong to objects used after the boot, so
    /// minima holds the picks made from then on. The picker returns its lower bound, which makes
    /// the chosen text predictable.
    /// </summary>
    RecordingNotifications BootWithService(DateTime now, bool uploaded, List<int> minima)
    {
        var service = new RecordingNotifications();
        PX_PushLogic.ServiceFactory = () => service;
        PX_Time.Now = () => now;
        BootToGameMain();
        PX_CoreData._instance._archivedData._isUploadModel = uploaded;
        PX_PushLogic._instance._randomIndex = (min, max) => { minima.Add(min); Assert.Equal(4, max); return min; };
        return service;
    }

    public override void Dispose()
    {
        // These hooks are static and would carry over into the next test, so they are reset even
        // when a test has failed half-way.
        PX_PushLogic.ServiceFactory = null;
        PX_Time.Now = () => DateTime.Now;
        base.Dispose();
    }

    [Fact]
    public void LeavingTheGameSchedulesBothRemindersAndComingBackCancelsThem()
    {
        var minima = new List<int>();
        var service = BootWithService(new DateTime(2026, 3, 14, 11, 30, 15), uploaded: false, minima);
        // Start-up already cancelled and scheduled both.
        Assert.Equal(new[] { "cancel 1", "cancel 2", "cancel 1", "cancel 2", "schedule 1", "schedule 2" }, service.Calls);
        // Start-up has filled both lists; emptying them leaves just what the pause asks for, and
        // puts the noon reminder at index 0.
        service.Calls.Clear();
        service.Scheduled.Clear();

        Application.SetPaused(true);
        Assert.Equal(new[] { "cancel 1", "cancel 2", "schedule 1", "schedule 2" }, service.Calls);
        var noon = service.Scheduled[0];
        var evening = service.Scheduled[1];
        // 11:30:15 to noon is 1,785 s and to 20:00 is 30,585 s, both given in milliseconds. The
        // repeat is one day: 24 × 3,600 × 1,000 = 86,400,000.
        Assert.Equal((1, 1785_000L, 86_400_000L), (noon.id, noon.delay, noon.repeat));
        Assert.Equal((2, 30585_000L, 86_400_000L), (evening.id, evening.delay, evening.repeat));
        Assert.Equal(new Color32(255, 68, 68, 255), noon.accent);
        Assert.Equal("default", noon.channel);
        // Without an upload the first pair is never offered: the pick starts at index 1.
        Assert.All(minima, m => Assert.Equal(1, m));
        // Title and message are neighbouring rows of the text table. Index 0 gives rows 89 and 90,
        // so index 1 gives 91 and 92.
        Assert.Equal((Text(91), Text(92)), (noon.title, noon.message));
        // Guards the comparison above, which would also hold if both sides were empty.
        Assert.False(string.IsNullOrEmpty(noon.title));

        service.Calls.Clear();
        Application.SetPaused(false);
        Assert.Equal(new[] { "cancel 1", "cancel 2" }, service.Calls);
    }

    [Fact]
    public void APlayerWhoUploadedMayGetTheFirstPair()
    {
        var minima = new List<int>();
        var service = BootWithService(new DateTime(2026, 3, 14, 21, 5, 0), uploaded: true, minima);
        service.Scheduled.Clear();
        Application.SetPaused(true);
        // With an upload the lower bound drops to 0, and the picker's answer leads to rows 89 and
        // 90.
        Assert.All(minima, m => Assert.Equal(0, m));
        Assert.Equal((Text(89), Text(90)), (service.Scheduled[0].title, service.Scheduled[0].message));
        // 21:05 is past noon, so the reminder waits 14 h 55 min, which is 53,700 s.
        Assert.Equal(53_700_000L, service.Scheduled[0].delay);
    }

    [Fact]
    public void DueRemindersReachTheDesktopOnlyWhileThePlayerIsAwayAndAreTakenDownOnReturn()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 14, 11, 30, 15, TimeSpan.Zero));
        var bus = new FakeBus();
        // Captured by the delegate below, so changing it later changes what the running service
        // sees.
        bool away = true;
        using var n = new DesktopNotifications(() => bus, time, () => away);
        n.ScheduleRepeating(1, 1785_000, 86_400_000, "Come back", "Paint something", new Color32(255, 68, 68, 255), true, true, true, "", null, "default", Array.Empty<string>());

        // One second short of the 1,785 s delay, to show that nothing comes early. Advance runs
        // the due timers before it returns and the fake bus answers at once, so no waiting is
        // needed before the checks.
        time.Advance(TimeSpan.FromSeconds(1784));
        Assert.Empty(bus.Shown);
        time.Advance(TimeSpan.FromSeconds(1));
        var first = Assert.Single(bus.Shown);
        // The first notice has no predecessor, so it replaces id 0, which the notification
        // protocol reads as a new one.
        Assert.Equal(("Zindlepop", "Come back", "Paint something", 0u), (first.AppName, first.Summary, first.Body, first.ReplacesId));
        Assert.Equal("default", first.Hints["x-zindlepop-channel"]);
        // The accent turns into hex digits: 255 is ff and 68 is 44.
        Assert.Equal("#ff4444", first.Hints["x-zindlepop-accent"]);
        Assert.Equal(false, first.Hints["suppress-sound"]);

        // A day later the same reminder replaces the one still showing.
        time.Advance(TimeSpan.FromDays(1));
        Assert.Equal(2, bus.Shown.Count);
        // 41 is the id the fake bus gave the first notice.
        Assert.Equal(41u, bus.Shown[1].ReplacesId);

        // In the game when it falls due: not shown.
        away = false;
        // The reminder falls due a third time but is dropped, so no id 43 is handed out.
        time.Advance(TimeSpan.FromDays(1));
        Assert.Equal(2, bus.Shown.Count);

        n.Cancel(1);
        // Cancelling closes the notice last shown, 42. Notice 41 was replaced by it and gets no
        // close of its own.
        Assert.Equal(new[] { 42u }, bus.Closed);
        // The player is away again, so silence over the next three days can come just from the
        // cancelled schedule.
        away = true;
        time.Advance(TimeSpan.FromDays(3));
        Assert.Equal(2, bus.Shown.Count);
        n.Cancel(2); // nothing of that id: nothing happens
        Assert.Single(bus.Closed);
    }

    [Fact]
    public void WithoutASessionBusThereIsOneLogLineAndNothingElse()
    {
        var time = new FakeTimeProvider();
        int connects = 0;
        // A null from the connect delegate stands for a machine with no session bus.
        using var n = new DesktopNotifications(() => { connects++; return null; }, time, () => true);
        // Three rounds of cancel and schedule, then two days of due times, give many chances to
        // connect again or log again. The counts below show that the first failure is remembered.
        for (int i = 0; i < 3; i++)
        {
            n.Cancel(1);
            n.ScheduleRepeating(1, 1000, 86_400_000, "t", "m", default, true, true, true, "", null, "default", Array.Empty<string>());
        }
        time.Advance(TimeSpan.FromDays(2));
        Assert.Equal(1, connects);
        Assert.Equal(0, n.Posted);
        // Other threads may write to the log while it is searched, so it is read under its lock.
        lock (Log)
        {
            var line = Assert.Single(Log, l => l.text.Contains("reminder") || l.text.Contains("bus"));
            Assert.Equal((LogLevel.Info, "no session bus: reminders are not shown"), line);
        }
    }

    [BusFact]
    public void ARealSessionBusCarriesTheReminderToTheNotificationService()
    {
        using var daemon = SessionBus.Start();
        var received = new List<(string app, uint replaces, string summary, string body, Dictionary<string, VariantValue> hints, int expire)>();
        var closed = new List<uint>();
        using var service = new DBusConnection(daemon.Address);
        service.ConnectAsync().AsTask().Wait();
        // The handler is added before the name is requested. Once the name is owned a call can
        // arrive, and it must find the handler there.
        service.AddMethodHandler(new NotificationService(received, closed));
        service.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default).Wait();

        var bus = FreedesktopNotificationBus.Connect(daemon.Address);
        using var n = new DesktopNotifications(() => bus, TimeProvider.System, () => true);
        // A first delay of 0 makes the reminder due at once, since this test runs on the system
        // clock.
        n.ScheduleRepeating(2, 0, 86_400_000, "Evening paint", "Your models miss you", new Color32(255, 68, 68, 255), true, true, true, "", null, "default", Array.Empty<string>());
        // The call crosses two connections in the background, so the test polls for up to 10 s and
        // does not expect an immediate result.
        Assert.True(SpinWait.SpinUntil(() => n.Posted == 1, 10_000), "the reminder did not reach the service");
        lock (received)
        {
            var r = Assert.Single(received);
            Assert.Equal(("Zindlepop", 0u, "Evening paint", "Your models miss you", -1), (r.app, r.replaces, r.summary, r.body, r.expire));
            Assert.Equal("default", r.hints["x-zindlepop-channel"].GetString());
            Assert.Equal(1, r.hints["urgency"].GetByte());
        }
        n.Cancel(2);
        Assert.True(SpinWait.SpinUntil(() => { lock (closed) return closed.Count == 1; }, 10_000), "the reminder was not closed");
        // 7 is the id the service below answers to Notify, so the close proves that the answer was
        // read and kept.
        Assert.Equal(7u, closed[0]);
    }

    [BusFact]
    public void ASessionBusWithoutANotificationServiceIsSaidOnce()
    {
        using var daemon = SessionBus.Start();
        var bus = FreedesktopNotificationBus.Connect(daemon.Address);
        using var n = new DesktopNotifications(() => bus, TimeProvider.System, () => true);
        // Two reminders fall due at once and both meet the missing service, so a message written
        // per reminder would appear twice.
        n.ScheduleRepeating(1, 0, 86_400_000, "a", "b", default, true, true, true, "", null, "default", Array.Empty<string>());
        n.ScheduleRepeating(2, 0, 86_400_000, "c", "d", default, true, true, true, "", null, "default", Array.Empty<string>());
        Assert.True(SpinWait.SpinUntil(() => { lock (Log) return Log.Any(l => l.text.Contains("no notification service")); }, 10_000));
        // Gives the second reminder time to log as well; without the pause a duplicate line could
        // arrive after the check.
        Thread.Sleep(200);
        lock (Log)
        {
            Assert.Single(Log, l => l.text.Contains("no notification service on the session bus"));
            Assert.DoesNotContain(Log, l => l.level >= LogLevel.Warning);
        }
    }

    /// <summary>
    /// Plays the desktop's side of the protocol. It shares its two lists with the test and locks
    /// them, because calls arrive on the connection's thread.
    /// </summary>
    sealed class NotificationService : IPathMethodHandler
    {
        readonly List<(string, uint, string, string, Dictionary<string, VariantValue>, int)> _received;
        readonly List<uint> _closed;
        public NotificationService(List<(string, uint, string, string, Dictionary<string, VariantValue>, int)> received, List<uint> closed)
        { _received = received; _closed = closed; }
        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var req = context.Request;
            if (req.InterfaceAsString != "org.freedesktop.Notifications") { context.ReplyUnknownMethodError(); return default; }
            var r = req.GetBodyReader();
            if (req.MemberAsString == "Notify")
            {
                // The reader moves forward through the message, so the arguments must be read in
                // the protocol's order. The icon and the actions are read and dropped just to
                // reach the values after them.
                string app = r.ReadString(); uint replaces = r.ReadUInt32(); r.ReadString();
                string summary = r.ReadString(), body = r.ReadString();
                r.ReadArrayOfString();
                var hints = r.ReadDictionaryOfStringToVariantValue();
                int expire = r.ReadInt32();
                // Recorded before the reply goes out, so the entry is already there when the
                // sender learns that its notice was accepted.
                lock (_received) _received.Add((app, replaces, summary, body, hints, expire));
                // The signature "u" announces one unsigned 32-bit number, the id of the notice.
                using var w = context.CreateReplyWriter("u");
                w.WriteUInt32(7);
                context.Reply(w.CreateMessage());
            }
            else if (req.MemberAsString == "CloseNotification")
            {
                lock (_closed) _closed.Add(r.ReadUInt32());
                // Closing returns no value, but an empty reply still tells the caller that the
                // call is done.
                using var w = context.CreateReplyWriter(null);
                context.Reply(w.CreateMessage());
            }
            else context.ReplyUnknownMethodError();
            return default;
        }
    }
}

/// <summary>A test that needs dbus-daemon: skipped, saying why, where it is not installed.</summary>
public sealed class BusFactAttribute : FactAttribute
{
    /// <summary>
    /// Looks through the PATH for the program and sets Skip if no folder has it. An unset PATH
    /// counts as empty, and empty entries are passed over so that the working folder is not
    /// searched by accident.
    /// </summary>
    public BusFactAttribute()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        if (!path.Split(':').Any(d => d.Length > 0 && File.Exists(System.IO.Path.Combine(d, "dbus-daemon"))))
            Skip = "no dbus-daemon: install dbus to run the session-bus tests";
    }
}

/// <summary>A private session bus (dbus-daemon) for one test.</summary>
sealed class SessionBus : IDisposable
{
    readonly Process _p;
    public string Address { get; }
    SessionBus(Process p, string address) { _p = p; Address = address; }

    /// <summary>
    /// Starts the daemon and returns once it has printed its address. Whoever calls it owns the
    /// process and must dispose of the result.
    /// </summary>
    public static SessionBus Start()
    {
        Process p;
        try
        {
            var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // With --nofork the daemon stays in the process started here, so killing that process
            // ends the bus. With --print-address the address comes on standard output.
            foreach (var a in new[] { "--session", "--nofork", "--print-address" }) psi.ArgumentList.Add(a);
            p = Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("dbus-daemon did not start: " + e.Message); }
        // Blocks until the daemon has written a line. If it exits first, the result is null and
        // the start is reported as failed.
        var address = p!.StandardOutput.ReadLine();
        if (string.IsNullOrEmpty(address)) { p.Kill(); p.Dispose(); throw new InvalidOperationException("dbus-daemon printed no address"); }
        return new SessionBus(p, address.Trim());
    }

    public void Dispose()
    {
        // The wait is capped at 5 s so that a stuck daemon cannot hang the test run. An
        // InvalidOperationException from the process is ignored, so the handle is still released.
        try { _p.Kill(); _p.WaitForExit(5000); } catch (InvalidOperationException) { }
        _p.Dispose();
    }
}
