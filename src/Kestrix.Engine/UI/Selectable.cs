using System.Numerics;

namespace Kestrix.Engine;

/// <summary>One pointer (the mouse, id -1, or a finger) as a widget sees it.</summary>
public readonly struct PointerEventData
{
    public PointerEventData(int pointerId, Vector2 position, Vector2 delta, Vector2 pressPosition)
    {
        this.pointerId = pointerId;
        this.position = position;
        this.delta = delta;
        this.pressPosition = pressPosition;
    }

    public readonly int pointerId;
    /// <summary>Screen pixels from the bottom left.</summary>
    public readonly Vector2 position;
    public readonly Vector2 delta;
    public readonly Vector2 pressPosition;
}

/// <summary>
/// A component that takes presses. The UI input finds, for a press, the first handler from the
/// graphic hit up through its parents; that handler then gets the drags and the release of that
/// pointer wherever it goes, and <paramref name="releasedOver"/> says whether the release is over it.
/// </summary>
public interface IPointerHandler
{
    void OnPointerDown(in PointerEventData pointer);
    void OnDrag(in PointerEventData pointer);
    void OnPointerUp(in PointerEventData pointer, bool releasedOver);
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>The tints a widget puts on its graphic per state.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;
    /// <summary>Real seconds a change of state takes to ease into its tint (0: at once).</summary>
    public float fadeDuration;

    public static ColorBlock Default => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };

    public readonly Color Of(SelectionState s) => s switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };
}

/// <summary>Base of the widgets: the interactable flag, hover and press state, and the state tint of its graphic.</summary>
public abstract class Selectable : Component
{
    [SerializeField] private bool interactableFlag = true;
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.Default;

    private bool hovered;
    private int pressers;

    /// <summary>A widget that is not interactable still catches the pointer but does nothing.</summary>
    public bool interactable
    {
        get => interactableFlag;
        set
        {
            if (interactableFlag == value) return;
            interactableFlag = value;
            UpdateTint();
        }
    }

    public bool IsHovered => hovered;
    public bool IsPressed => pressers > 0;

    public SelectionState currentSelectionState =>
        !interactableFlag ? SelectionState.Disabled
        : pressers > 0 ? SelectionState.Pressed
        : hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    public bool IsInteractable() => interactableFlag && IsActiveAndEnabled;

    public RectTransform rectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
        targetGraphic ??= GameObject.GetComponent<Graphic>();
        UpdateTint();
    }

    protected internal override void OnDisable()
    {
        hovered = false;
        pressers = 0;
        // shown again, it starts from its rest tint, not half way through a fade
        targetGraphic?.SetTint(colors.Of(currentSelectionState), 0f);
    }

    internal void SetHovered(bool value)
    {
        if (hovered == value) return;
        hovered = value;
        UpdateTint();
    }

    protected void SetPressed(bool value)
    {
        pressers = value ? 1 : 0;
        UpdateTint();
    }

    private void UpdateTint() => targetGraphic?.SetTint(colors.Of(currentSelectionState), colors.fadeDuration);
}
