using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The talk button: held (pointer down to pointer up) to talk; the key <see cref="talkKey"/> (V) held does the
/// same while no text field is being edited. The microphone image shows while there is a microphone, the
/// blocked image over it while it may not be used.
/// </summary>
public sealed class PressToTalk : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool buttonPressed;
    public Button? button;
    public Image? micImage;
    public Image? blockImage;
    public Key talkKey = Key.V;

    bool keyHeld;

    static VoiceChatControl? Voice => VoiceChatControl.instance.Exists() ? VoiceChatControl.instance : null;

    protected override void OnCreated()
    {
        button ??= GetComponent<Button>();
        // The first image is the button's own; the next two are the microphone and the blocked sign.
        var images = SceneObject.GetComponentsInChildren<Image>(true).ToList();
        if (images.Count > 1) micImage ??= images[1];
        if (images.Count > 2) blockImage ??= images[2];
    }

    protected override void OnFrame()
    {
        var voice = Voice;
        bool hasMic = voice?.HasMic ?? false;
        Show(micImage, hasMic);
        Show(blockImage, hasMic && !(voice?.Authorized ?? false));

        var ui = World.Current.GetSystem<UiSystem>();
        if (Input.GetKeyDown(talkKey) && ui?.Focused is null && !buttonPressed)
        {
            keyHeld = true;
            Press();
        }
        else if (keyHeld && !Input.GetKey(talkKey))
        {
            keyHeld = false;
            Release();
        }
    }

    static void Show(Image? image, bool on)
    {
        if (image is not null && image.SceneObject.ActiveSelf != on) image.SceneObject.SetActive(on);
    }

    public void OnPointerDown(PointerEventData e)
    {
        button?.OnPointerDown(e);
        if (!keyHeld) Press();
    }

    public void OnPointerUp(PointerEventData e)
    {
        button?.OnPointerUp(e);
        if (!keyHeld) Release();
    }

    // The voice service is (re)checked at each press and release, so a microphone plugged in later is found.
    /// <summary>The button (or key) goes down.</summary>
    public void Press()
    {
        var voice = Voice;
        if (voice is not null && !buttonPressed && (voice.CanTransmit || voice.CheckMic())) voice.Transmit(true);
        buttonPressed = true;
    }

    /// <summary>The button (or key) is let go.</summary>
    public void Release()
    {
        var voice = Voice;
        if (voice is not null && buttonPressed && voice.CanTransmit) voice.Transmit(false);
        buttonPressed = false;
    }
}
