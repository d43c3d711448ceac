using Quillmere.Bench;

// Usage: dotnet run -c Release --project bench/Quillmere.Bench [components] [frames] [rounds]
var components = args.Length > 0 ? int.Parse(args[0]) : 10_000;
var frames = args.Length > 1 ? int.Parse(args[1]) : 2_000;
var rounds = args.Length > 2 ? int.Parse(args[2]) : 7;
FrameLoopBench.Run(components, frames, rounds);
