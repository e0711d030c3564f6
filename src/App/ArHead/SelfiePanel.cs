/*
 * Draws the selfie controls afresh on each GUI pass, laying rows from the top right with a running
 * y, and hands clicks to the controller's toggles and handlers. It keeps no state of its own
 * besides the controller reference, and draws nothing while that is null.
 */
using ArStudio.Platform.Engine;

namespace ArStudio.App.ArHead;

/// <summary>The selfie scene's on-screen controls: the five display toggles and the camera and back buttons, down the right edge.</summary>
public sealed class SelfiePanel : Behaviour
{
    private const float Width = 220, RowHeight = 36, Gap = 8, Margin = 16;

    public ARHeadWebCamTextureExample? controller;

    protected override void Gui(IOverlay overlay)
    {
        if (controller is null) return;
        var c = controller;
        float x = Engine.ScreenWidth - Width - Margin, y = Margin;
        // Each call takes a row and moves y down by 44, so call it once per control; the skipped
        // null toggles leave no gap.
        ScreenRect Row() { var r = new ScreenRect(x, y, Width, RowHeight); y += RowHeight + Gap; return r; }

        foreach (var toggle in new[] { c.displayFacePointsToggle, c.displayAxesToggle, c.displayHeadToggle, c.displayEffectsToggle, c.enableLowPassFilterToggle })
        {
            if (toggle is null) continue;
            if (overlay.Button(Row(), (toggle.isOn ? "[x] " : "[ ] ") + toggle.label)) toggle.Set(!toggle.isOn);
        }
        y += Gap;
        // Three buttons and two gaps fill the row: (220 − 16) / 3 = 68 each, starting at x, x + 76
        // and x + 152.
        float third = (Width - 2 * Gap) / 3;
        if (overlay.Button(new ScreenRect(x, y, third, RowHeight), "Play")) c.OnPlayButtonClick();
        if (overlay.Button(new ScreenRect(x + third + Gap, y, third, RowHeight), "Pause")) c.OnPauseButtonClick();
        if (overlay.Button(new ScreenRect(x + 2 * (third + Gap), y, third, RowHeight), "Stop")) c.OnStopButtonClick();
        y += RowHeight + Gap;
        if (overlay.Button(Row(), "Change camera")) c.OnChangeCameraButtonClick();
        if (overlay.Button(Row(), "Back")) c.OnBackButtonClick();

        if (c.LoadFailure is { } failure)
        {
            // Three margins: left edge, gap before the controls, right edge.
            overlay.Label(new ScreenRect(Margin, Engine.ScreenHeight / 2f - 40, Engine.ScreenWidth - Width - 3 * Margin, 30), "The selected item could not be shown.");
            overlay.Label(new ScreenRect(Margin, Engine.ScreenHeight / 2f - 8, Engine.ScreenWidth - Width - 3 * Margin, 24), failure);
        }
    }
}
