/*
 * Plays the life cycle of a camera with one solid grey image whose size depends on the facing.
 * Initialize creates the image directly but reports success or failure through Engine.Post, and
 * the camera counts as initialized only when that posted action runs. Release takes the state back
 * and raises Disposed at once.
 */
using ArStudio.Platform.Camera;
using ArStudio.Platform.Engine;
using OpenCvSharp;

namespace ArStudio.TestSupport;

/// <summary>A camera that delivers a grey frame in every engine frame, with a front and a back size, and errors on demand.</summary>
public sealed class FakeCameraProvider : Behaviour, ICameraFrameProvider
{
    private Mat? _frame;

    public Size FrontSize { get; set; } = new(640, 480);
    public Size BackSize { get; set; } = new(320, 240);
    public int Initializations { get; private set; }
    public int Releases { get; private set; }

    /// <summary>Whether opening the camera of a facing (true: front) fails with CAMERA_DEVICE_NOT_EXIST.</summary>
    public Func<bool, bool> OpenFails { get; set; } = _ => false;

    /// <summary>False: frames come without a new image.</summary>
    public bool Delivering { get; set; } = true;

    public event Action? Initialized;
    public event Action? Disposed;
    public event Action<CameraErrorCode>? ErrorOccurred;

    public bool IsInitialized { get; private set; }
    public bool IsPlaying { get; private set; }
    /// <summary>
    /// Nothing resets this between frames: it stays true for as long as the camera plays and
    /// Delivering is set.
    /// </summary>
    public bool DidUpdateThisFrame => IsPlaying && Delivering;
    public Mat? GetMat() => _frame;
    public int Width => _frame?.Cols ?? 0;
    public int Height => _frame?.Rows ?? 0;
    public bool IsFrontFacing { get; private set; } = true;

    /// <summary>False: a machine with one camera.</summary>
    public bool HasOtherCamera { get; set; } = true;
    public bool AvoidAndroidFrontCameraLowLightIssue { get; set; }

    private bool _requested = true;
    public bool RequestedIsFrontFacing
    {
        get => _requested;
        set
        {
            _requested = value;
            // Before initialization the value is only stored for the next Initialize. Afterwards a
            // set, even to the same value, reopens the camera: both counters rise by one, and
            // Disposed comes before Initialized.
            if (!IsInitialized) return;
            Release();
            Initialize();
        }
    }

    public void Initialize()
    {
        // Counts attempts, so a failed opening is included.
        Initializations++;
        if (OpenFails(_requested))
        {
            Engine.Post(() => ErrorOccurred?.Invoke(CameraErrorCode.CAMERA_DEVICE_NOT_EXIST));
            return;
        }
        // Reached only when opening succeeds; after a failure IsFrontFacing keeps the facing of
        // the last successful opening.
        IsFrontFacing = _requested;
        var size = IsFrontFacing ? FrontSize : BackSize;
        _frame = new Mat(size, MatType.CV_8UC4, new Scalar(90, 90, 90, 255));
        Engine.Post(() =>
        {
            IsInitialized = true;
            IsPlaying = true;
            Initialized?.Invoke();
        });
    }

    /// <summary>
    /// Has no effect before initialization: IsPlaying stays false.
    /// </summary>
    public void Play() => IsPlaying = IsInitialized;
    public void Pause() => IsPlaying = false;
    public void Stop() => IsPlaying = false;

    public void Release()
    {
        // Counts calls, including those that return below because nothing was initialized.
        Releases++;
        if (!IsInitialized) return;
        IsInitialized = IsPlaying = false;
        // Handlers run before the image is freed, so GetMat still returns it to them although
        // IsInitialized is already false.
        Disposed?.Invoke();
        _frame?.Dispose();
        _frame = null;
    }

    public void RaiseError(CameraErrorCode code) => ErrorOccurred?.Invoke(code);
}
