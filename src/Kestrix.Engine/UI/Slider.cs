/*
 * Turns pointer positions, or values set by code, into one number in a range, and shows it by
 * moving the anchors of two optional rectangles. A press or drag goes through DragTo to a 0..1
 * share, then normalizedValue, then the private Set that the property setters also use. Set is the
 * one place that limits the number, stores it, updates the visuals and notifies. The pressed state
 * and interactable check come from Selectable.
 */
using System.Numerics;

namespace Kestrix.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by dragging along the
/// slider's rectangle. With <see cref="wholeNumbers"/> the value is rounded to an integer. A new
/// value raises <see cref="onValueChanged"/>; the same value again does not. The fill and handle
/// rectangles, when set, follow the value through their anchors.
/// </summary>
public sealed class Slider : Selectable, IPointerHandler
{
    [SerializeField] private float min;
    [SerializeField] private float max = 1f;
    [SerializeField] private bool whole;
    [SerializeField] private float current;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public UIEvent<float> onValueChanged = new();

    public float minValue
    {
        get => min;
        // Limits the stored value again at once, so moving a bound can raise onValueChanged: with
        // current 2, a new minimum of 3 makes it 3.
        set { if (float.IsFinite(value)) { min = value; Set(current, true); } }
    }

    public float maxValue
    {
        get => max;
        set { if (float.IsFinite(value)) { max = value; Set(current, true); } }
    }

    public bool wholeNumbers
    {
        get => whole;
        set { whole = value; Set(current, true); }
    }

    /// <summary>The value, kept within the range (rounded with whole numbers); a non-number is ignored.</summary>
    public float value
    {
        get => current;
        set => Set(value, true);
    }

    /// <summary>0..1 along the range.</summary>
    public float normalizedValue
    {
        // Equal bounds give 0 instead of dividing by zero. Swapped bounds still work: min 10, max
        // 0, current 2.5 gives -7.5 / -10 = 0.75.
        get => max == min ? 0f : Math.Clamp((current - min) / (max - min), 0f, 1f);
        set { if (float.IsFinite(value)) Set(min + (max - min) * Math.Clamp(value, 0f, 1f), true); }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are ordered
        // first.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        // Rounding can leave the range, hence the second clamp: with a maximum of 2.7, 2.7 rounds
        // to 3 and returns to 2.7, so a fractional bound can yield a fraction.
        if (whole) v = Math.Clamp(MathF.Round(v), lo, hi);
        return v;
    }

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        v = Clamp(v);
        bool changed = v != current;
        current = v;
        UpdateVisuals();
        // Comes last, so listeners see the new value and visuals already in place.
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        if (fillRect is not null)
        {
            Vector2 lo = Vector2.Zero, hi = Vector2.One;
            // The fill grows from the starting end: at n = 0.25 it spans 0..0.25, or 0.75..1 when
            // reversed.
            if (reverse) Set(ref lo, axis, 1f - n); else Set(ref hi, axis, n);
            fillRect.anchorMin = lo;
            fillRect.anchorMax = hi;
        }
        if (handleRect is not null)
        {
            Vector2 lo = Vector2.Zero, hi = Vector2.One;
            float p = reverse ? 1f - n : n;
            Set(ref lo, axis, p);
            Set(ref hi, axis, p);
            handleRect.anchorMin = lo;
            handleRect.anchorMax = hi;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    private void DragTo(Vector2 screen)
    {
        if (!rectTransform.ScreenToLocalPoint(screen, out var local)) return;
        var r = rectTransform.rect;
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        // Local points are measured from the pivot, so subtracting the rectangle's edge gives the
        // distance along it: width 200, centred pivot, local X 50 gives (50 + 100) / 200 = 0.75,
        // or 0.25 for RightToLeft.
        float t = horizontal
            ? (r.width > 0 ? (local.X - r.x) / r.width : 0f)
            : (r.height > 0 ? (local.Y - r.y) / r.height : 0f);
        t = Math.Clamp(t, 0f, 1f);
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        normalizedValue = t;
    }

    void IPointerHandler.OnPointerDown(in PointerEventData pointer)
    {
        if (!IsInteractable()) return;
        SetPressed(true);
        DragTo(pointer.position);
    }

    void IPointerHandler.OnDrag(in PointerEventData pointer)
    {
        // Disabling the component clears the press, so later drags of that pointer do nothing.
        if (IsPressed && IsInteractable()) DragTo(pointer.position);
    }

    void IPointerHandler.OnPointerUp(in PointerEventData pointer, bool releasedOver) => SetPressed(false);
}
