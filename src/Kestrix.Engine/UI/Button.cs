namespace Kestrix.Engine;

/// <summary>
/// A push button. <see cref="onPress"/> and <see cref="onRelease"/> pair up for press-and-hold
/// controls: every press gets its release, also when the button is disabled or its object hidden
/// in between. <see cref="onClick"/> needs the release over the button while it is interactable;
/// pressing, dragging off and letting go is no click.
/// </summary>
public sealed class Button : Selectable, IPointerHandler
{
    public UIEvent onClick = new();
    public UIEvent onPress = new();
    public UIEvent onRelease = new();

    private const int NoPointer = int.MinValue;
    private int pressPointer = NoPointer;

    /// <summary>Clicks from code, as the keyboard or a test would.</summary>
    public void Click()
    {
        if (IsInteractable()) onClick.Invoke();
    }

    void IPointerHandler.OnPointerDown(in PointerEventData pointer)
    {
        if (pressPointer != NoPointer || !IsInteractable()) return;
        pressPointer = pointer.pointerId;
        SetPressed(true);
        onPress.Invoke();
    }

    void IPointerHandler.OnDrag(in PointerEventData pointer) { }

    void IPointerHandler.OnPointerUp(in PointerEventData pointer, bool releasedOver)
    {
        if (pressPointer != pointer.pointerId) return;
        pressPointer = NoPointer;
        SetPressed(false);
        onRelease.Invoke();
        if (releasedOver && IsInteractable()) onClick.Invoke();
    }

    protected internal override void OnDisable()
    {
        bool wasPressed = pressPointer != NoPointer;
        pressPointer = NoPointer;
        base.OnDisable();
        if (wasPressed) onRelease.Invoke();
    }
}
