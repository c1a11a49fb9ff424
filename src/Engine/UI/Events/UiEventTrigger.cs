namespace GameHall.Engine.UI;

/// <summary>
/// Takes every UI event on its object and hands it to overridable methods that do nothing by default;
/// script listener components derive from it. Because it handles all of them, events from the children
/// bubble no further than this object.
/// </summary>
public class UiEventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, ISubmitHandler, ICancelHandler
{
    public virtual void OnPointerEnter(PointerEventData eventData) { }
    public virtual void OnPointerExit(PointerEventData eventData) { }
    public virtual void OnPointerDown(PointerEventData eventData) { }
    public virtual void OnPointerUp(PointerEventData eventData) { }
    public virtual void OnPointerClick(PointerEventData eventData) { }
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) { }
    public virtual void OnBeginDrag(PointerEventData eventData) { }
    public virtual void OnDrag(PointerEventData eventData) { }
    public virtual void OnEndDrag(PointerEventData eventData) { }
    public virtual void OnDrop(PointerEventData eventData) { }
    public virtual void OnScroll(PointerEventData eventData) { }
    public virtual void OnSelect(UiEventData eventData) { }
    public virtual void OnDeselect(UiEventData eventData) { }
    public virtual void OnUpdateSelected(UiEventData eventData) { }
    public virtual void OnSubmit(UiEventData eventData) { }
    public virtual void OnCancel(UiEventData eventData) { }
}
