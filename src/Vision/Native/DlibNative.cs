/*
 * Binds the C functions of the dlib shim and turns their raw results into managed values. The
 * library name resolves through the resolver that DlibShim.Load installs, so DlibShim.Require must
 * succeed before the first native call; the version properties and the handle factories call it
 * themselves. Functions working on an existing object take a SafeHandle, which keeps that object
 * alive during the call. Error text comes back in a caller's byte buffer that Message decodes.
 */
using System.Runtime.InteropServices;

namespace ArStudio.Vision.Native;

/// <summary>P/Invoke declarations of the dlib shim (native/src/arstudio_dlib.h); <see cref="DlibShim"/> binds them to the loaded file.</summary>
internal static partial class DlibNative
{
    private const string Library = DlibShim.LibraryName;
    internal const int ErrorSize = 512;

    /// <summary>
    /// Native code writes this memory directly, so field order and types must match the C struct:
    /// four 4-byte ints, then the double at offset 16, 24 bytes in all.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Detection
    {
        public int Left, Top, Width, Height;
        public double Score;
    }

    /// <summary>True when the AVX2/FMA build of the shim was loaded.</summary>
    internal static bool UsesAvx2
    {
        get
        {
            DlibShim.Require();
            return arv_uses_avx2() != 0;
        }
    }

    /// <summary>The dlib release the shim was built against, as "major.minor.patch".</summary>
    internal static string DlibVersion
    {
        get
        {
            DlibShim.Require();
            // Minor and patch take two decimal digits each: 192400 gives 19, 1924 % 100 = 24 and
            // 0, so "19.24.0".
            int v = arv_dlib_version();
            return $"{v / 10000}.{v / 100 % 100}.{v % 100}";
        }
    }

    internal static string Message(ReadOnlySpan<byte> error)
    {
        // Decoding stops at the first zero byte; without one the whole span is text, and a cleared
        // buffer gives "".
        int end = error.IndexOf((byte)0);
        return System.Text.Encoding.UTF8.GetString(end < 0 ? error : error[..end]);
    }

    [LibraryImport(Library)]
    private static partial int arv_uses_avx2();

    [LibraryImport(Library)]
    private static partial int arv_dlib_version();

    [LibraryImport(Library)]
    internal static partial IntPtr arv_face_detector_create();

    /// <summary>
    /// Takes the raw pointer because ReleaseHandle calls it, when the SafeHandle is already closed
    /// and can no longer be marshalled.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial void arv_face_detector_destroy(IntPtr detector);

    [LibraryImport(Library)]
    internal static partial int arv_face_detector_set_threads(FaceDetectorHandle detector, int threads);

    [LibraryImport(Library)]
    internal static partial int arv_face_detector_threads(FaceDetectorHandle detector);

    /// <summary>
    /// The pointers are passed unchanged, so the caller keeps pixels, output and error pinned until
    /// the call returns.
    /// </summary>
    [LibraryImport(Library)]
    internal static unsafe partial int arv_face_detector_detect(FaceDetectorHandle detector,
        byte* pixels, int width, int height, int stride, int channels, double adjustThreshold,
        Detection* output, int capacity, byte* error, int errorSize);

    [LibraryImport(Library)]
    internal static unsafe partial int arv_face_detector_detect_region(FaceDetectorHandle detector,
        byte* pixels, int width, int height, int stride, int channels,
        int left, int top, int regionWidth, int regionHeight, double scale, double adjustThreshold,
        Detection* output, int capacity, byte* error, int errorSize);

    /// <summary>
    /// A zero result means failure, with the reason in error; otherwise
    /// ShapePredictorHandle.TryLoad takes ownership of the pointer.
    /// </summary>
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    internal static unsafe partial IntPtr arv_shape_predictor_load(string path, byte* error, int errorSize);

    [LibraryImport(Library)]
    internal static partial void arv_shape_predictor_destroy(IntPtr predictor);

    [LibraryImport(Library)]
    internal static partial int arv_shape_predictor_num_parts(ShapePredictorHandle predictor);

    [LibraryImport(Library)]
    internal static unsafe partial int arv_shape_predictor_fit(ShapePredictorHandle predictor,
        byte* pixels, int width, int height, int stride, int channels,
        float left, float top, float rectWidth, float rectHeight,
        float* xy, int capacity, byte* error, int errorSize);

    [LibraryImport(Library)]
    internal static unsafe partial int arv_shape_predictor_fit_whole_pixels(ShapePredictorHandle predictor,
        byte* pixels, int width, int height, int stride, int channels,
        float left, float top, float rectWidth, float rectHeight,
        float* xy, int capacity, byte* error, int errorSize);
}
