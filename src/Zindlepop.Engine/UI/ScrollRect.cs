/*
 * Moves a content rectangle behind a view in response to pointer drags, wheel steps and 0..1
 * fractions. Bounds puts both rectangles in the view's space, and CalculateOffset turns them into
 * the correction that the drag, wheel and per-frame code add to keep to the ends. A drag runs from
 * OnInitializePotentialDrag through OnBeginDrag and OnDrag to OnEndDrag; OnDrag writes the
 * position at once, and LateUpdate derives a velocity from how far the content moved. After
 * release LateUpdate spends that velocity on inertia or the elastic return. It also raises
 * onValueChanged, so listeners hear of a move there and not inside the call that made it.
 */
using System.Numerics;

namespace Zindlepop.Engine.UI;

/// <summary>
/// A scroll view: drags its content inside a viewport along the allowed axes, keeps moving after
/// release (inertia), springs back past the ends (elastic) or stops at them (clamped), and
/// scrolls with the mouse wheel. Positions are also set and read as 0..1 fractions.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Unrestricted makes CalculateOffset return zero. Elastic and Clamped differ in OnDrag and
    /// LateUpdate; OnScroll holds both at the ends.
    /// </summary>
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public sealed class ScrollRectEvent : UIEvent<Vector2> { }

    /// <summary>Reference units one wheel notch scrolls (times <see cref="scrollSensitivity"/>).</summary>
    public const float WheelStep = 120f;

    public RectTransform content { get; set; }
    RectTransform _viewport;
    public RectTransform viewport { get => _viewport; set => _viewport = value; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds that LateUpdate hands to SmoothDamp; a smaller value pulls the
    /// content back faster.
    /// </summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>
    /// Share of the speed left after one second of inertia: at 0.135, 1000 units per second become
    /// 135.
    /// </summary>
    public float decelerationRate { get; set; } = 0.135f;
    public float scrollSensitivity { get; set; } = 1f;
    public ScrollRectEvent onValueChanged { get; set; } = new();
    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool dragging => _dragging;

    /// <summary>
    /// Velocity is in anchored-position units per second. The two start values are fixed at the
    /// beginning of a drag, while _prevPosition is renewed by each LateUpdate that has content.
    /// </summary>
    Vector2 _velocity, _pointerStart, _contentStart, _prevPosition;
    Vector2? _smoothVel;
    bool _dragging, _hasPrev;

    RectTransform viewRect => _viewport != null ? _viewport : rectTransform;

    /// <summary>
    /// Gives this instance an event object of its own, so listeners held by the previous one are
    /// not called from here.
    /// </summary>
    protected internal override void OnCloned() => onValueChanged = new ScrollRectEvent();

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>The view's and the content's rectangles in the view's local space.</summary>
    void Bounds(out Rect view, out Rect contentBounds)
    {
        view = viewRect.rect;
        // Without content the view stands in for it, so nothing is hidden and both fractions read
        // 0.
        if (content == null) { contentBounds = view; return; }
        var toView = content.localToWorldMatrix * viewRect.worldToLocalMatrix;
        var r = content.rect;
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), toView);
        var b = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), toView);
        // Sorting the corners per axis keeps min below max even when a negative scale swaps them.
        contentBounds = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        // Content smaller than the view counts as the view's size, anchored at its pivot side.
        var piv = content.pivot;
        // Example: content 60 wide in a view of 100 leaves ex = 40. Pivot 0.5 moves the left edge
        // back by 20, pivot 0 leaves it, pivot 1 moves it by 40. The padded size is what lets the
        // callers assume content at least as large as the view.
        float ex = view.width - contentBounds.width, ey = view.height - contentBounds.height;
        if (ex > 0) contentBounds = new Rect(contentBounds.x - ex * piv.X, contentBounds.y, view.width, contentBounds.height);
        if (ey > 0) contentBounds = new Rect(contentBounds.x, contentBounds.y - ey * piv.Y, contentBounds.width, view.height);
    }

    /// <summary>How far the content would have to move back to sit within the view after moving by delta.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        Bounds(out var view, out var cb);
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        if (horizontal)
        {
            // Example: view 0..100, content 0..300. A delta of +20 opens a gap on the left and
            // gives -20; a delta of -220 puts the right edge at 80 and gives +20. As the bounds
            // are at least view-sized, both gaps cannot occur together. The 0.001 margin keeps
            // rounding noise from counting as a gap.
            float min = cb.xMin + delta.X, max = cb.xMax + delta.X;
            if (min > view.xMin + 0.001f) offset.X = view.xMin - min;
            else if (max < view.xMax - 0.001f) offset.X = view.xMax - max;
        }
        if (vertical)
        {
            float min = cb.yMin + delta.Y, max = cb.yMax + delta.Y;
            if (max < view.yMax - 0.001f) offset.Y = view.yMax - max;
            else if (min > view.yMin + 0.001f) offset.Y = view.yMin - min;
        }
        return offset;
    }

    /// <summary>
    /// Dampens a pull past the end: the result grows ever more slowly and approaches viewSize. A
    /// pull of 100 in a view of 100 yields about 35.5, with the sign of the input kept.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Converts the view-space delta to the content's anchored position space (they differ when scaled).</summary>
    Vector2 ContentLocal(Vector2 screen)
    {
        // Callers pass a pointer position, which is transformed as a point; the translation part
        // cancels when OnDrag subtracts two such results.
        var parent = content?.parent ?? viewRect;
        var p = Vector3.Transform(new Vector3(screen, 0), parent.worldToLocalMatrix);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Writes a position but keeps the current value on a disabled axis. Drag, wheel and LateUpdate
    /// go through here; SetNormalized assigns the position itself and so ignores the axis flags.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null) return;
        if (!horizontal) position.X = content.anchoredPosition.X;
        if (!vertical) position.Y = content.anchoredPosition.Y;
        content.anchoredPosition = position;
    }

    /// <summary>
    /// A left press stops coasting content before any drag begins.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.button != PointerEventData.InputButton.Left) return;
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (e.button != PointerEventData.InputButton.Left || !IsActive() || content == null) return;
        // OnDrag measures from these two values and not from the last event, so corrections at the
        // ends do not add up and the content follows the pointer again when it returns.
        _pointerStart = ContentLocal(e.position);
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.button != PointerEventData.InputButton.Left || !IsActive() || content == null) return;
        var delta = ContentLocal(e.position) - _pointerStart;
        var position = _contentStart + delta;
        // CalculateOffset measures from where the content is now, so the wanted position is passed
        // as a difference from it.
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var view = viewRect.rect;
            // The offset has already put the content at the end; subtracting the damped part lets
            // it out again by less than the pointer travelled. Clamped mode skips this and stays
            // at the end.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.height);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Ends the drag even when the component is inactive or has no content. The velocity stays for
    /// LateUpdate to use.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData e)
    {
        if (e.button != PointerEventData.InputButton.Left) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActive() || content == null) return;
        var d = e.scrollDelta;
        // Wheel up moves the content down (shows what is above); a vertical-only view takes sideways wheels too.
        d.Y *= -1;
        // On a one-axis view the larger of the two wheel components drives that axis, and the
        // other is cleared.
        if (vertical && !horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        var position = content.anchoredPosition + d * WheelStep * scrollSensitivity;
        if (movementType == MovementType.Clamped || movementType == MovementType.Elastic)
            position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        // Clears leftover inertia so the wheel step is not carried further by an earlier drag.
        _velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (content == null) return;
        // Unscaled time keeps the motion running while game time is slowed or paused.
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                // Each axis chooses for itself: one may spring back while the other still coasts.
                // Speeds below 1 unit per second are cut to zero, so the motion comes to an end.
                if (movementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; } else { position.Y = p; _velocity.Y = v; }
            }
            // Inertia may have carried the content past an end in this step, so the new position
            // is corrected before it is written.
            if (movementType == MovementType.Clamped)
                position += CalculateOffset(position - content.anchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && inertia && dt > 0 && _hasPrev)
        {
            var nv = (content.anchoredPosition - _prevPosition) / dt;
            // Blends towards the measured speed to even out jerky pointer input. At 60 frames per
            // second the weight is about 0.17; from a dt of 0.1 on, the new speed replaces the
            // old.
            _velocity = Vector2.Lerp(_velocity, nv, MathF.Min(1, dt * 10));
        }
        // Compares with the previous LateUpdate, so several moves in between raise one event, and
        // the first run raises none.
        if (_hasPrev && content.anchoredPosition != _prevPosition) onValueChanged.Invoke(normalizedPosition);
        _prevPosition = content.anchoredPosition;
        _hasPrev = true;
    }

    /// <summary>
    /// One step of a critically damped spring towards target; velocity carries over between calls.
    /// The caller must pass a dt above zero, since the last branch divides by it.
    /// </summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        // Approximates e^-x without calling the exponential: x = 0.4 gives about 0.670.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // If the step reached or passed the target, it lands exactly on it with zero velocity,
        // which prevents swinging about the end.
        if (target - current > 0 == output > target) { output = target; velocity = (output - target) / dt; }
        return output;
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    /// <summary>0 with the content's left edge at the view's left, 1 with its right edge at the view's right.</summary>
    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    /// <summary>0 at the bottom of the content, 1 at its top.</summary>
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    float GetNormalized(int axis)
    {
        Bounds(out var view, out var cb);
        float cs = axis == 0 ? cb.width : cb.height, vs = axis == 0 ? view.width : view.height;
        float cmin = axis == 0 ? cb.xMin : cb.yMin, vmin = axis == 0 ? view.xMin : view.yMin;
        // Nothing is hidden, so the division below would be by about zero; the answer is 0 or 1 by
        // which side the content lies on.
        if (cs <= vs + 0.001f) return vmin > cmin + 0.001f ? 1 : 0;
        // Example: view 0..100 and content -50..250 give 50 / 200 = 0.25. The result is not
        // limited, so an elastic overshoot reads below 0 or above 1.
        return (vmin - cmin) / (cs - vs);
    }

    void SetNormalized(float value, int axis)
    {
        if (content == null) return;
        Bounds(out var view, out var cb);
        float cs = axis == 0 ? cb.width : cb.height, vs = axis == 0 ? view.width : view.height;
        float cmin = axis == 0 ? cb.xMin : cb.yMin, vmin = axis == 0 ? view.xMin : view.yMin;
        float hidden = cs - vs;
        // Inverse of GetNormalized: 0.25 with 200 hidden units wants the content's low edge 50
        // below the view's. The value is not limited to 0..1, and the velocity is left as it is,
        // so running inertia goes on from the new place.
        float want = vmin - value * hidden;
        float d = want - cmin;
        if (MathF.Abs(d) < 0.001f) return;
        // View-space distance to the content's anchored space (the same unless scaled).
        var parent = content.parent;
        float k = 1f;
        if (parent != null)
        {
            var m = parent.localToWorldMatrix * viewRect.worldToLocalMatrix;
            // With a parent drawn at twice the view's scale, a 100-unit move in the view needs 50
            // anchored units. A scale near zero keeps the factor at 1 to avoid dividing by it.
            float s = axis == 0 ? m.M11 : m.M22;
            if (MathF.Abs(s) > 1e-6f) k = 1f / s;
        }
        var ap = content.anchoredPosition;
        if (axis == 0) ap.X += d * k; else ap.Y += d * k;
        content.anchoredPosition = ap;
    }
}
