using System.Numerics;

namespace Zindlepop.Engine.UI;

/// <summary>A list of listeners called in order; a failing one is logged and the rest still run.</summary>
public class UIEvent
{
    readonly List<Action> _listeners = new();
    Action[] _snapshot = Array.Empty<Action>();
    bool _changed;
    public void AddListener(Action a) { if (a != null) { _listeners.Add(a); _changed = true; } }
    public void RemoveListener(Action a) { if (_listeners.Remove(a)) _changed = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _changed = true; }
    public int listenerCount => _listeners.Count;

    public void Invoke()
    {
        if (_changed) { _snapshot = _listeners.ToArray(); _changed = false; }
        foreach (var a in _snapshot)
        {
            try { a(); }
            catch (Exception e) when (!Runtime.RethrowScriptErrors) { Debug.LogException(e, "UI event listener"); }
        }
    }
}

public class UIEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    Action<T>[] _snapshot = Array.Empty<Action<T>>();
    bool _changed;
    public void AddListener(Action<T> a) { if (a != null) { _listeners.Add(a); _changed = true; } }
    public void RemoveListener(Action<T> a) { if (_listeners.Remove(a)) _changed = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _changed = true; }
    public int listenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        if (_changed) { _snapshot = _listeners.ToArray(); _changed = false; }
        foreach (var a in _snapshot)
        {
            try { a(value); }
            catch (Exception e) when (!Runtime.RethrowScriptErrors) { Debug.LogException(e, "UI event listener"); }
        }
    }
}

public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        pressedColor = new Color(0.8f, 0.8f, 0.8f, 1),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1, fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the controls: tracks hover and press, tints its target graphic by state and shrinks a
/// little while pressed. Not interactable (itself or through a canvas group) means no reaction.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }

    bool _interactable = true;
    Graphic _target;
    bool _targetSet;
    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }
    internal float _pressScale = 1f;

    public bool interactable { get => _interactable; set { _interactable = value; ApplyState(true); } }
    public Transition transition { get; set; } = Transition.ColorTint;
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;
    /// <summary>Scale while pressed (1 turns the effect off).</summary>
    public float pressedScale { get; set; } = 0.94f;
    public Graphic targetGraphic
    {
        get => _targetSet ? _target : _target ??= GetComponent<Graphic>();
        set { _target = value; _targetSet = true; ApplyState(true); }
    }
    public Image image { get => targetGraphic as Image; set => targetGraphic = value; }

    /// <summary>Interactable here and not switched off by an enclosing canvas group.</summary>
    public virtual bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    protected bool IsPressed() => isPointerDown && isPointerInside && IsInteractable();

    protected override void OnEnable() => ApplyState(true);
    protected override void OnDisable()
    {
        isPointerDown = isPointerInside = false;
        _pressScale = 1f;
        if (targetGraphic != null) targetGraphic._tint = Color.white;
    }

    protected override void Update() => ApplyState(false);

    void ApplyState(bool instant)
    {
        bool on = IsInteractable();
        var cb = colors;
        Color tint = !on ? cb.disabledColor : IsPressed() ? cb.pressedColor : isPointerInside ? cb.highlightedColor : hasSelection ? cb.selectedColor : cb.normalColor;
        tint *= cb.colorMultiplier;
        var g = targetGraphic;
        if (g != null && transition == Transition.ColorTint)
        {
            float k = instant || cb.fadeDuration <= 0 ? 1f : Mathf.Clamp01(Time.unscaledDeltaTime / cb.fadeDuration);
            g._tint = Color.Lerp(g._tint, tint, k);
        }
        float targetScale = IsPressed() ? pressedScale : 1f;
        // Eased towards the target in about a tenth of a second.
        _pressScale = instant ? targetScale : Mathf.Lerp(_pressScale, targetScale, Mathf.Clamp01(Time.unscaledDeltaTime * 18f));
        if (MathF.Abs(_pressScale - targetScale) < 0.002f) _pressScale = targetScale;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && EventSystem.current.currentSelectedGameObject != gameObject)
            EventSystem.current.SetSelectedGameObject(gameObject, e);
        isPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData e) { if (e.button == PointerEventData.InputButton.Left) isPointerDown = false; }
    public virtual void OnPointerEnter(PointerEventData e) => isPointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => isPointerInside = false;
    public virtual void OnSelect(BaseEventData e) => hasSelection = true;
    public virtual void OnDeselect(BaseEventData e) => hasSelection = false;
    public virtual void Select() => EventSystem.current.SetSelectedGameObject(gameObject);
}

/// <summary>A control that runs its click listeners when pressed and released on it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : UIEvent { }
    public ButtonClickedEvent onClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }

    protected internal override void OnCloned()
    {
        // Listeners are added in code, per object: a copy must not share the template's list.
        onClick = new ButtonClickedEvent();
    }
}

/// <summary>An on/off control; in a group at most one is on (exactly one unless switching off is allowed).</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public enum ToggleTransition { None = 0, Fade = 1 }
    public sealed class ToggleEvent : UIEvent<bool> { }

    bool _isOn;
    ToggleGroup _group;
    public ToggleEvent onValueChanged { get; set; } = new();
    /// <summary>Shown while on (the check mark or highlight).</summary>
    public Graphic graphic { get; set; }
    public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;

    public ToggleGroup group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group != null && isActiveAndEnabled) _group.RegisterToggle(this);
            if (_group != null && _isOn && isActiveAndEnabled) _group.NotifyToggleOn(this);
        }
    }

    public bool isOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        if (!value && _group != null && !_group.allowSwitchOff && _group.IsOnlyOn(this) && isActiveAndEnabled) { ShowGraphic(); return; }
        _isOn = value;
        if (_isOn && _group != null && isActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(_isOn);
    }

    void ShowGraphic()
    {
        if (graphic != null) graphic._crossAlpha = _isOn ? 1f : 0f;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.RegisterToggle(this);
        if (_isOn) _group?.NotifyToggleOn(this, false);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.UnregisterToggle(this);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    protected internal override void OnCloned()
    {
        // Own listener list; the group (already pointed at the copy's group when cloned with it) is joined on enable.
        onValueChanged = new ToggleEvent();
    }
}

public class ToggleGroup : UIBehaviour
{
    readonly List<Toggle> _toggles = new();
    public bool allowSwitchOff { get; set; }

    internal void RegisterToggle(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);
    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (o != t && o.isOn) return false;
        return t.isOn;
    }

    public void NotifyToggleOn(Toggle t) => NotifyToggleOn(t, true);

    public void NotifyToggleOn(Toggle t, bool sendCallback)
    {
        foreach (var o in _toggles.ToArray())
        {
            if (o == t || !o.isOn) continue;
            if (sendCallback) o.isOn = false;
            else o.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() { foreach (var t in _toggles) if (t.isOn) return true; return false; }
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn).ToArray();
    public Toggle GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = old;
    }
}

/// <summary>
/// Clips its children to its rectangle (masks nest: the visible area is the overlap), with rounded
/// corners when its picture is a nine-sliced rounded one, so pictures inside a rounded card get
/// the card's corners.
/// </summary>
public class Mask : UIBehaviour
{
    /// <summary>Whether the mask's own picture is drawn (it still shapes the clip and catches the pointer).</summary>
    public bool showMaskGraphic { get; set; } = true;
    /// <summary>Corner radius in the rectangle's units; negative (the default) takes it from the picture's slice border.</summary>
    public float cornerRadius { get; set; } = -1;

    /// <summary>The radius the clip gets: the set one, else the smallest slice border of a sliced picture.</summary>
    public float EffectiveRadius()
    {
        if (cornerRadius >= 0) return cornerRadius;
        if (GetComponent<Image>() is not { type: Image.Type.Sliced, hasBorder: true } img) return 0;
        var b = img.overrideSprite.border;
        // Rounded pictures carry one pixel of soft edge past the arc.
        return MathF.Max(0, MathF.Min(MathF.Min(b.X, b.Y), MathF.Min(b.Z, b.W)) / img.pixelsPerUnitMultiplier - 1);
    }
}

/// <summary>Clips its children to its rectangle without a graphic of its own, optionally with rounded corners.</summary>
public class RectMask2D : UIBehaviour
{
    /// <summary>Corner radius in the rectangle's units (0: square corners).</summary>
    public float cornerRadius { get; set; }
}
