/*
 * Builds a start canvas from code and returns it: a night backdrop with two colour discs, a
 * wordmark and a welcome card that asks for a display name. The name field starts with the stored
 * preference, and Continue trims, checks and stores the name before showing a greeting.
 */
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The start scene's main canvas: the stage backdrop and the welcome card.</summary>
public static class HomeCanvas
{
    public static Canvas Build()
    {
        var canvas = Ui.Canvas("MainCanvas");
        var bg = Ui.Panel(canvas, "Background", Place.Fill, AppTheme.Night, 0f);
        bg.RaycastTarget = false;
        // Stage lights: soft discs of colour behind the content.
        Ui.Panel(bg, "LightPink", Place.Center(1100, 1100, -380, 640), AppTheme.Glow.WithAlpha(0.16f), 550f).RaycastTarget = false;
        // The corner radius is half the side, 600 of 1200, which turns the square panel into a
        // disc.
        Ui.Panel(bg, "LightViolet", Place.Center(1200, 1200, 420, -520), AppTheme.Violet.WithAlpha(0.18f), 600f).RaycastTarget = false;
        AppTheme.Wordmark(bg, Place.Top(300, 260));

        var card = Ui.Panel(bg, "Welcome", Place.Center(920, 760, 0, -200));
        Ui.Text(card, "Heading", "Welcome", Place.Top(120, 50).Inset(60, 0, 60, 0), UiTheme.TitleSize, TextAnchor.MiddleLeft);
        Ui.Text(card, "Lead", "Pick a name to show above your avatar.", Place.Top(120, 170).Inset(60, 0, 60, 0),
            UiTheme.SmallSize, TextAnchor.MiddleLeft, UiTheme.MutedText);
        var name = Ui.InputField(card, "DisplayName", Place.Top(130, 320).Inset(60, 0, 60, 0), "Display name",
            InputContentType.Alphanumeric, 24);
        name.Text = Preferences.GetString("DisplayName");
        Ui.Button(card, "Continue", "Continue", Place.Bottom(130, 60).Inset(60, 0, 60, 0), () =>
        {
            // Trimmed before the check, so a name of spaces alone counts as empty and nothing is
            // stored.
            var chosen = name.Text.Trim();
            if (chosen.Length == 0)
            {
                Game.Show("Display name", "Please enter a name.");
                return;
            }
            Preferences.SetString("DisplayName", chosen);
            Game.Show("Welcome", $"See you at the show, {chosen}!");
        });
        return canvas;
    }
}
