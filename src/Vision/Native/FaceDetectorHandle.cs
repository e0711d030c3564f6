/*
 * Ties a native detector's lifetime to a SafeHandle: Create loads the shim, then stores the new
 * pointer, and disposal or finalization destroys it.
 */
using System.Runtime.InteropServices;

namespace ArStudio.Vision.Native;

/// <summary>Owns one native dlib HOG frontal face detector.</summary>
internal sealed class FaceDetectorHandle : SafeHandle
{
    public FaceDetectorHandle() : base(IntPtr.Zero, ownsHandle: true) { }

    public override bool IsInvalid => handle == IntPtr.Zero;

    public static FaceDetectorHandle Create()
    {
        DlibShim.Require();
        var result = new FaceDetectorHandle();
        result.SetHandle(DlibNative.arv_face_detector_create());
        // A zero pointer is never released, so throwing here leaks nothing.
        if (result.IsInvalid)
            throw new InvalidOperationException("dlib face detector could not be created");
        return result;
    }

    /// <summary>
    /// Runs at most once, and only for a valid handle.
    /// </summary>
    protected override bool ReleaseHandle()
    {
        DlibNative.arv_face_detector_destroy(handle);
        return true;
    }
}
