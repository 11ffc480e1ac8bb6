namespace Orvane.Engine.UI;

/// <summary>A control that runs <see cref="OnClick"/> when pressed and released on it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public Signal OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    /// <summary>Clicks from code, with the same interactable rule as the pointer.</summary>
    public void Click()
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    // Listeners added in code belong to the original; a copy starts with none.
    protected internal override void OnCopied(Component original) => OnClick = new Signal();
}
