using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace ArStudio.Vision.Native;

/// <summary>
/// Loads the native dlib shim explicitly, so that a missing or wrong library becomes a status with a
/// reason the app can show instead of a type-initialisation error on the first native call.
/// </summary>
public static class DlibShim
{
    internal const string LibraryName = "arstudio_dlib";
    internal const int AbiVersion = 3;
    private const string VersionExport = "arv_abi_version";

    private static readonly object Gate = new();
    private static DlibShimStatus? loaded;
    private static IntPtr handle;

    /// <summary>The library files this process would try, best first: the AVX2/FMA build when the CPU has both, then the baseline build.</summary>
    public static IReadOnlyList<string> DefaultCandidates()
    {
        var files = Avx2.IsSupported && Fma.IsSupported
            ? new[] { "libarstudio_dlib_avx2.so", "libarstudio_dlib.so" }
            : ["libarstudio_dlib.so"];
        return [.. files.Select(f => Path.Combine(AppContext.BaseDirectory, f))];
    }

    /// <summary>
    /// Loads the shim for this process once (later calls return the first result) and binds the
    /// native calls to it. Never throws: a failure is a status whose reason says what went wrong.
    /// </summary>
    public static DlibShimStatus Load()
    {
        lock (Gate)
        {
            if (loaded != null)
                return loaded;
            DlibShimStatus status = Probe(DefaultCandidates(), AbiVersion, out IntPtr library);
            if (status.IsLoaded)
            {
                handle = library;
                NativeLibrary.SetDllImportResolver(typeof(DlibShim).Assembly,
                    (name, _, _) => name == LibraryName ? handle : IntPtr.Zero);
            }
            return loaded = status;
        }
    }

    /// <summary>Loads the shim or throws <see cref="DlibShimException"/> with the reason it cannot be used.</summary>
    public static void Require()
    {
        DlibShimStatus status = Load();
        if (!status.IsLoaded)
            throw new DlibShimException(status);
    }

    /// <summary>
    /// Tries the candidate files in order and checks that the first one that loads is the shim with
    /// ABI <paramref name="expectedAbi"/>. Leaves the process's binding alone; a library that is not
    /// taken is freed again.
    /// </summary>
    public static DlibShimStatus Probe(IReadOnlyList<string> candidates, int expectedAbi = AbiVersion)
    {
        DlibShimStatus status = Probe(candidates, expectedAbi, out IntPtr library);
        if (library != IntPtr.Zero)
            NativeLibrary.Free(library);
        return status;
    }

    private static DlibShimStatus Probe(IReadOnlyList<string> candidates, int expectedAbi, out IntPtr library)
    {
        library = IntPtr.Zero;
        if (candidates.Count == 0)
            return DlibShimStatus.Failed(DlibShimFailure.Missing, "", "no library file to try");
        var missing = new List<string>();
        foreach (string path in candidates)
        {
            if (!File.Exists(path))
            {
                missing.Add(path);
                continue;
            }
            if (!NativeLibrary.TryLoad(path, out IntPtr candidate))
                return DlibShimStatus.Failed(DlibShimFailure.NotLoadable, path, $"{path} exists but cannot be loaded as a shared library ({LastLoadError(path)})");
            if (!NativeLibrary.TryGetExport(candidate, VersionExport, out IntPtr export))
            {
                NativeLibrary.Free(candidate);
                return DlibShimStatus.Failed(DlibShimFailure.NotTheShim, path, $"{path} is not the dlib shim (it has no {VersionExport})");
            }
            int version;
            unsafe { version = ((delegate* unmanaged<int>)export)(); }
            if (version != expectedAbi)
            {
                NativeLibrary.Free(candidate);
                return DlibShimStatus.Failed(DlibShimFailure.AbiMismatch, path, $"{path} has ABI version {version}, this build needs {expectedAbi}: rebuild native/");
            }
            library = candidate;
            return DlibShimStatus.Loaded(path);
        }
        return DlibShimStatus.Failed(DlibShimFailure.Missing, missing[0], "the dlib shim is missing: " + string.Join(", ", missing) + " not found (build native/)");
    }

    // The loader's own message says why (wrong ELF class, a missing dependency such as libdlib).
    private static string LastLoadError(string path)
    {
        try
        {
            NativeLibrary.Load(path);
            return "unknown reason";
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            return e.Message;
        }
    }
}
