using System.Globalization;
using Quillmere.NetBench;

// Usage: dotnet run -c Release --project bench/Quillmere.NetBench [messages] [rounds]
var messages = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1_000_000;
var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
PipelineBench.Run(messages, rounds);
