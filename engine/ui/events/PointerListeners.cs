namespace Engine.UI;

// What a component implements to hear pointers. The event system finds the receiver by walking up from the
// object under the pointer to the first object with an enabled component of that kind, and calls every such
// component on that object.

public interface IPointerDownListener { void OnPointerDown(PointerInfo pointer); }

/// <summary>Sent to the object that took the press, wherever the pointer is released.</summary>
public interface IPointerUpListener { void OnPointerUp(PointerInfo pointer); }

/// <summary>Sent when the pointer is released on the object that took the press, without having moved past the drag threshold.</summary>
public interface IPointerClickListener { void OnPointerClick(PointerInfo pointer); }

/// <summary>Sent when the pointer comes over the object or one of its children (also with the finger down).</summary>
public interface IPointerEnterListener { void OnPointerEnter(PointerInfo pointer); }

public interface IPointerExitListener { void OnPointerExit(PointerInfo pointer); }

public interface IBeginDragListener { void OnBeginDrag(PointerInfo pointer); }

public interface IDragListener { void OnDrag(PointerInfo pointer); }

public interface IEndDragListener { void OnEndDrag(PointerInfo pointer); }

/// <summary>Sent to the pressed object when the system takes the pointer away (a cancelled touch) instead of an up.</summary>
public interface ICancelListener { void OnCancel(PointerInfo pointer); }
