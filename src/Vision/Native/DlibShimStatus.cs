namespace ArStudio.Vision.Native;

/// <summary>Why the dlib shim could not be used.</summary>
public enum DlibShimFailure
{
    None,
    /// <summary>No candidate library file exists.</summary>
    Missing,
    /// <summary>The file exists but the dynamic loader refuses it (not a library, wrong architecture, a dependency missing).</summary>
    NotLoadable,
    /// <summary>A library that does not export the shim's functions.</summary>
    NotTheShim,
    /// <summary>The shim of another ABI version than this build expects.</summary>
    AbiMismatch,
}

/// <summary>The outcome of loading the dlib shim: the file taken, or the reason none could be.</summary>
public sealed record DlibShimStatus(DlibShimFailure Failure, string Path, string Reason)
{
    public bool IsLoaded => Failure == DlibShimFailure.None;

    internal static DlibShimStatus Loaded(string path) => new(DlibShimFailure.None, path, "");

    internal static DlibShimStatus Failed(DlibShimFailure failure, string path, string reason) => new(failure, path, reason);
}
