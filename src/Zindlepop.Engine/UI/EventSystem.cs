using System.Numerics;

namespace Zindlepop.Engine.UI;

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }

public class BaseEventData
{
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
    public GameObject selectedObject => EventSystem.current.currentSelectedGameObject;
}

/// <summary>What a raycast hit: the graphic's object and where.</summary>
public struct RaycastResult
{
    public GameObject gameObject;
    public Vector2 screenPosition;
    public bool isValid => gameObject != null;
}

public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public int pointerId { get; set; } = -1;
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }
    public InputButton button { get; set; }
    public bool dragging { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public bool eligibleForClick { get; set; }
    public int clickCount { get; set; }
    public float clickTime { get; set; }
    public GameObject pointerEnter { get; set; }
    public GameObject pointerPress { get; set; }
    public GameObject rawPointerPress { get; set; }
    public GameObject lastPress { get; set; }
    public GameObject pointerDrag { get; set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    public Camera enterEventCamera => null;
    public Camera pressEventCamera => null;
    public bool IsPointerMoving() => delta.LengthSquared() > 0;
    /// <summary>Objects under the pointer that got an enter event, outermost last.</summary>
    public readonly List<GameObject> hovered = new();
}

/// <summary>Calls handler interfaces on the components of an object (or the first ancestor that has one).</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<T>(T handler, BaseEventData eventData);

    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = (h, e) => h.OnPointerExit((PointerEventData)e);
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = (h, e) => h.OnPointerDown((PointerEventData)e);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = (h, e) => h.OnPointerUp((PointerEventData)e);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = (h, e) => h.OnPointerClick((PointerEventData)e);
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static readonly EventFunction<IDragHandler> dragHandler = (h, e) => h.OnDrag((PointerEventData)e);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = (h, e) => h.OnEndDrag((PointerEventData)e);
    public static readonly EventFunction<IDropHandler> dropHandler = (h, e) => h.OnDrop((PointerEventData)e);
    public static readonly EventFunction<IScrollHandler> scrollHandler = (h, e) => h.OnScroll((PointerEventData)e);
    public static readonly EventFunction<ISelectHandler> selectHandler = (h, e) => h.OnSelect(e);
    public static readonly EventFunction<IDeselectHandler> deselectHandler = (h, e) => h.OnDeselect(e);
    public static readonly EventFunction<IUpdateSelectedHandler> updateSelectedHandler = (h, e) => h.OnUpdateSelected(e);

    static bool Live(Component c) => !c._destroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (go == null || go._destroyed || !go.activeInHierarchy) return false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && Live(comps[i])) return true;
        return false;
    }

    /// <summary>Calls the handler on every live component of the object that has it; true when any did.</summary>
    public static bool Execute<T>(GameObject target, BaseEventData data, EventFunction<T> f) where T : class, IEventSystemHandler
    {
        if (target == null || target._destroyed) return false;
        var comps = target._components;
        bool any = false;
        // Indexed over a count taken now: a handler may add components.
        for (int i = 0, n = comps.Count; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not T h || !Live(comps[i])) continue;
            any = true;
            try { f(h, data); }
            catch (Exception e) when (!Runtime.RethrowScriptErrors) { Debug.LogException(e, $"{typeof(T).Name} on '{target.name}'"); }
        }
        return any;
    }

    /// <summary>The object itself or its nearest ancestor that handles T.</summary>
    public static GameObject GetEventHandler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        for (var t = go?.transform; t != null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>Executes on the first object from <paramref name="root"/> upwards that handles T; returns it.</summary>
    public static GameObject ExecuteHierarchy<T>(GameObject root, BaseEventData data, EventFunction<T> f) where T : class, IEventSystemHandler
    {
        var h = GetEventHandler<T>(root);
        if (h != null) Execute(h, data, f);
        return h;
    }
}

/// <summary>Marks a canvas as pointer-reachable (canvases without one are reachable too, unless it is disabled).</summary>
public sealed class GraphicRaycaster : UIBehaviour
{
    public bool ignoreReversedGraphics { get; set; } = true;
}

/// <summary>
/// Routes the pointer to the UI: every frame (after input, before scripts' Update) it runs the UI
/// pass, casts the pointer into it and sends enter/exit, down/up/click, drag (after a threshold)
/// and scroll events to the handlers the hit object or its ancestors carry.
/// </summary>
public sealed class EventSystem
{
    static EventSystem s_current;
    public static EventSystem current => s_current ??= new EventSystem();

    readonly PointerEventData _pointer = new();
    readonly BaseEventData _base = new();
    readonly List<GameObject> _enterScratch = new();
    bool _wasDown, _hasPosition;
    Vector2 _lastPos;
    GameObject _selected;

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;
    public bool sendNavigationEvents { get; set; } = true;
    public GameObject currentSelectedGameObject => _selected != null && !_selected._destroyed ? _selected : null;
    public bool alreadySelecting { get; private set; }
    /// <summary>The mouse pointer's state (read by tests and tools).</summary>
    public PointerEventData pointer => _pointer;

    internal static void Reset() => s_current = null;

    public void SetSelectedGameObject(GameObject go) => SetSelectedGameObject(go, _base);

    public void SetSelectedGameObject(GameObject go, BaseEventData data)
    {
        if (alreadySelecting || ReferenceEquals(go, _selected)) return;
        alreadySelecting = true;
        try
        {
            var old = currentSelectedGameObject;
            _selected = go;
            if (old != null) ExecuteEvents.Execute(old, data ?? _base, ExecuteEvents.deselectHandler);
            if (go != null) ExecuteEvents.Execute(go, data ?? _base, ExecuteEvents.selectHandler);
        }
        finally { alreadySelecting = false; }
    }

    /// <summary>True when the pointer is over a UI graphic that catches it (the painting input asks before shooting).</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    public bool IsPointerOverGameObject(int pointerId)
    {
        UIFrame.EnsureUpdated();
        var p = pointerId >= 0 && pointerId < Input.touchCount ? Input.GetTouch(pointerId).position : new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        return UIFrame.Raycast(p) != null;
    }

    /// <summary>The object the topmost raycast target at a screen point belongs to (null when none).</summary>
    public GameObject RaycastTop(Vector2 screenPoint)
    {
        UIFrame.EnsureUpdated();
        return UIFrame.Raycast(screenPoint)?.gameObject;
    }

    /// <summary>Fills the hits at a point, topmost first (only the topmost catches the pointer).</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        results.Clear();
        var top = RaycastTop(data.position);
        if (top != null) results.Add(new RaycastResult { gameObject = top, screenPosition = data.position });
    }

    /// <summary>One frame of pointer routing (the runtime calls it after reading input).</summary>
    internal void Process()
    {
        UIFrame.Update();
        var mp = Input.mousePosition;
        var pos = new Vector2(mp.X, mp.Y);
        bool down = Input.GetMouseButton(0);
        bool pressed = down && !_wasDown, released = !down && _wasDown;
        _wasDown = down;
        var p = _pointer;
        p.Reset();
        p.delta = _hasPosition ? pos - _lastPos : Vector2.Zero;
        _lastPos = pos;
        _hasPosition = true;
        p.position = pos;
        p.button = PointerEventData.InputButton.Left;
        p.scrollDelta = Input.mouseScrollDelta;
        var hit = UIFrame.Raycast(pos)?.gameObject;
        p.pointerCurrentRaycast = new RaycastResult { gameObject = hit, screenPosition = pos };

        if (!released) HandleEnterExit(p, hit);
        if (pressed) Press(p, hit);
        if (released) Release(p, hit);
        if (down && !pressed) Drag(p);
        if (p.scrollDelta != Vector2.Zero && hit != null)
            ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.scrollHandler);
        if (currentSelectedGameObject is { } sel)
        {
            _base.Reset();
            ExecuteEvents.Execute(sel, _base, ExecuteEvents.updateSelectedHandler);
        }
    }

    void Press(PointerEventData p, GameObject hit)
    {
        p.eligibleForClick = true;
        p.delta = Vector2.Zero;
        p.dragging = false;
        p.useDragThreshold = true;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;
        // A press elsewhere takes the selection away (an input field stops editing).
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        if (selectable != currentSelectedGameObject) SetSelectedGameObject(null, p);
        var target = ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.pointerDownHandler)
                     ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        float now = Time.unscaledTime;
        if (target != null && target == p.lastPress && now - p.clickTime < 0.3f) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;
        p.pointerPress = target;
        p.rawPointerPress = hit;
        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (p.pointerDrag != null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
    }

    void Release(PointerEventData p, GameObject hit)
    {
        if (p.pointerPress != null) ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        // A press that turned into a drag is not a click, even when one object handles both.
        if (p.pointerPress != null && p.pointerPress == clickHandler && p.eligibleForClick && !p.dragging)
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerClickHandler);
        else if (p.pointerDrag != null && p.dragging && hit != null)
            ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.dropHandler);
        p.eligibleForClick = false;
        p.lastPress = p.pointerPress;
        p.pointerPress = null;
        p.rawPointerPress = null;
        if (p.pointerDrag != null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        p.dragging = false;
        p.pointerDrag = null;
        HandleEnterExit(p, hit);
    }

    void Drag(PointerEventData p)
    {
        if (p.pointerDrag == null) return;
        if (!p.dragging)
        {
            float t = pixelDragThreshold;
            if (!p.useDragThreshold || (p.pressPosition - p.position).LengthSquared() >= t * t)
            {
                ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDragHandler);
                p.dragging = true;
            }
        }
        if (!p.dragging || p.pointerDrag == null) return;
        // Once the pointer drags, the pressed control is let go without a click.
        if (p.pointerPress != null && p.pointerPress != p.pointerDrag)
        {
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        if (p.delta != Vector2.Zero || p.useDragThreshold)
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.dragHandler);
    }

    /// <summary>Exit for the objects the pointer left, enter for the ones it reached (shared ancestors get neither).</summary>
    void HandleEnterExit(PointerEventData p, GameObject hit)
    {
        if (hit == p.pointerEnter && (hit == null || !hit._destroyed)) return;
        var common = CommonRoot(p.pointerEnter, hit);
        // Exit from the old object up to (not including) the common ancestor.
        if (p.pointerEnter != null)
        {
            for (var t = p.pointerEnter.transform; t != null; t = t.parent)
            {
                if (common != null && t.gameObject == common) break;
                ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerExitHandler);
                p.hovered.Remove(t.gameObject);
            }
        }
        p.pointerEnter = hit;
        if (hit == null) { p.hovered.Clear(); return; }
        _enterScratch.Clear();
        for (var t = hit.transform; t != null; t = t.parent)
        {
            if (common != null && t.gameObject == common) break;
            _enterScratch.Add(t.gameObject);
        }
        for (int i = 0; i < _enterScratch.Count; i++)
        {
            ExecuteEvents.Execute(_enterScratch[i], p, ExecuteEvents.pointerEnterHandler);
            if (!p.hovered.Contains(_enterScratch[i])) p.hovered.Add(_enterScratch[i]);
        }
    }

    static GameObject CommonRoot(GameObject a, GameObject b)
    {
        if (a == null || b == null) return null;
        for (var t = a.transform; t != null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t.gameObject;
        return null;
    }
}
