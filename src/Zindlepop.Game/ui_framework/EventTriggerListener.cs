/*
 * Connects the engine's pointer events to delegate fields that forms fill in. Get supplies the
 * node's listener, callers add handlers to its fields, and the On methods call them with the node,
 * or with the event data for a drag. A field with no handler makes its event do nothing.
 */
using Zindlepop;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace SUIFW;

/// <summary>
/// Pointer handlers of one node. A click is held back while a model part is being switched and
/// when the node's button is not interactable; the other events always arrive.
/// </summary>
public class EventTriggerListener : MonoBehaviour,
    IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IUpdateSelectedHandler, IDragHandler
{
    public delegate void VoidDelegate(GameObject go);
    public delegate void VoidDelegateDrag(PointerEventData eventData);

    public VoidDelegate onClick;
    public VoidDelegate onDown;
    public VoidDelegate onEnter;
    public VoidDelegate onExit;
    public VoidDelegate onUp;
    public VoidDelegate onSelect;
    public VoidDelegate onUpdateSelect;
    public VoidDelegateDrag onDrag;

    public static EventTriggerListener Get(GameObject go)
    {
        if (go == null) return null;
        // Reuses a listener already on the node, so handlers added from several places collect on
        // one component.
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // Checked at each click; a click made meanwhile is dropped, not kept for later.
        if (PX_CoreData.HasInstance && PX_CoreData._instance._isItemMoving) return;
        if (onClick == null) return;
        var button = GetComponent<Button>();
        // A node without a Button passes this test, so plain images can be clickable too.
        if (button != null && !button.interactable) return;
        onClick(gameObject);
    }

    public void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(gameObject);
    public void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(gameObject);
    public void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(gameObject);
    public void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(gameObject);
    public void OnSelect(BaseEventData eventData) => onSelect?.Invoke(gameObject);
    public void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(gameObject);
    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(eventData);
}
