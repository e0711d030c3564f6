using System.Numerics;
using ArStudio.App.ArHead;
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Camera;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Vision.Detection;
using OpenCvSharp;

namespace ArStudio.App.Body;

/// <summary>
/// The people scene's component: shows the camera picture with a box around every person the HOG detector
/// found in it, and a line when nobody is. A search runs on the thread pool on a copy of the newest frame;
/// the picture keeps updating with the last boxes while it runs.
/// </summary>
public sealed class PeopleTracking : Behaviour
{

    public ICameraFrameProvider? camera;
    public BackdropTexture? backdrop;
    public SceneCamera? backdropCamera;

    private readonly HogPeopleDetector _detector = new();
    private readonly Mat _shown = new();
    private Mat? _searched;
    private OffFrameJob<Rect[]>? _search;
    private Rect[] _people = [];

    /// <summary>The people boxes of the last finished search, in frame pixels.</summary>
    public IReadOnlyList<Rect> People => _people;

    /// <summary>Searches finished since the scene started.</summary>
    public int Searches { get; private set; }

    /// <summary>Milliseconds the last search took on its thread.</summary>
    public double LastSearchMs { get; private set; }

    protected override void Created() => camera?.Initialize();

    protected override void Frame()
    {
        _search ??= new OffFrameJob<Rect[]>(Engine, "a people search");
        if (_search.TryTake(out var found, out var error))
        {
            if (error is null) _people = found!;
            else Log.Exception("people search", error);
            Searches++;
        }
        if (camera is not { IsPlaying: true, DidUpdateThisFrame: true } || camera.GetMat() is not { } frame) return;
        if (!_search.IsBusy)
        {
            _searched ??= new Mat();
            frame.CopyTo(_searched);
            var input = _searched;
            _search.Start(() =>
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                var people = _detector.Detect(input);
                LastSearchMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                return people;
            });
        }
        Show(frame);
    }

    private void Show(Mat frame)
    {
        if (backdrop is null) return;
        if (backdrop.TextureWidth != frame.Cols || backdrop.TextureHeight != frame.Rows)
        {
            backdrop.CreateTexture(frame.Cols, frame.Rows);
            backdrop.Transform.LocalScale = new Vector3(frame.Cols, frame.Rows, 1);
            if (backdropCamera is not null)
                backdropCamera.OrthographicSize = BackdropLayout.For(frame.Cols, frame.Rows, Engine.ScreenWidth, Engine.ScreenHeight).OrthographicSize;
        }
        frame.CopyTo(_shown);
        int thickness = Math.Max(2, frame.Cols / 240);
        foreach (var box in _people) Cv2.Rectangle(_shown, box, new Scalar(60, 255, 90, 255), thickness);
        backdrop.Upload(_shown);
    }

    protected override void Gui(IOverlay overlay)
    {
        float top = TopRow.TopPixels(Engine);
        string? status = Searches > 0 && _people.Length == 0 ? Engine.Say(Texts.NobodyFound)
            : _people.Length == 1 ? Engine.Say(Texts.OnePerson) : _people.Length > 1 ? string.Format(Engine.Say(Texts.People), _people.Length) : null;
        if (status is not null)
        {
            overlay.Panel(new ScreenRect(24, top, 420, 44));
            overlay.Label(new ScreenRect(40, top + 4, 390, 36), status);
        }
        if (overlay.Button(new ScreenRect(24, top + 56, 200, 44), Engine.Say(Texts.BackToMenu))) Engine.Scenes.Load(SceneNames.Menu);
    }

    protected override void Destroyed()
    {
        // The detector and the searched copy belong to a search that may still run.
        if (_search is not null) _search.AfterRunning(Release);
        else Release();
        camera?.Release();
        _shown.Dispose();
    }

    private void Release()
    {
        _detector.Dispose();
        _searched?.Dispose();
    }
}
