namespace Orvane.Engine.UI;

/// <summary>
/// A part of the UI the keyboard works within: a dialog, a sheet or a form. While it is shown, Enter presses
/// its <see cref="DefaultButton"/>, Escape its <see cref="CancelButton"/> (or runs <see cref="OnCancel"/>), and
/// a blocking scope keeps Tab and the keys inside itself (what lies under it is out of reach). Scopes nest:
/// a key the inner scope has no answer for goes to the one around it, up to the topmost blocking scope. A
/// scope counts as shown when it is active and not scrolled or slid out of its clipping parent.
/// </summary>
public sealed class UiScope : Component
{
    /// <summary>Modal: Tab and the keys stay inside; Escape never reaches what lies beneath.</summary>
    public bool Blocking { get; set; } = true;

    /// <summary>Pressed by Enter (also from a text field of the scope, after the field's own submit).</summary>
    public Button? DefaultButton { get; set; }

    /// <summary>Pressed by Escape; <see cref="OnCancel"/> runs when there is no such button.</summary>
    public Button? CancelButton { get; set; }
    public Action? OnCancel { get; set; }

    /// <summary>A press anywhere outside the scope cancels it (a non-blocking sheet or menu); that press goes no further.</summary>
    public bool CloseOnOutsideClick { get; set; }

    /// <summary>Takes the keyboard focus each time the scope becomes the top one (the first field of a form).</summary>
    public Selectable? FirstFocus { get; set; }

    internal bool HasDefault => DefaultButton is { } b && b.IsInteractable();

    /// <summary>Runs the scope's cancel; false when it has none.</summary>
    internal bool Cancel()
    {
        if (CancelButton is { } b && b.IsInteractable()) { b.Click(); return true; }
        if (OnCancel is { } a) { a(); return true; }
        return false;
    }

    internal bool Contains(SceneObject? o)
    {
        for (var t = o?.Transform; t is not null; t = t.Parent)
            if (t.SceneObject == SceneObject) return true;
        return false;
    }

    protected internal override void OnCopied(Component original)
    {
        DefaultButton = null;
        CancelButton = null;
        OnCancel = null;
        FirstFocus = null;
    }
}

/// <summary>
/// One link of the Escape chain, asked after the shown dialogs and sheets have had their turn (a blocking
/// one ends the chain): handlers run by ascending <see cref="Order"/> until one returns true. Escape never
/// quits the app. Use the orders below so that screens and parts of the app can add their own links.
/// </summary>
public sealed class EscapeHandler : Component
{
    /// <summary>Leaving full screen.</summary>
    public const int FullScreenOrder = 100;
    /// <summary>Going back one screen.</summary>
    public const int BackOrder = 200;

    public int Order { get; set; } = BackOrder;

    /// <summary>Handles Escape and returns true, or returns false to let the next link try.</summary>
    public Func<bool>? Handle { get; set; }

    protected internal override void OnEnabled() => World.Current.GetOrAddSystem<UiSystem>().Register(this);
    protected internal override void OnDisabled() => World.Current.GetSystem<UiSystem>()?.Unregister(this);
    protected internal override void OnCopied(Component original) => Handle = null;
}
