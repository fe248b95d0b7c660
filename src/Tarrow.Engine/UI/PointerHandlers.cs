namespace Tarrow.Engine;

// The pointer events the event system sends, each to the first enabled handler found walking up
// from the graphic under the pointer.

public interface IPointerDownHandler { void OnPointerDown(PointerEventData data); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData data); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData data); }
/// <summary>Told on press that a drag may follow (a scroll view stops gliding here).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData data); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData data); }
public interface IDragHandler { void OnDrag(PointerEventData data); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData data); }
public interface IScrollHandler { void OnScroll(PointerEventData data); }
