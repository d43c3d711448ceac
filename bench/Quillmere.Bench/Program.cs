using Quillmere.Bench;

// Usage: dotnet run -c Release --project bench/Quillmere.Bench [loop|submission|all] [components] [frames] [rounds]
// The frame loop's figures take the numbers; without a name both benchmarks run.
var which = args.Length > 0 && !char.IsDigit(args[0][0]) ? args[0] : "all";
var numbers = which == "all" && args.Length > 0 && char.IsDigit(args[0][0]) ? args : args.Skip(1).ToArray();
if (which is "loop" or "all")
{
    var components = numbers.Length > 0 ? int.Parse(numbers[0]) : 10_000;
    var frames = numbers.Length > 1 ? int.Parse(numbers[1]) : 2_000;
    var rounds = numbers.Length > 2 ? int.Parse(numbers[2]) : 7;
    FrameLoopBench.Run(components, frames, rounds);
}
if (which is "submission" or "all") SubmissionBench.Run(sprites: 10_000, images: 2_000, frames: 200, rounds: 7);
if (which is not ("loop" or "submission" or "all"))
{
    Console.Error.WriteLine($"bench: unknown benchmark '{which}'; name loop, submission or all");
    return 2;
}
return 0;
