using BenchmarkDotNet.Running;

// The avatar's face tracking per offered 640x480 frame, through the driver and stage by stage, the animation stages
// and the whole avatar scene headless, on one core:
//   dotnet run -c Release --project bench/Avatar.Bench
// The avatar scene's frame rate in a 1280x720 window (under a display):
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Avatar.Bench -- window [FRAMES]
if (args.Length > 0 && args[0] == "window")
    return ArStudio.Avatar.Bench.WindowFrameRate.Run(args.Length > 1 ? int.Parse(args[1]) : 600);
BenchmarkSwitcher.FromAssembly(typeof(ArStudio.Avatar.Bench.PipelineBenchmarks).Assembly).Run(args);
return 0;
