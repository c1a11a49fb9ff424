namespace GameHall.Engine.UI;

/// <summary>Marks a component that takes UI events; the event system looks for these interfaces on objects.</summary>
public interface IUiEventHandler { }

/// <summary>The pointer moved onto the object (or one of its children).</summary>
public interface IPointerEnterHandler : IUiEventHandler { void OnPointerEnter(PointerEventData eventData); }

/// <summary>The pointer left the object and its children.</summary>
public interface IPointerExitHandler : IUiEventHandler { void OnPointerExit(PointerEventData eventData); }

/// <summary>A button went down over the object; the nearest handler up the tree takes it.</summary>
public interface IPointerDownHandler : IUiEventHandler { void OnPointerDown(PointerEventData eventData); }

/// <summary>The button that went down on this object came up, wherever the pointer is now.</summary>
public interface IPointerUpHandler : IUiEventHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>Down and up on the same object; <see cref="PointerEventData.ClickCount"/> counts quick repeats.</summary>
public interface IPointerClickHandler : IUiEventHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>A press landed on an object that can be dragged; a handler may turn the drag threshold off here.</summary>
public interface IInitializePotentialDragHandler : IUiEventHandler { void OnInitializePotentialDrag(PointerEventData eventData); }

public interface IBeginDragHandler : IUiEventHandler { void OnBeginDrag(PointerEventData eventData); }

public interface IDragHandler : IUiEventHandler { void OnDrag(PointerEventData eventData); }

public interface IEndDragHandler : IUiEventHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>A drag ended over this object.</summary>
public interface IDropHandler : IUiEventHandler { void OnDrop(PointerEventData eventData); }

/// <summary>The wheel turned over the object; <see cref="PointerEventData.ScrollDelta"/> says how far.</summary>
public interface IScrollHandler : IUiEventHandler { void OnScroll(PointerEventData eventData); }

/// <summary>The object became the event system's selected object.</summary>
public interface ISelectHandler : IUiEventHandler { void OnSelect(UiEventData eventData); }

public interface IDeselectHandler : IUiEventHandler { void OnDeselect(UiEventData eventData); }

/// <summary>Sent every frame to the selected object; a handler that consumes the frame's keys calls <see cref="UiEventData.Use"/>.</summary>
public interface IUpdateSelectedHandler : IUiEventHandler { void OnUpdateSelected(UiEventData eventData); }

/// <summary>Enter was pressed while the object was selected.</summary>
public interface ISubmitHandler : IUiEventHandler { void OnSubmit(UiEventData eventData); }

/// <summary>Escape was pressed while the object was selected.</summary>
public interface ICancelHandler : IUiEventHandler { void OnCancel(UiEventData eventData); }
