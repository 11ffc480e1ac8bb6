/*
 * Handles the four editing tools, the slider and the reset of the photo editor. Contrast and
 * Brightness choose which setting the slider drives, and OnSliderChange rebuilds editedPhoto from
 * photoPixels with both settings and the counted turns. Rotate instead turns editedPhoto directly
 * and counts the turn, so that the next rebuild can repeat it. Without an editedPhoto the public
 * methods do nothing.
 */
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

public sealed partial class CameraFeed
{
    /// <summary>Shows the crop guide over the photo; the pixels are not changed.</summary>
    public void Crop()
    {
        if (editedPhoto is null) return;
        Activate(crop);
        if (adjust is not null)
        {
            // Set without notifying, so OnSliderChange does not run and the stored contrast and
            // brightness survive.
            adjust.SetValueWithoutNotify(50);
            adjust.SceneObject.SetActive(false);
        }
        cropLine?.SceneObject.SetActive(true);
    }

    public void Contrast()
    {
        if (editedPhoto is null) return;
        Activate(contrast);
        useContrast = true;
        ShowSlider(contrastSet);
    }

    public void Brightness()
    {
        if (editedPhoto is null) return;
        Activate(brigthness);
        useContrast = false;
        ShowSlider(brigthnessSet);
    }

    void ShowSlider(float setting)
    {
        cropLine?.SceneObject.SetActive(false);
        if (adjust is null) return;
        // Settings run from 0 to 1 and the slider from 0 to 100, so 0.7 puts it at 70. A
        // notification here would needlessly rebuild the photo.
        adjust.SetValueWithoutNotify(setting * 100);
        adjust.SceneObject.SetActive(true);
    }

    /// <summary>Turns the edited photo a quarter clockwise; four turns bring it back.</summary>
    public void Rotate()
    {
        if (editedPhoto is null) return;
        Activate(rotate);
        useContrast = false;
        cropLine?.SceneObject.SetActive(false);
        adjust?.SceneObject.SetActive(false);
        TextureScale.Rotate(editedPhoto, clockWise: true);
        // Counts 0, 1, 2, 3 and back to 0, since a fourth turn restores the photo.
        rotateCount = rotateCount >= 3 ? 0 : rotateCount + 1;
        ShowEdited();
    }

    /// <summary>Back to the photo as taken.</summary>
    public void Reset()
    {
        if (editedPhoto is null) return;
        foreach (var tool in Tools) SetAlpha(tool, 1f);
        adjust?.SceneObject.SetActive(false);
        cropLine?.SceneObject.SetActive(false);
        rotateCount = 0;
        contrastSet = brigthnessSet = 0.5f;
        // Built at the untouched photo's size, whatever turns the previous texture had been given.
        editedPhoto = new Texture2D(photoWidth, photoHeight) { Name = "editedPhoto" };
        TextureScale.Copy(photoPixels, photoWidth, photoHeight, editedPhoto);
        ShowEdited();
    }

    /// <summary>The slider moved: both settings applied afresh to the untouched photo, then the tool's turns.</summary>
    public void OnSliderChange(float sliderValue)
    {
        if (editedPhoto is null) return;
        float v = sliderValue * 0.01f;
        if (useContrast) contrastSet = v;
        else brigthnessSet = v;
        var pixels = TextureScale.BrightnessAndContrast(photoPixels, brigthnessSet, contrastSet);
        // Local copies, because each turn swaps them: 1024 by 768 with rotateCount 1 becomes 768
        // by 1024, while photoWidth and photoHeight must keep describing photoPixels.
        int w = photoWidth, h = photoHeight;
        for (int i = 0; i < rotateCount; i++) TextureScale.Rotate(ref pixels, ref w, ref h, clockWise: true);
        TextureScale.Copy(pixels, w, h, editedPhoto);
        ShowEdited();
    }

    // The active tool fully opaque, the other three at half.
    void Activate(Button? active)
    {
        foreach (var tool in Tools) SetAlpha(tool, ReferenceEquals(tool, active) ? 1f : 0.5f);
    }

    static void SetAlpha(Button? button, float alpha)
    {
        // A missing button or graphic is skipped; only the alpha changes, so the tint stays.
        if (button?.TargetGraphic is { } g) g.Color = g.Color.WithAlpha(alpha);
    }
}
