using System.Runtime.InteropServices;

namespace ArStudio.Vision.Native;

/// <summary>Owns one native dlib shape predictor loaded from a model file.</summary>
internal sealed class ShapePredictorHandle : SafeHandle
{
    public ShapePredictorHandle() : base(IntPtr.Zero, ownsHandle: true) { }

    public override bool IsInvalid => handle == IntPtr.Zero;

    /// <summary>Loads the model; on failure returns null and the native error text.</summary>
    public static unsafe ShapePredictorHandle? TryLoad(string path, out string error)
    {
        DlibShim.Require();
        Span<byte> buffer = stackalloc byte[DlibNative.ErrorSize];
        buffer.Clear();
        IntPtr raw;
        fixed (byte* e = buffer)
            raw = DlibNative.arv_shape_predictor_load(path, e, buffer.Length);
        if (raw == IntPtr.Zero)
        {
            error = DlibNative.Message(buffer);
            return null;
        }
        var result = new ShapePredictorHandle();
        result.SetHandle(raw);
        error = "";
        return result;
    }

    protected override bool ReleaseHandle()
    {
        DlibNative.arv_shape_predictor_destroy(handle);
        return true;
    }
}
