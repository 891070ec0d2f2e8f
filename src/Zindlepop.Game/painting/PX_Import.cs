using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>One tracked touch or mouse button.</summary>
public class Finger
{
    /// <summary>Touch id; mouse button b is -1 - b; the mirrored second finger is -5.</summary>
    public int Index;
    public bool Marked;
    public float Pressure;
    public bool Down;
    public bool Set;
    public bool Up;
    public bool Move;
    public bool Moved;
    public bool StartedOverGui;
    public Vector2 StartScreenPosition;
    public Vector2 LastScreenPosition;
    public Vector2 ScreenPosition;
}

/// <summary>
/// Tracks touches and mouse buttons as fingers; polled first in the controller's frame. Its state is
/// class-wide; only the first live instance polls.
/// </summary>
public class PX_Import : MonoBehaviour
{
    public const int MirrorFingerIndex = -5;
    /// <summary>Squared pixels one frame's move must exceed to stop counting as a tap (20 px).</summary>
    public const float MoveThresholdSq = 400f;

    static readonly List<PX_Import> s_instances = new();
    public static readonly List<Finger> fingers = new();
    static readonly List<Finger> tempFingers = new();

    public const int UiLayer = 5;

    /// <summary>Whether a screen point (pixels, bottom-left origin) lies over a UI element of the "UI" layer.</summary>
    static bool HitsUi(Vector2 p)
    {
        var go = Zindlepop.Engine.UI.EventSystem.current.RaycastTop(p);
        return go != null && go.layer == UiLayer;
    }

    static PX_Import() => Runtime.OnReset(() =>
    {
        s_instances.Clear();
        fingers.Clear();
        tempFingers.Clear();
    });

    protected override void Awake() => s_instances.Add(this);
    protected override void OnDestroy() => s_instances.Remove(this);

    static PX_Import FirstLive()
    {
        for (int i = s_instances.Count - 1; i >= 0; i--)
            if (!s_instances[i].IsAlive) s_instances.RemoveAt(i);
        return s_instances.Count > 0 ? s_instances[0] : null;
    }

    /// <summary>Mark, poll and sweep, on the first live instance only.</summary>
    public static void DoUpdate()
    {
        if (FirstLive() == null) return;
        Mark();
        Poll();
        Sweep();
    }

    static void Mark()
    {
        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            var f = fingers[i];
            if (f.Up) { f.Set = false; f.Up = false; }
            f.Marked = true;
        }
    }

    static void Poll()
    {
        int n = Input.touchCount;
        if (n > 0)
        {
            for (int i = 0; i < n; i++)
            {
                var t = Input.GetTouch(i);
                if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
                var f = AddFinger(t.fingerId, t.position, 1f);
                MoveCheck(f, t.phase == TouchPhase.Moved);
            }
            return;
        }
        var p = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (p.X < 0 || p.Y < 0 || p.X > Screen.width || p.Y > Screen.height) return;
        for (int b = 0; b < 4; b++)
            if (Input.GetMouseButton(b)) MouseMoveCheck(AddFinger(-1 - b, p, 1f));
        if (Input.GetKey(KeyCode.LeftControl))
        {
            var center = new Vector2(Screen.width, Screen.height) * 0.5f;
            AddFinger(MirrorFingerIndex, center * 2f - p, 1f);
        }
    }

    static Finger AddFinger(int index, Vector2 position, float pressure)
    {
        Finger f = null;
        foreach (var x in fingers) if (x.Index == index) { f = x; break; }
        if (f == null)
        {
            f = new Finger { Index = index };
            fingers.Add(f);
        }
        f.Marked = false;
        f.Pressure = pressure;
        if (f.Set)
        {
            f.Up = false;
            f.Down = false;
            f.LastScreenPosition = f.ScreenPosition;
        }
        else
        {
            f.Moved = false;
            f.Down = true;
            f.Set = true;
            f.Up = false;
            f.StartedOverGui = PointOverGui(position);
            f.StartScreenPosition = f.LastScreenPosition = position;
        }
        f.ScreenPosition = position;
        return f;
    }

    static void MoveCheck(Finger f, bool moving)
    {
        f.Move = moving;
        if (!f.Moved && Vector2.DistanceSquared(f.LastScreenPosition, f.ScreenPosition) > MoveThresholdSq) f.Moved = true;
    }

    /// <summary>
    /// A mouse button held and taken more than 20 pixels from where it went down is a drag, however
    /// slowly: turning the view with the mouse must not also shoot where the button comes up.
    /// </summary>
    static void MouseMoveCheck(Finger f)
    {
        f.Move = f.ScreenPosition != f.LastScreenPosition;
        if (!f.Moved && Vector2.DistanceSquared(f.StartScreenPosition, f.ScreenPosition) > MoveThresholdSq) f.Moved = true;
    }

    static void Sweep()
    {
        foreach (var f in fingers)
            if (f.Marked && f.Set) f.Up = true;
    }

    /// <summary>The fingers that are down (or released in this poll); the list is reused by the next call.</summary>
    public static List<Finger> GetFingers(bool ignoreIfStartedOverGui = false)
    {
        if (FirstLive() == null) new GameObject(nameof(PX_Import)).AddComponent<PX_Import>();
        tempFingers.Clear();
        foreach (var f in fingers)
        {
            if (!f.Set) continue;
            if (ignoreIfStartedOverGui && f.StartedOverGui) continue;
            tempFingers.Add(f);
        }
        return tempFingers;
    }

    /// <summary>200 / screen dpi, or 1 without a dpi.</summary>
    public static float ScaleFactor => Screen.dpi > 0 ? 200f / Screen.dpi : 1f;

    public static Vector2 GetScaledDelta(List<Finger> list)
    {
        if (list == null || list.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        foreach (var f in list) sum += f.ScreenPosition - f.LastScreenPosition;
        return sum / list.Count * ScaleFactor;
    }

    public static Vector2 GetScreenCenter(List<Finger> list)
    {
        if (list == null || list.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        foreach (var f in list) sum += f.ScreenPosition;
        return sum / list.Count;
    }

    public static Vector2 GetLastScreenCenter(List<Finger> list)
    {
        if (list == null || list.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        foreach (var f in list) sum += f.LastScreenPosition;
        return sum / list.Count;
    }

    public static float GetScreenDistance(List<Finger> list, Vector2 center)
    {
        if (list == null || list.Count == 0) return 0;
        float sum = 0;
        foreach (var f in list) sum += Vector2.Distance(f.ScreenPosition, center);
        return sum / list.Count;
    }

    public static float GetLastScreenDistance(List<Finger> list, Vector2 center)
    {
        if (list == null || list.Count == 0) return 0;
        float sum = 0;
        foreach (var f in list) sum += Vector2.Distance(f.LastScreenPosition, center);
        return sum / list.Count;
    }

    /// <summary>How much the fingers spread since the last poll; 1 when the last spread was 0 (one finger).</summary>
    public static float GetPinchScale(List<Finger> list)
    {
        float last = GetLastScreenDistance(list, GetLastScreenCenter(list));
        if (!(last > 0)) return 1f;
        return GetScreenDistance(list, GetScreenCenter(list)) / last;
    }

    /// <summary>As <see cref="GetPinchScale(List{Finger})"/>; without a pinch, a wheel step gives 1 - w (up) or 1 + w (down).</summary>
    public static float GetPinchScale(List<Finger> list, float wheelSensitivity)
    {
        float s = GetPinchScale(list);
        if (s != 1f) return s;
        float wheel = Input.mouseScrollDelta.Y;
        if (wheel > 0) return 1f - wheelSensitivity;
        if (wheel < 0) return 1f + wheelSensitivity;
        return 1f;
    }

    /// <summary>True when the point lies over a UI element.</summary>
    public static bool PointOverGui(Vector2 position) => HitsUi(position);
}
