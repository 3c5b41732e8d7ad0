namespace Engine.UI;

/// <summary>
/// Binds the pointer events on its object (down, up, enter, exit) to listeners, the way a scene wires a
/// graphic's presses to methods of its components. The object needs a pointer target (a graphic with
/// <see cref="Graphic.RaycastTarget"/>) on itself or below; events from below bubble up to it. A disabled
/// binding receives nothing.
/// </summary>
public sealed class PointerEventBinding : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public UIEvent<PointerEventData> OnDown { get; } = new();
    public UIEvent<PointerEventData> OnUp { get; } = new();
    public UIEvent<PointerEventData> OnEnter { get; } = new();
    public UIEvent<PointerEventData> OnExit { get; } = new();

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => OnDown.Invoke(e);
    void IPointerUpHandler.OnPointerUp(PointerEventData e) => OnUp.Invoke(e);
    void IPointerEnterHandler.OnPointerEnter(PointerEventData e) => OnEnter.Invoke(e);
    void IPointerExitHandler.OnPointerExit(PointerEventData e) => OnExit.Invoke(e);
}
