/*
 * Runs the face rectangle and landmark stages on a real picture and checks their results in
 * full-frame pixels. Run puts the fake image source ahead of the stages under one driver and steps
 * three frames, after which the tests read what the stages offer. Expected rectangles come from
 * running the same kind of detector separately, or from a scripted detector when only the scaling
 * matters. Clearing the offering flag makes the source stop giving new frames, which has to empty
 * the results.
 */
using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;
using ArStudio.Vision;
using ArStudio.Vision.Detection;
using ArStudio.Vision.Landmarks;
using Kaomi;
using OpenCvSharp;

namespace ArStudio.App.Tests.Avatar;

public sealed class FaceStageTests : IDisposable
{
    private readonly TestEngine t = new();
    private readonly Mat frame;
    private readonly FakeMatSource source;
    /// <summary>
    /// Read by the source through a callback, so a test can switch new frames off while the driver
    /// keeps running.
    /// </summary>
    private bool offering = true;

    public FaceStageTests()
    {
        // The fixture face (240 px) placed in a 480 × 360 frame, so shrunk and scaled rectangles stay inside it.
        frame = new Mat(360, 480, MatType.CV_8UC4, new Scalar(40, 40, 40, 255));
        using (Mat face = TestData.FaceRgba())
            face.CopyTo(frame[new Rect(120, 60, 240, 240)]);
        source = new SceneObject(t.Engine, "Source").AddComponent(new FakeMatSource { Ratio = 2f });
        source.Image = frame;
        source.Offering = () => offering;
    }

    /// <summary>
    /// The scene objects go first and the frame last, because the source and the stages refer to
    /// the frame until they are destroyed.
    /// </summary>
    public void Dispose()
    {
        t.DestroyAll();
        t.Dispose();
        frame.Dispose();
    }

    /// <summary>
    /// The source leads the list and the stages follow in the order given, so a rectangle stage has
    /// to be passed before the landmark stage that reads it.
    /// </summary>
    private void Run(params KaomiProcess[] stages)
    {
        KaomiControllManager.AddTo(new SceneObject(t.Engine, "Driver"), [source, .. stages]);
        t.Frames(3);
    }

    /// <summary>
    /// Runs the cascade on its own and takes the first rectangle, as the stage is expected to; it
    /// throws if no face is found. Scale brings a result from the smaller copy back to frame
    /// pixels.
    /// </summary>
    private FaceRect Haar(Mat image, float scale)
    {
        using var haar = new HaarFaceDetector(TestData.Model(HaarFaceDetector.CascadeFileName), new ArStudio.App.Launch.EngineVisionLog(t.Log));
        Rect r = haar.Detect(image)[0];
        return new FaceRect(r.X, r.Y, r.Width, r.Height).Scale(scale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_face_rectangle_is_the_cascades_first_one_in_full_frame_pixels(bool useDownScaleMat)
    {
        var stage = new SceneObject(t.Engine, "Rect").AddComponent(new OpenCVFaceRectGetter { matSourceGetter = source, useDownScaleMat = useDownScaleMat });
        Run(stage);

        // On the copy the cascade's rectangle is scaled back by the source's ratio (2).
        FaceRect expected = useDownScaleMat ? Haar(source.GetDownScaleMatSource()!, 2f) : Haar(frame, 1f);
        Assert.Equal(expected, stage.GetFaceRect());
        Assert.Equal(OpenCVFaceRectGetter.OPENCV_CASCADE_FILENAME_PRESET, stage.openCVCascadeFileName);
        FaceRect r = stage.GetFaceRect();
        // Guards against both sides agreeing on a wrong spot: the face was pasted at (120, 60)
        // with size 240, so its centre is (240, 180), and the rectangle's centre must lie near it.
        Assert.InRange(r.X + r.Width / 2, 200, 280);
        Assert.InRange(r.Y + r.Height / 2, 130, 230);

        offering = false;
        t.Frames(1);
        Assert.True(stage.GetFaceRect().IsNone, "a pass without a new frame offers the zero rectangle");
    }

    /// <summary>
    /// The searched size is 480 × 360 divided by the ratio, and the found rectangle is multiplied
    /// by it: at 1.5, x = 41 gives 61.5, so fractions are kept. With two rectangles the first is
    /// offered although the second is larger, and an empty result gives None. Searching the full
    /// frame ignores the ratio.
    /// </summary>
    public static TheoryData<bool, float, Rect[], FaceRect, int, int> Mappings => new()
    {
        // down-scaled copy searched, the source's ratio, the search's rectangles, the offered rectangle, the searched image's size
        { true, 2f, [new Rect(40, 30, 50, 50)], new FaceRect(80, 60, 100, 100), 240, 180 },
        { false, 2f, [new Rect(40, 30, 50, 50)], new FaceRect(40, 30, 50, 50), 480, 360 },
        { true, 4f, [new Rect(40, 30, 50, 50)], new FaceRect(160, 120, 200, 200), 120, 90 },
        { true, 1.5f, [new Rect(41, 31, 50, 50)], new FaceRect(61.5f, 46.5f, 75, 75), 320, 240 },
        { true, 2f, [new Rect(10, 20, 30, 40), new Rect(40, 30, 50, 50)], new FaceRect(20, 40, 60, 80), 240, 180 },
        { true, 2f, [], FaceRect.None, 240, 180 },
    };

    [Theory, MemberData(nameof(Mappings))]
    public void A_rectangle_found_on_the_down_scaled_copy_is_offered_in_frame_pixels_scaled_by_the_ratio(
        bool useDownScaleMat, float ratio, Rect[] found, FaceRect offered, int searchedWidth, int searchedHeight)
    {
        source.Ratio = ratio;
        source.Image = frame;
        // Returns the scripted rectangles whatever the picture shows and remembers the size it was
        // given, which tells whether the copy or the full frame was searched.
        var detector = new FakeFaceDetector(found);
        var stage = new SceneObject(t.Engine, "Rect").AddComponent(new ScriptedFaceRectGetter(detector) { matSourceGetter = source, useDownScaleMat = useDownScaleMat });
        Run(stage);

        Assert.Equal(new Size(searchedWidth, searchedHeight), detector.Searched);
        Assert.Equal(offered, stage.GetFaceRect());
    }

    [Fact]
    public void Debug_mode_with_a_hidden_image_shows_black_with_the_red_rectangle()
    {
        var canvas = new SceneObject(t.Engine, "Canvas");
        canvas.AddComponent(new UiRect { Size = new Vector2(200, 100) });
        var screenObject = new SceneObject(t.Engine, "Screen", canvas);
        screenObject.AddComponent(new UiRect { Size = new Vector2(200, 100) });
        var screen = screenObject.AddComponent<UiRawImage>();
        var stage = new SceneObject(t.Engine, "Rect").AddComponent(new OpenCVFaceRectGetter
        {
            matSourceGetter = source, useDownScaleMat = true, screen = screen, isDebugMode = true, hideImage = true,
        });
        Run(stage);

        Mat debug = stage.DebugImage!;
        Assert.Equal((240, 180), (debug.Cols, debug.Rows));
        // The stage offers frame pixels but draws on the half-size copy, so the rectangle is
        // divided by the ratio 2 before pixels are looked up.
        Rect r = new((int)(stage.GetFaceRect().X / 2), (int)(stage.GetFaceRect().Y / 2), (int)(stage.GetFaceRect().Width / 2), (int)(stage.GetFaceRect().Height / 2));
        // The middle of the top edge must be red in RGBA order, and the centre must be opaque
        // black, which shows that the face itself was not drawn.
        Assert.Equal(new Vec4b(255, 0, 0, 255), debug.At<Vec4b>(r.Y, r.X + r.Width / 2));
        Assert.Equal(new Vec4b(0, 0, 0, 255), debug.At<Vec4b>(r.Y + r.Height / 2, r.X + r.Width / 2));
        Assert.Equal((240, 180), (screen.Picture!.Width, screen.Picture.Height));
        // The picture's 180 / 240 is 0.75, and 0.75 of the parent's width of 200 gives a height of
        // 150, even though the parent is only 100 high.
        Assert.Equal(new Vector2(200, 150), screenObject.GetComponent<UiRect>()!.Size);
        Assert.True(screenObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_landmark_stages_debug_picture_is_the_frame_sized_to_its_aspect_within_the_parent(bool debug)
    {
        var parent = new SceneObject(t.Engine, "Panel");
        parent.AddComponent(new UiRect { Size = new Vector2(200, 100) });
        var screenObject = new SceneObject(t.Engine, "Screen", parent);
        screenObject.AddComponent(new UiRect { Size = new Vector2(200, 100) });
        // Starts hidden, so the later check proves that the stage itself switches the screen
        // object on, with or without debug mode.
        screenObject.SetActive(false);
        var screen = screenObject.AddComponent<UiRawImage>();
        var rects = new SceneObject(t.Engine, "Rects").AddComponent(new FakeFaceRectStage { Rect = new FaceRect(100, 100, 200, 200) });
        var stage = new SceneObject(t.Engine, "Landmarks").AddComponent(new DlibFaceLandmarkGetter
        {
            matSourceGetter = source, faceRectGetter = rects, screen = screen, isDebugMode = debug,
        });
        Run(rects, stage);

        Assert.True(screenObject.ActiveSelf);
        if (debug)
        {
            // Unlike the rectangle stage's debug picture, this one has the size of the full frame
            // and not of the copy.
            Assert.Equal((480, 360), (screen.Picture!.Width, screen.Picture.Height));
            // rows / columns (0.75) exceeds the parent's 0.5: taller than the parent by 0.25 × its width.
            Assert.Equal(new Vector2(200, 150), screenObject.GetComponent<UiRect>()!.Size);
        }
        else
        {
            Assert.Null(screen.Picture);
        }
        // The landmarks must be there in both cases; debug mode affects only the picture.
        Assert.NotNull(stage.GetFaceLanmarkPoints());
    }

    [Theory]
    // Connected to a face rectangle stage: the fit runs inside the rectangle inset to (x + 5 %, y + 10 %, 90 %, 90 %).
    [InlineData("sp_human_face_17.dat", 17)]
    [InlineData("sp_human_face_68_for_mobile.dat", 68)]
    [InlineData("sp_human_face_6.dat", 6)]
    public void Landmarks_are_fitted_inside_the_inset_face_rectangle(string model, int points)
    {
        var rects = new SceneObject(t.Engine, "Rects").AddComponent(new FakeFaceRectStage { Rect = new FaceRect(100, 100, 200, 200) });
        var stage = new SceneObject(t.Engine, "Landmarks").AddComponent(new DlibFaceLandmarkGetter
        {
            matSourceGetter = source, faceRectGetter = rects, dlibShapePredictorMobileFileName = model,
        });
        Run(rects, stage);

        // Worked through for (100, 100, 200, 200): 5 % of 200 moves x to 110, 10 % moves y to 120,
        // and 90 % leaves a size of 180.
        Assert.Equal(new FaceRect(110, 120, 180, 180), stage.LastFitRect);
        var list = stage.GetFaceLanmarkPoints();
        Assert.NotNull(list);
        // The count identifies the model, so it shows that the file named in the mobile field was
        // the one loaded.
        Assert.Equal(points, list.Count);
        // The limits are the inset rectangle, 110 to 290 by 120 to 300, widened by 30 px on each
        // side, since fitted points may fall slightly outside it.
        Assert.All(list, p => Assert.True(p.X is > 80 and < 320 && p.Y is > 90 and < 330, $"{p} lies far outside the face box"));
        // The name this test left unset has been filled in with the preset.
        Assert.Equal(DlibFaceLandmarkGetter.DLIB_SHAPEPREDICTOR_FILENAME_PRESET, stage.dlibShapePredictorFileName);

        // Each fit is a new list: a consumer may keep the last one.
        t.Frames(1);
        Assert.NotSame(list, stage.GetFaceLanmarkPoints());

        // No face from the rectangle stage: no landmarks, and no fallback to the stage's own detector.
        rects.Rect = FaceRect.None;
        t.Frames(1);
        Assert.Null(stage.GetFaceLanmarkPoints());
    }

    [Fact]
    public void Without_a_rectangle_stage_dlib_searches_the_copy_and_the_fit_uses_its_rectangle_scaled_back()
    {
        // dlib's detector needs a face of about 80 px: twice the frame, so the copy holds the 240 px face.
        using var big = new Mat();
        // At ratio 2 the copy is 480 × 360 again, so dlib gets the face at the size it has in the
        // fixture.
        Cv2.Resize(frame, big, new Size(960, 720));
        source.Image = big;
        var stage = new SceneObject(t.Engine, "Landmarks").AddComponent(new DlibFaceLandmarkGetter { matSourceGetter = source });
        Run(stage);

        // A separate detector gives the expected rectangle; only its face search is used, on the
        // same copy that the stage searches.
        using var dlib = new FaceLandmarkDetector("", new ArStudio.App.Launch.EngineVisionLog(t.Log));
        dlib.SetImage(source.GetDownScaleMatSource()!);
        FaceRect inCopy = dlib.DetectFaces()[0].Rect;
        // The rectangle is only scaled by 2. The inset used with a connected rectangle stage does
        // not apply to dlib's own result.
        Assert.Equal(inCopy.Scale(2f), stage.LastFitRect);
        Assert.Equal(68, stage.GetFaceLanmarkPoints()!.Count);
        Assert.Equal(DlibFaceLandmarkGetter.DLIB_SHAPEPREDICTOR_MOBILE_FILENAME_PRESET, stage.dlibShapePredictorMobileFileName);

        offering = false;
        t.Frames(1);
        // Without a new frame the previous landmarks are dropped instead of being offered again.
        Assert.Null(stage.GetFaceLanmarkPoints());
    }
}
