namespace Engine.UI;

// Handlers are components on the object hit (or an object above it: the first one up the parents that has a
// handler of the kind gets the event). Every callback runs on the main thread during UIContext.ProcessInput.

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler { void OnDeselect(BaseEventData eventData); }
public interface IUpdateSelectedHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface IMoveHandler { void OnMove(AxisEventData eventData); }
public interface ISubmitHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler { void OnCancel(BaseEventData eventData); }
