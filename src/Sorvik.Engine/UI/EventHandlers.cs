namespace Sorvik.Engine.UI;

// The events the event system sends. A component receives one by implementing its interface; the event
// system finds handlers on the hit object or the nearest parent that has one (see ExecuteEvents).

/// <summary>The pointer entered the object's area (or a child's).</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData data); }

/// <summary>The pointer left the object's area.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEventData data); }

/// <summary>A pointer button went down over the object.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData data); }

/// <summary>The button that went down over the object was released (anywhere).</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData data); }

/// <summary>Press and release both over the object, without a drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData data); }

/// <summary>A drag started on the object.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData data); }

/// <summary>The pointer moved while dragging the object.</summary>
public interface IDragHandler { void OnDrag(PointerEventData data); }

/// <summary>The drag of the object ended.</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEventData data); }

/// <summary>The wheel turned over the object.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData data); }

/// <summary>The object became the event system's selection.</summary>
public interface ISelectHandler { void OnSelect(BaseEventData data); }

/// <summary>The object stopped being the selection.</summary>
public interface IDeselectHandler { void OnDeselect(BaseEventData data); }

/// <summary>A navigation direction was pressed while the object is selected.</summary>
public interface IMoveHandler { void OnMove(AxisEventData data); }

/// <summary>Submit (Enter) was pressed while the object is selected.</summary>
public interface ISubmitHandler { void OnSubmit(BaseEventData data); }

/// <summary>Cancel (Escape) was pressed while the object is selected.</summary>
public interface ICancelHandler { void OnCancel(BaseEventData data); }

/// <summary>Per-frame call to the selected object.</summary>
public interface IUpdateSelectedHandler { void OnUpdateSelected(BaseEventData data); }
