using System.Globalization;
using Quillmere.WebSocketBench;

// Usage: dotnet run -c Release --project bench/Quillmere.WebSocketBench [messages] [rounds]
var messages = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
return EchoBench.Run(messages, rounds);
