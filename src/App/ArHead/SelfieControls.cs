using System.Numerics;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.App.ArHead;

/// <summary>
/// The AR head scenes' on-screen controls, at the right edge below the app-wide camera button (the one
/// camera switch): a panel that starts folded behind its "Controls" header and holds the display toggles,
/// the landmark filter's and "Details" (the diagnostics overlay, also on the I key), for the camera selfie
/// play, pause and stop, and the back button; the line that says why the worn item, tracking or the video
/// could not be shown; and, for the camera selfie, a short camera notice.
/// </summary>
public static class SelfieControls
{
    public const string FoldoutName = "Controls";
    public const string NoticeName = "Notice";

    private const float Width = 232, Row = 36, Gap = 8, Pad = 12;

    public static void Build(AppEngine engine, HeadPosePipeline c)
    {
        var selfie = c as ARHeadWebCamTextureExample;
        int rows = selfie is null ? 8 : 9;
        var canvasObject = new SceneObject(engine, "Selfie Canvas");
        canvasObject.AddComponent(new Canvas { SortOrder = -10 });
        float bodyHeight = 2 * Pad + rows * Row + rows * Gap;
        var foldout = UiKit.Foldout(canvasObject, FoldoutName, engine.Say(Texts.HideControls), engine.Say(Texts.Controls), Row, bodyHeight, UiTheme.SmallSize + 1);
        foldout.Owner.Rect().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 84), new Vector2(Width, Row + 8 + bodyHeight));
        var panel = foldout.Body!;

        float y = Pad;
        UiToggle Toggle(string name, Action changed)
        {
            var toggle = UiKit.Toggle(panel, name + " Toggle", name, size: UiTheme.SmallSize + 1);
            toggle.Owner.Rect().TopBand(y, Row, Pad, Pad);
            toggle.ValueChanged += _ => changed();
            y += Row + Gap;
            return toggle;
        }
        c.displayFacePointsToggle = Toggle(engine.Say(Texts.FacePoints), c.OnDisplayFacePointsToggleValueChanged);
        c.displayAxesToggle = Toggle(engine.Say(Texts.Axes), c.OnDisplayAxesToggleValueChanged);
        c.displayHeadToggle = Toggle(engine.Say(Texts.Head), c.OnDisplayHeadToggleValueChanged);
        c.displayEffectsToggle = Toggle(engine.Say(Texts.Effects), c.OnDisplayEffectsToggleValueChanged);
        c.enableLowPassFilterToggle = Toggle(engine.Say(Texts.LowPassFilter), c.OnEnableLowPassFilterToggleValueChanged);
        c.enableLandmarkFilterToggle = Toggle(engine.Say(Texts.SteadyLandmarks), c.OnEnableLandmarkFilterToggleValueChanged);
        c.displayDetailsToggle = Toggle(engine.Say(Texts.Details), c.OnDisplayDetailsToggleValueChanged);

        y += Gap;
        if (selfie is not null)
        {
            float third = (Width - 2 * Pad - 2 * Gap) / 3;
            var media = new (string Name, Words Caption, Action Click)[] { ("Play", Texts.Play, selfie.OnPlayButtonClick), ("Pause", Texts.Pause, selfie.OnPauseButtonClick), ("Stop", Texts.Stop, selfie.OnStopButtonClick) };
            for (int i = 0; i < media.Length; i++)
                UiKit.Button(panel, media[i].Name + " Button", engine.Say(media[i].Caption), media[i].Click, size: UiTheme.SmallSize + 1)
                    .Owner.Rect().At(Pad + i * (third + Gap), y, third, Row);
            y += Row + Gap;
        }
        UiKit.Button(panel, "Back Button", engine.Say(Texts.Back), c.OnBackButtonClick, size: UiTheme.SmallSize + 1)
            .Owner.Rect().TopBand(y, Row, Pad, Pad);
        foldout.SetOpen(false);

        var message = UiKit.Panel(canvasObject, "Message", UiTheme.PanelRaised, 16f);
        message.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 110));
        c.messageTitle = UiKit.Label(message, "Title", engine.Say(Texts.ItemFailureTitle), UiTheme.BodySize + 2, align: TextAlign.Center);
        c.messageTitle.Owner.Rect().TopBand(18, 30, 20, 20);
        c.messageText = UiKit.Label(message, "Reason", "", UiTheme.SmallSize, UiTheme.TextDim, TextAlign.Center);
        c.messageText.Owner.Rect().TopBand(56, 40, 20, 20);
        message.SetActive(false);

        if (selfie is null) return;
        var notice = UiKit.Panel(canvasObject, NoticeName, UiTheme.PanelRaised, 16f);
        notice.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(360, 48));
        selfie.noticeText = UiKit.Label(notice, "Text", "", UiTheme.BodySize, align: TextAlign.Center);
        selfie.noticeText.Owner.Rect().Stretch(12, 0, 12, 0);
        notice.SetActive(false);
    }
}
