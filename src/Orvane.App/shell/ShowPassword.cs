/*
 * Toggles one input field between masked and plain text: creation masks it and hooks the button,
 * then each click flips the field's content type, from which the icon's colour follows.
 */
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The eye button beside a password field: shows or masks the password.</summary>
public sealed class ShowPassword : Component
{
    public InputField? field;
    public Button? button;
    /// <summary>The eye's picture, dimmed while the password is masked.</summary>
    public Image? icon;

    protected override void OnCreated()
    {
        field ??= Transform.Parent?.SceneObject.GetComponentInChildren<InputField>(includeInactive: true);
        button ??= GetComponent<Button>();
        if (field is not null) field.ContentType = InputContentType.Password;
        if (button is null) return;
        // Cleared first because a second Show listener would flip the mask straight back on the
        // same click.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(Show);
        UpdateIcon();
    }

    /// <summary>
    /// Read from the field itself, so there is no separate flag to keep in step; false without a
    /// field.
    /// </summary>
    public bool IsShowing => this.field is { ContentType: not InputContentType.Password };

    public void Show()
    {
        if (field is null) return;
        field.ContentType = field.ContentType == InputContentType.Password ? InputContentType.Standard : InputContentType.Password;
        field.ForceLabelUpdate();
        UpdateIcon();
    }

    void UpdateIcon()
    {
        if (icon is not null) icon.Color = IsShowing ? UiTheme.FocusOutline : UiTheme.MutedText;
    }
}
