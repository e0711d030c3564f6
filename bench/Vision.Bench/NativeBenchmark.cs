/*
 * Configures and builds the C++ benchmark with CMake, then times it in separate processes pinned
 * to one core. The frame reaches them as a temporary file of raw RGBA bytes, and their
 * tab-separated output is parsed into one dictionary a round. Every external command goes through
 * Exec, so a failed build throws before anything is timed.
 */
using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;

namespace ArStudio.Vision.Bench;

/// <summary>Builds and runs bench/native on the same frame and models; returns ns per call by step name.</summary>
public static class NativeBenchmark
{
    /// <summary>Runs the native benchmark's processes <paramref name="launches"/> times on CPU <paramref name="core"/>: ns per call by step, one dictionary a round.</summary>
    public static List<Dictionary<string, double>> Run(int launches, int core)
    {
        string nativeDir = Path.Combine(BenchFrame.RepositoryRoot, "native");
        string build = Path.Combine(nativeDir, "build");
        string opencv = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libOpenCvSharpExtern.so");
        // flock holds the lock file while the command runs, so builds that take the same lock wait
        // for each other instead of writing to one build folder together.
        Exec("flock", $"\"{build}/.lock\" cmake -S \"{nativeDir}\" -B \"{build}\" -DCMAKE_BUILD_TYPE=Release -DARSTUDIO_NATIVE_BENCH=ON -DOPENCVSHARP_EXTERN=\"{opencv}\"");
        Exec("flock", $"\"{build}/.lock\" cmake --build \"{build}\" --target vision_native_bench -j 4");

        // The process id in the name keeps benchmark runs going on at the same time from
        // overwriting each other's frame.
        string frameFile = Path.Combine(Path.GetTempPath(), $"arstudio-bench-{Environment.ProcessId}.rgba");
        try
        {
            using (Mat rgba = BenchFrame.LoadRgba())
            {
                // Four bytes a pixel with no row padding: 640 × 480 × 4 = 1,228,800 bytes.
                var bytes = new byte[rgba.Total() * 4];
                System.Runtime.InteropServices.Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
                File.WriteAllBytes(frameFile, bytes);
            }
            string Model(string name) => $"\"{Path.Combine(BenchFrame.Packaged, name)}\"";
            string bench = Path.Combine(build, "bench", "vision_native_bench");
            string common = $"-c {core} \"{bench}\" \"{frameFile}\" {BenchFrame.Width} {BenchFrame.Height} {Model(BenchFrame.Models[0])}";
            // One process for the steps with the 68-point model, one for each other model's fit.
            var rounds = new List<Dictionary<string, double>>();
            for (int i = 0; i < launches; i++)
            {
                var output = new List<string> { Exec("taskset", common) };
                // With six models a round starts six processes: one with the common arguments
                // alone, then five with another model appended.
                output.AddRange(BenchFrame.Models.Skip(1).Select(m => Exec("taskset", $"{common} {Model(m)}")));
                // A line "name<tab>125.5" becomes the entry name = 125.5. ToDictionary throws on a
                // repeated key, so the processes of a round must print distinct step names.
                rounds.Add(output.SelectMany(o => o.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                    .Select(l => l.Split('\t'))
                    .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture)));
            }
            return rounds;
        }
        finally
        {
            File.Delete(frameFile);
        }
    }

    /// <summary>
    /// Returns the command's standard output; a non-zero exit code throws with its standard error
    /// in the message.
    /// </summary>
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
