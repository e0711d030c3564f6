/*
 * Puts the recorder and its on-screen controls under one scene object and wires them together. A
 * tap reaches the button, whose countdown routine calls the recorder's start-or-stop toggle when a
 * segment begins and again when it ends. Delete, save and a writer fault end the recording first
 * and then reset the button, so both return to idle.
 */
using System.Numerics;
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;
using Raylib_cs;

namespace ArStudio.App.Recording;

/// <summary>Builds the record controls in their place on the persistent canvas: the round button with its ring, the delete and save buttons, the toast.</summary>
public static class RecordControls
{
    public const string RecordButtonName = "RecordButton";
    public const string SaveRecordButtonName = "SaveRecordButton";
    public const string ToastName = "Toast";

    public static ReplayCam Build(SceneObject place)
    {
        var engine = place.Engine;
        var replay = place.AddComponent(RecordingSettings.NewRecorder(engine));

        var round = UiKit.Element(place, RecordButtonName);
        round.Rect().Place(new(0.5f, 0f), new(0.5f, 0f), new(0, 0), new(72, 72));
        var fill = round.AddComponent(new UiImage { Color = new Color(230, 57, 70, 255), Fill = ImageFill.Radial, RingThickness = 1f });
        var ring = UiKit.Element(round, "Countdown").AddComponent(new UiImage { Color = Color.White, Fill = ImageFill.Radial, RingThickness = 0.16f, FillAmount = 0f });
        ring.Owner.Rect().Stretch(-6, -6, -6, -6);
        // The limit is copied because both sides test it: at 15 s the ring is full and toggles the
        // recorder, which finishes only if its own limit is reached too and otherwise just pauses.
        var record = round.AddComponent(new RecordButton
        {
            button = fill,
            countdown = ring,
            onClick = replay.StartOrStopRecording,
            MaxRecordingTime = replay.MaxRecordingTime,
        });
        round.AddComponent(new UiButton()).Clicked += record.OnClick;
        // Abandon stops the countdown routine before its closing toggle, which would start a new
        // recording now that the recorder is idle.
        replay.StoppedEarly += record.Abandon;

        var delete = UiKit.Button(place, DontDestroy.DeleteRecordButtonName, engine.Say(Texts.DeleteRecording), () =>
        {
            replay.DeleteRecording();
            record.Abandon();
        }, UiTheme.Panel, 16f);
        delete.Owner.Rect().Place(new(0.5f, 0f), new(0.5f, 0f), new(-96, 12), new(72, 48));
        // Hidden and unclickable until RecordButton finds this group by its object's name and
        // shows it.
        delete.Owner.AddComponent(new UiCanvasGroup { Alpha = 0f, BlocksRaycasts = false });
        // Beside delete and shown with it: ends the recording before the maximum and saves it.
        var save = UiKit.Button(delete.Owner, SaveRecordButtonName, engine.Say(Texts.SaveRecording), () =>
        {
            replay.FinishRecording();
            record.Abandon();
        }, UiTheme.Accent, 16f);
        // Delete's left edge is at -96 - 36 = -132 from the centre, so 192 puts save's at 60 and
        // its middle at 96, mirroring delete.
        save.Owner.Rect().Place(new(0f, 0f), new(0f, 0f), new(192, 0), new(72, 48));

        // The card first, so that it is drawn under the text.
        var toastObject = UiKit.Element(place, ToastName);
        // The fade looks this card up on the text's own object, so both must sit there.
        toastObject.AddComponent(new UiBox { Color = ReplayCam.ToastBacking, CornerRadius = 12f });
        var toast = toastObject.AddComponent(new UiText { Text = "", FontSize = 18f, Color = Color.Black, Align = TextAlign.Center });
        toast.Owner.Rect().Place(new(0.5f, 0f), new(0.5f, 0f), new(0, 84), new(440, 56));
        toast.Owner.SetActive(false);
        replay.txt = toast;
        return replay;
    }
}
