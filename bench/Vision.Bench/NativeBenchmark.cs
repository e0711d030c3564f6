using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;

namespace ArStudio.Vision.Bench;

/// <summary>Builds and runs bench/native on the same frame and models; returns ns per call by step name.</summary>
public static class NativeBenchmark
{
    public static Dictionary<string, double> Run()
    {
        string nativeDir = Path.Combine(BenchFrame.RepositoryRoot, "native");
        string build = Path.Combine(nativeDir, "build");
        string opencv = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libOpenCvSharpExtern.so");
        Exec("flock", $"\"{build}/.lock\" cmake -S \"{nativeDir}\" -B \"{build}\" -DCMAKE_BUILD_TYPE=Release -DARSTUDIO_NATIVE_BENCH=ON -DOPENCVSHARP_EXTERN=\"{opencv}\"");
        Exec("flock", $"\"{build}/.lock\" cmake --build \"{build}\" --target vision_native_bench -j 4");

        string frameFile = Path.Combine(Path.GetTempPath(), $"arstudio-bench-{Environment.ProcessId}.rgba");
        try
        {
            using (Mat rgba = BenchFrame.LoadRgba())
            {
                var bytes = new byte[rgba.Total() * 4];
                System.Runtime.InteropServices.Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
                File.WriteAllBytes(frameFile, bytes);
            }
            string models = string.Join(" ", BenchFrame.Models.Select(m => $"\"{Path.Combine(BenchFrame.Packaged, m)}\""));
            string output = Exec(Path.Combine(build, "bench", "vision_native_bench"), $"\"{frameFile}\" {BenchFrame.Width} {BenchFrame.Height} {models}");
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('\t'))
                .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
        }
        finally
        {
            File.Delete(frameFile);
        }
    }

    private static string Exec(string file, string arguments)
    {
        var info = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        using Process process = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {file}");
        string output = process.StandardOutput.ReadToEnd();
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{file} failed ({process.ExitCode}): {error}");
        return output;
    }
}
