using ArStudio.Vision.Landmarks;
using OpenCvSharp;

namespace ArStudio.Tools.ModelBuilder;

/// <summary>The tool's commands: build the models, sweep the mobile truncation, write the accuracy report.</summary>
public static class Cli
{
    private const string Usage =
        "usage: modelbuilder build --source SP68.dat --out DIR [--force]\n" +
        "       modelbuilder sweep --source SP68.dat --faces DIR\n" +
        "       modelbuilder report --packaged DIR --faces DIR --out FILE.md";

    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var options = ParseOptions(args.Skip(1));
        try
        {
            switch (args[0])
            {
                case "build":
                    ModelCatalog.BuildAll(Required(options, "source"), Required(options, "out"), options.ContainsKey("force"));
                    return 0;
                case "sweep":
                    Sweep(Required(options, "source"), Required(options, "faces"));
                    return 0;
                case "report":
                    AccuracyReport.Write(Required(options, "packaged"), Required(options, "faces"), Required(options, "out"));
                    return 0;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("modelbuilder: " + e.Message);
            return 2;
        }
    }

    private static Dictionary<string, string> ParseOptions(IEnumerable<string> args)
    {
        var result = new Dictionary<string, string>();
        string? key = null;
        foreach (string a in args)
        {
            if (a.StartsWith("--"))
            {
                key = a[2..];
                result[key] = "";
            }
            else if (key != null)
            {
                result[key] = a;
                key = null;
            }
            else
            {
                throw new ArgumentException($"unexpected argument {a}");
            }
        }
        return result;
    }

    private static string Required(Dictionary<string, string> options, string name) =>
        options.TryGetValue(name, out string? v) && v.Length > 0 ? v : throw new ArgumentException($"--{name} is required\n{Usage}");

    /// <summary>Error and speed of mobile truncations on the photos in <paramref name="facesFolder"/>.</summary>
    private static void Sweep(string source, string facesFolder)
    {
        var log = new ConsoleVisionLog();
        using var collector = new SampleCollector(source, log);
        var samples = FaceImages.Load(facesFolder, collector);
        Console.WriteLine($"{samples.Count} faces");
        ShapePredictorFile model = ShapePredictorFile.Load(source);
        string temp = Path.Combine(Path.GetTempPath(), $"arstudio-sweep-{Environment.ProcessId}.dat");
        try
        {
            var full = ModelComparison.Measure(source, samples, log);
            Console.WriteLine($"full: {full.FitMicroseconds:F0} us");
            foreach (int levels in new[] { 8, 10, 12, 15 })
            foreach (int trees in new[] { 100, 200, 250, 300 })
            {
                ModelDerivation.Truncate(model, levels, trees).Save(temp);
                var m = ModelComparison.Measure(temp, samples, log);
                Console.WriteLine($"{levels,2} levels x {trees,3} trees: mean {m.MeanPercentIod:F2} % IOD ({m.MeanPixels:F2} px), p95 {m.P95PercentIod:F2} %, {m.FitMicroseconds:F0} us ({full.FitMicroseconds / m.FitMicroseconds:F1}x)");
            }
            foreach (LandmarkLayout layout in new[] { LandmarkLayout.Points17, LandmarkLayout.Points6, LandmarkLayout.Points5 })
            {
                ModelDerivation.Reduce(model, layout).Save(temp);
                var m = ModelComparison.Measure(temp, samples, log);
                Console.WriteLine($"{layout.Name} points: mean {m.MeanPercentIod:F2} % IOD ({m.MeanPixels:F2} px), p95 {m.P95PercentIod:F2} %, {m.FitMicroseconds:F0} us");
            }
        }
        finally
        {
            File.Delete(temp);
        }
    }
}
