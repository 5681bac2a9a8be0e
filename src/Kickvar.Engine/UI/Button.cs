namespace Kickvar.Engine.UI;

/// <summary>A pressable element that runs <see cref="onClick"/> when tapped while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>The click event type of buttons.</summary>
    public sealed class ButtonClickedEvent : UIEvent { }

    public ButtonClickedEvent onClick { get; } = new();

    /// <summary>
    /// The screen's main action (a full-screen tap area): the input's action key (Space unless rebound) and, when
    /// nothing is selected, Enter press it while a tap could reach it. It is never selected by Tab or the arrows.
    /// </summary>
    public bool primaryAction { get; set; }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Clicks the button from code (as a tap would, if it is interactable).</summary>
    public void Press() => OnPointerClick(new PointerEventData());
}
