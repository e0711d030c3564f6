/*
 * Checks how the native dlib shim is found and loaded, and what is reported when it cannot be.
 * Probe tries a list of paths and returns a status with either the loaded path or a failure kind
 * and a reason, while Load gives the one status shared by the process. The tests pass Probe
 * unusable files, a wrong ABI number and a list whose first entry is missing.
 */
using ArStudio.Vision.Native;

namespace ArStudio.Vision.Tests.Native;

public class DlibShimTests
{
    /// <summary>
    /// The first default candidate has to exist in the test output, since the ABI and fallback
    /// tests load it.
    /// </summary>
    private static string Shim => DlibShim.DefaultCandidates()[0];

    private static string InOutput(string relative) => Path.Combine(AppContext.BaseDirectory, relative);

    public static TheoryData<string, string, DlibShimFailure, string> Unusable => new()
    {
        { "no such file", "/nonexistent/libarstudio_dlib.so", DlibShimFailure.Missing, "not found" },
        { "a photo, not a library", TestData.Fixture("astronaut_face.jpg"), DlibShimFailure.NotLoadable, "cannot be loaded as a shared library" },
        { "another library", InOutput("runtimes/linux-x64/native/libOpenCvSharpExtern.so"), DlibShimFailure.NotTheShim, "is not the dlib shim" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_file_that_is_not_a_usable_shim_gives_its_reason(string _, string path, DlibShimFailure failure, string reason)
    {
        // A fixture missing from the output would be reported as Missing and hide the failure
        // meant here, so its presence is checked first.
        if (failure != DlibShimFailure.Missing)
            Assert.True(File.Exists(path), path);
        DlibShimStatus status = DlibShim.Probe([path]);

        Assert.False(status.IsLoaded);
        Assert.Equal(failure, status.Failure);
        Assert.Contains(path, status.Reason);
        Assert.Contains(reason, status.Reason);
        // The exception has to carry the reason in its message, where a log or dialog shows it.
        var shown = new DlibShimException(status);
        Assert.Contains(status.Reason, shown.Message);
    }

    [Fact]
    public void A_shim_of_another_ABI_version_is_refused_with_both_versions()
    {
        DlibShimStatus status = DlibShim.Probe([Shim], expectedAbi: 99);
        Assert.Equal(DlibShimFailure.AbiMismatch, status.Failure);
        // The 3 is the version the built shim reports, so this text has to change together with
        // the shim's ABI.
        Assert.Contains("ABI version 3", status.Reason);
        Assert.Contains("needs 99", status.Reason);
    }

    [Fact]
    public void A_missing_first_choice_falls_back_to_the_next_and_the_process_loads_the_shim()
    {
        DlibShimStatus status = DlibShim.Probe(["/nonexistent/libarstudio_dlib_avx2.so", Shim]);
        Assert.True(status.IsLoaded, status.Reason);
        Assert.Equal(Shim, status.Path);

        DlibShimStatus process = DlibShim.Load();
        Assert.True(process.IsLoaded, process.Reason);
        // The same object, not an equal one: the outcome of the first Load is kept for later
        // calls.
        Assert.Same(process, DlibShim.Load());
    }
}
