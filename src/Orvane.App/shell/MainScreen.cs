/*
 * Copies the signed-in user's display name into the profile field and sends edits back to the
 * Firebase wrapper. OnFrame polls until it has filled the field, because sign-in and the wrapper
 * may come after this screen; from then on, changes go through SetDisplayName or SetDisplayNameUI.
 */
using System.Collections;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The home screen's profile area with the editable display name.</summary>
public sealed class MainScreen : SceneSingleton<MainScreen>
{
    public InputField? displaynameField;
    public bool once;

    protected override void OnSingletonCreated()
    {
        displaynameField?.SetTextWithoutNotify("");
        displaynameField?.OnEndEdit.AddListener(SetDisplayName);
    }

    public void Open() => SceneObject.SetActive(true);

    public void Close() => SceneObject.SetActive(false);

    /// <summary>
    /// The field starts empty, so the first frame with a signed-in user and a wrapper fills it and
    /// sets once. Without that flag, polling would overwrite what the user is typing.
    /// </summary>
    protected override void OnFrame()
    {
        if (once || !Game.isSignedIn || displaynameField is null || Game.firebase is not { } wrapper) return;
        var name = wrapper.UserDisplayName;
        if (displaynameField.Text == "" || displaynameField.Text != name)
        {
            displaynameField.SetTextWithoutNotify(name);
            once = true;
        }
    }

    public void SetDisplayName(string name)
    {
        var wrapper = Game.firebase;
        if (string.IsNullOrEmpty(name))
        {
            Game.Show("Display Name", "Display name can not be empty");
            displaynameField?.SetTextWithoutNotify(wrapper?.UserDisplayName ?? "");
            return;
        }
        // A name of spaces only is refused but stays in the field, whereas an empty one is
        // replaced by the current name.
        if (name.Trim().Length == 0)
        {
            Game.Show("Display Name", "Please, Enter a valid display name");
            return;
        }
        if (wrapper is null) return;
        if (name == wrapper.UserDisplayName) return;
        wrapper.UserDisplayName = name;
        displaynameField?.SetTextWithoutNotify(name);
    }

    /// <summary>Shows <paramref name="name"/> at once and makes it the display name a moment later (after a registration).</summary>
    public void SetDisplayNameUI(string name)
    {
        displaynameField?.SetTextWithoutNotify(name);
        StartRoutine(SetNameSoon(name));
    }

    IEnumerator SetNameSoon(string name)
    {
        // The wrapper is looked up after the wait, so the name goes to whichever one exists then.
        yield return new WaitSeconds(0.25f);
        if (Game.firebase is { } wrapper) wrapper.UserDisplayName = name;
    }
}
