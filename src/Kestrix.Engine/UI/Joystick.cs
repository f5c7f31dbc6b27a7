using System.Numerics;

namespace Kestrix.Engine;

/// <summary>
/// An on-screen stick (the scene names it "MoveJK"). A press inside its rectangle grabs it; the
/// drag away from the rectangle's centre, over half the rectangle's size, gives
/// <see cref="Horizontal"/> and <see cref="Vertical"/> in -1..1 (the pair never longer than 1).
/// Letting go returns both to 0. The optional handle follows the finger within the rim.
/// </summary>
public sealed class Joystick : Component, IPointerHandler
{
    public const string DefaultName = "MoveJK";

    public RectTransform? handle;
    /// <summary>How far the handle may travel, in parts of the rim radius.</summary>
    public float handleRange = 1f;
    /// <summary>Moves shorter than this part of the radius count as none.</summary>
    public float deadZone;

    private Vector2 input;
    private int pointer = int.MinValue;

    public float Horizontal => input.X;
    public float Vertical => input.Y;
    public Vector2 Direction => input;
    public bool IsHeld => pointer != int.MinValue;

    public RectTransform rectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
    }

    void IPointerHandler.OnPointerDown(in PointerEventData p)
    {
        if (pointer != int.MinValue) return;
        pointer = p.pointerId;
        Follow(p.position);
    }

    void IPointerHandler.OnDrag(in PointerEventData p)
    {
        if (p.pointerId == pointer) Follow(p.position);
    }

    void IPointerHandler.OnPointerUp(in PointerEventData p, bool releasedOver)
    {
        if (p.pointerId != pointer) return;
        Release();
    }

    protected internal override void OnDisable() => Release();

    /// <summary>
    /// Moves the stick from another device (a mouse held down elsewhere): the pair is kept within
    /// length 1 and the handle shows it. A finger on the stick wins; <c>Drive(Vector2.Zero)</c> centres it.
    /// </summary>
    public void Drive(Vector2 direction)
    {
        if (pointer != int.MinValue) return;
        float len = direction.Length();
        if (!float.IsFinite(len)) return;
        if (len > 1f) direction /= len;
        input = len < deadZone ? Vector2.Zero : direction;
        if (handle is not null) handle.anchoredPosition = input * rectTransform.rect.size * 0.5f * handleRange;
    }

    private void Release()
    {
        pointer = int.MinValue;
        input = Vector2.Zero;
        if (handle is not null) handle.anchoredPosition = Vector2.Zero;
    }

    private void Follow(Vector2 screen)
    {
        var rt = rectTransform;
        if (!rt.ScreenToLocalPoint(screen, out var local)) return;
        var r = rt.rect;
        var radius = r.size * 0.5f;
        if (!(radius.X > 0f && radius.Y > 0f)) return;
        var d = (local - r.center) / radius;
        float len = d.Length();
        if (!float.IsFinite(len)) return;
        if (len > 1f) d /= len;
        input = len < deadZone ? Vector2.Zero : d;
        if (handle is not null) handle.anchoredPosition = input * radius * handleRange;
    }
}
