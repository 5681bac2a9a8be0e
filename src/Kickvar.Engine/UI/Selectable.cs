namespace Kickvar.Engine.UI;

/// <summary>Colours a selectable tints its target graphic with in each state (multiplied with the graphic's colour).</summary>
public record struct ColorBlock(Color normalColor, Color pressedColor, Color disabledColor)
{
    public static ColorBlock defaultColorBlock => new(Color.white, new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectableTransition { None, ColorTint }

/// <summary>An element the player can press: interactable flag, pressed and disabled looks on a target graphic.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? _target;
    private bool _targetResolved;

    public bool interactable { get; set; } = true;
    public SelectableTransition transition { get; set; } = SelectableTransition.ColorTint;
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    /// <summary>The graphic tinted by state; by default the graphic on the same object.</summary>
    public Graphic? targetGraphic
    {
        get
        {
            if (!_targetResolved && !IsDestroyed)
            {
                _targetResolved = true;
                if (_target is null && GetComponent<Graphic>() is { } g) { _target = g; g.TintSource = this; }
            }
            return _target;
        }
        set
        {
            if (_target is { } old && old.TintSource == this) old.TintSource = null;
            _target = value;
            _targetResolved = true;
            if (value is not null) value.TintSource = this;
        }
    }

    /// <summary>Whether the pointer is held on this element now.</summary>
    public bool isPressed { get; private set; }

    public override void Awake()
    {
        _ = targetGraphic;
        // Labels default to letting the pointer through; a label that is itself a button must catch it.
        if (GetComponent<Graphic>() is { } own) own.raycastTarget = true;
    }

    /// <summary>Interactable, and no enclosing <see cref="CanvasGroup"/> forbids interaction.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is { enabled: true })
            {
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) break;
            }
        }
        return true;
    }

    internal Color CurrentTint(Graphic g)
    {
        if (transition == SelectableTransition.None) return Color.white;
        if (!IsInteractable()) return colors.disabledColor;
        return isPressed && isActiveAndEnabled ? colors.pressedColor : colors.normalColor;
    }

    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) isPressed = true; }
    public virtual void OnPointerUp(PointerEventData e) => isPressed = false;

    public override void OnDisable() => isPressed = false;
}
