using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace ArStudio.Vision.Native;

/// <summary>P/Invoke declarations of the dlib shim (native/src/arstudio_dlib.h).</summary>
internal static partial class DlibNative
{
    private const string Library = "arstudio_dlib";
    private const int AbiVersion = 1;
    internal const int ErrorSize = 512;

    [StructLayout(LayoutKind.Sequential)]
    internal struct Detection
    {
        public int Left, Top, Width, Height;
        public double Score;
    }

    static DlibNative()
    {
        NativeLibrary.SetDllImportResolver(typeof(DlibNative).Assembly, Resolve);
        int version = arv_abi_version();
        if (version != AbiVersion)
            throw new DllNotFoundException($"{Library}: ABI version {version}, expected {AbiVersion}");
    }

    /// <summary>True when the AVX2/FMA build of the shim was loaded.</summary>
    internal static bool UsesAvx2 => arv_uses_avx2() != 0;

    // Both builds ship side by side; the CPU decides which one this process uses.
    private static IntPtr Resolve(string name, System.Reflection.Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library)
            return IntPtr.Zero;
        string file = Avx2.IsSupported && Fma.IsSupported ? "libarstudio_dlib_avx2.so" : "libarstudio_dlib.so";
        string local = Path.Combine(AppContext.BaseDirectory, file);
        return NativeLibrary.Load(File.Exists(local) ? local : file);
    }

    /// <summary>Runs the static constructor: the resolver must be in place before the first call.</summary>
    internal static void EnsureLoaded() { }

    internal static string Message(ReadOnlySpan<byte> error)
    {
        int end = error.IndexOf((byte)0);
        return System.Text.Encoding.UTF8.GetString(end < 0 ? error : error[..end]);
    }

    [LibraryImport(Library)]
    private static partial int arv_abi_version();

    [LibraryImport(Library)]
    private static partial int arv_uses_avx2();

    [LibraryImport(Library)]
    internal static partial IntPtr arv_face_detector_create();

    [LibraryImport(Library)]
    internal static partial void arv_face_detector_destroy(IntPtr detector);

    [LibraryImport(Library)]
    internal static unsafe partial int arv_face_detector_detect(FaceDetectorHandle detector,
        byte* pixels, int width, int height, int stride, int channels, double adjustThreshold,
        Detection* output, int capacity, byte* error, int errorSize);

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
}
