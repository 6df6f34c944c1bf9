namespace Nightfall.Engine.Ui;

/// <summary>The pointer entered the element's rectangle.</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
/// <summary>The pointer left the element's rectangle.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
/// <summary>A pointer went down on the element.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
/// <summary>The pointer that went down on the element came up (anywhere).</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>The pointer went down and up on the element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>A drag may begin: a receiver may set <see cref="PointerEventData.UseDragThreshold"/> to false.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
/// <summary>The pointer moved past the drag threshold while pressed.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
/// <summary>The pointer moved during a drag.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }
/// <summary>A drag ended with the pointer coming up.</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// <summary>The mouse wheel turned over the element.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>The element became the selected one.</summary>
public interface ISelectHandler { void OnSelect(); }
/// <summary>The element stopped being the selected one.</summary>
public interface IDeselectHandler { void OnDeselect(); }
/// <summary>A navigation move arrived while the element was selected.</summary>
public interface IMoveHandler { void OnMove(AxisEventData e); }
/// <summary>Submit (Enter, gamepad south) while the element was selected.</summary>
public interface ISubmitHandler { void OnSubmit(); }
/// <summary>Cancel (Escape, gamepad east) while the element was selected.</summary>
public interface ICancelHandler { void OnCancel(); }
