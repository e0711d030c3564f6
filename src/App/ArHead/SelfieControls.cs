using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.App.ArHead;

/// <summary>
/// The AR head scenes' on-screen controls, down the right edge below the app-wide camera button: the
/// five display toggles and the landmark filter's, for the camera selfie play, pause, stop and the camera switch, the back
/// button; and the line that says why the worn item, tracking or the video could not be shown.
/// </summary>
public static class SelfieControls
{
    private const float Width = 232, Row = 36, Gap = 8, Pad = 12;

    public static void Build(AppEngine engine, HeadPosePipeline c)
    {
        var selfie = c as ARHeadWebCamTextureExample;
        int rows = selfie is null ? 7 : 9;
        var canvasObject = new SceneObject(engine, "Selfie Canvas");
        canvasObject.AddComponent(new Canvas { SortOrder = -10 });
        var panel = UiKit.Panel(canvasObject, "Controls", UiTheme.Panel, 16f);
        panel.Rect().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 84), new Vector2(Width, 2 * Pad + rows * Row + rows * Gap));

        float y = Pad;
        UiToggle Toggle(string name, Action changed)
        {
            var toggle = UiKit.Toggle(panel, name + " Toggle", name, size: UiTheme.SmallSize + 1);
            toggle.Owner.Rect().TopBand(y, Row, Pad, Pad);
            toggle.ValueChanged += _ => changed();
            y += Row + Gap;
            return toggle;
        }
        c.displayFacePointsToggle = Toggle("Face points", c.OnDisplayFacePointsToggleValueChanged);
        c.displayAxesToggle = Toggle("Axes", c.OnDisplayAxesToggleValueChanged);
        c.displayHeadToggle = Toggle("Head", c.OnDisplayHeadToggleValueChanged);
        c.displayEffectsToggle = Toggle("Effects", c.OnDisplayEffectsToggleValueChanged);
        c.enableLowPassFilterToggle = Toggle("Low-pass filter", c.OnEnableLowPassFilterToggleValueChanged);
        c.enableLandmarkFilterToggle = Toggle("Steady landmarks", c.OnEnableLandmarkFilterToggleValueChanged);

        y += Gap;
        if (selfie is not null)
        {
            float third = (Width - 2 * Pad - 2 * Gap) / 3;
            var media = new (string Name, Action Click)[] { ("Play", selfie.OnPlayButtonClick), ("Pause", selfie.OnPauseButtonClick), ("Stop", selfie.OnStopButtonClick) };
            for (int i = 0; i < media.Length; i++)
                UiKit.Button(panel, media[i].Name + " Button", media[i].Name, media[i].Click, size: UiTheme.SmallSize + 1)
                    .Owner.Rect().At(Pad + i * (third + Gap), y, third, Row);
            y += Row + Gap;
            UiKit.Button(panel, "Change Camera Button", "Change camera", selfie.OnChangeCameraButtonClick, size: UiTheme.SmallSize + 1)
                .Owner.Rect().TopBand(y, Row, Pad, Pad);
            y += Row + Gap;
        }
        UiKit.Button(panel, "Back Button", "Back", c.OnBackButtonClick, size: UiTheme.SmallSize + 1)
            .Owner.Rect().TopBand(y, Row, Pad, Pad);

        var message = UiKit.Panel(canvasObject, "Message", UiTheme.PanelRaised, 16f);
        message.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 110));
        c.messageTitle = UiKit.Label(message, "Title", ARHeadWebCamTextureExample.ItemFailureTitle, UiTheme.BodySize + 2, align: TextAlign.Center);
        c.messageTitle.Owner.Rect().TopBand(18, 30, 20, 20);
        c.messageText = UiKit.Label(message, "Reason", "", UiTheme.SmallSize, UiTheme.TextDim, TextAlign.Center);
        c.messageText.Owner.Rect().TopBand(56, 40, 20, 20);
        message.SetActive(false);
    }
}
