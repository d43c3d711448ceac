using System.Diagnostics;
using Quillmere.FuzzBench;
using SharpFuzz;

// Seeded random-case fuzzing of the host's readers. Each target builds valid inputs with the real writers, mutates
// them and checks every case with its oracle plus an allocation limit and a time budget. A failing case is written to
// out/fuzz/ and named with the command that runs it again. --afl and --libfuzzer hand one target to SharpFuzz.
//
//   dotnet run -c Release --project bench/Quillmere.FuzzBench -- [--target NAME]... [--cases N] [--seed S]
//       [--budget-ms MS] [--case I] [--input FILE] [--list] [--afl NAME] [--libfuzzer NAME]

var targets = new List<string>();
long cases = 1_000_000;
var seed = 1;
var budgetMs = 2000.0;
long? single = null;
string? inputFile = null;
string? afl = null;
string? libFuzzer = null;
for (var i = 0; i < args.Length; i++)
{
    string Value() => i + 1 < args.Length ? args[++i] : throw Usage(args[i] + " needs a value");
    switch (args[i])
    {
        case "--target": targets.AddRange(Value().Split(',', StringSplitOptions.RemoveEmptyEntries)); break;
        case "--cases": cases = long.Parse(Value().Replace("_", "").Replace(",", "")); break;
        case "--seed": seed = int.Parse(Value()); break;
        case "--budget-ms": budgetMs = double.Parse(Value()); break;
        case "--case": single = long.Parse(Value()); break;
        case "--input": inputFile = Value(); break;
        case "--afl": afl = Value(); break;
        case "--libfuzzer": libFuzzer = Value(); break;
        case "--list":
            foreach (var t in FuzzTargets.All()) Console.WriteLine(t.Name.PadRight(16) + t.Description);
            return 0;
        case "--help":
            Console.WriteLine("usage: Quillmere.FuzzBench [--target NAME]... [--cases N] [--seed S] [--budget-ms MS] [--case I] [--input FILE] [--list] [--afl NAME] [--libfuzzer NAME]");
            return 0;
        default: throw Usage("unknown option " + args[i]);
    }
}

if (afl != null || libFuzzer != null)
{
    var target = Named(afl ?? libFuzzer!);
    target.Open();
    // Under AFL or libFuzzer any exception that leaves the action is a crash; documented errors never do.
    if (afl != null) Fuzzer.OutOfProcess.Run(stream => Guard(target, ReadAll(stream)));
    else Fuzzer.LibFuzzer.Run(span => Guard(target, span.ToArray()));
    target.Close();
    return 0;
}

var chosen = targets.Count == 0 ? FuzzTargets.All() : targets.Select(Named).ToList();
var budget = TimeSpan.FromMilliseconds(budgetMs);
var failed = false;
using var watchdog = StartWatchdog(budget * 10);
foreach (var target in chosen)
{
    if (inputFile != null || single != null)
    {
        target.Open();
        var (input, expected) = inputFile != null ? (File.ReadAllBytes(inputFile), null) : FuzzRunner.Case(target, seed, single!.Value);
        var problem = FuzzRunner.RunOne(target, input, expected, budget);
        Console.WriteLine(target.Name + ": " + (problem ?? "passed, " + target.Run(input)));
        target.Close();
        failed |= problem != null;
        continue;
    }
    Console.WriteLine(target.Name + ": " + cases.ToString("N0") + " cases from seed " + seed + " (" + target.Description + ")");
    watching = target.Name;
    var report = FuzzRunner.Run(target, seed, cases, budget, progress: r => Console.WriteLine("  " + r));
    Console.WriteLine(report);
    foreach (var failure in report.Failures)
    {
        var file = Path.Combine(Corpus.RepositoryRoot() ?? ".", "out", "fuzz", failure.Target + "-" + failure.Seed + "-" + failure.Case + ".bin");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, failure.Input);
        Console.WriteLine("  FAIL " + failure + " (input in " + file + ")");
    }
    Console.WriteLine("  target met: " + (report.FailureCount == 0 ? "yes" : "no") + " (no failure in " + report.Cases.ToString("N0") + " cases)");
    failed |= report.FailureCount > 0;
}
return failed ? 1 : 0;

static FuzzTarget Named(string name) =>
    FuzzTargets.Find(name) ?? throw Usage("unknown target '" + name + "'; --list names them");

static ArgumentException Usage(string message)
{
    Console.Error.WriteLine("Quillmere.FuzzBench: " + message);
    Environment.Exit(2);
    return new ArgumentException(message);
}

static byte[] ReadAll(Stream stream)
{
    using var copy = new MemoryStream();
    stream.CopyTo(copy);
    return copy.ToArray();
}

static void Guard(FuzzTarget target, byte[] input)
{
    var problem = FuzzRunner.RunOne(target, input, null, null);
    if (problem != null) throw new InvalidOperationException(problem);
}

// A case that runs ten times its budget is a hang: say which and stop, since it cannot be interrupted.
static Timer StartWatchdog(TimeSpan hang) => new(_ =>
{
    var start = FuzzRunner.CurrentStart;
    if (start == 0 || Stopwatch.GetElapsedTime(start) < hang) return;
    Console.WriteLine("  FAIL " + watching + " case " + FuzzRunner.CurrentCase + " hangs: still running after " + hang.TotalSeconds + " s");
    Environment.Exit(3);
}, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));

partial class Program
{
    private static volatile string watching = "";
}
