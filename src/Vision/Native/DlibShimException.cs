namespace ArStudio.Vision.Native;

/// <summary>The dlib shim could not be loaded; the message is the reason, fit to show the user.</summary>
public sealed class DlibShimException(DlibShimStatus status) : Exception("face tracking is unavailable: " + status.Reason)
{
    public DlibShimStatus Status { get; } = status;
}
