using Quillmere.FuzzBench;

namespace Quillmere.Tests.Fuzz;

/// <summary>
/// Every fuzz target, a few fixed seeds of a few thousand cases each: valid inputs round-trip, mutated ones meet
/// their oracles. The bench runs a million cases a target; a failure it finds becomes a test of its component.
/// </summary>
public sealed class FuzzTargetTests
{
    private const int Cases = 2500;

    public static TheoryData<string, int> Runs()
    {
        var runs = new TheoryData<string, int>();
        foreach (var target in FuzzTargets.All())
        {
            foreach (var seed in new[] { 11, 12, 13 }) runs.Add(target.Name, seed);
        }
        return runs;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_fixed_seed_of_cases_meets_the_targets_oracles(string target, int seed)
    {
        var report = FuzzRunner.Run(FuzzTargets.Find(target)!, seed, Cases);

        Assert.True(report.FailureCount == 0, report + "\n" + string.Join("\n", report.Failures));
        Assert.Equal(Cases, report.Cases);
        Assert.True(report.Pristine > Cases / 16, "too few valid inputs ran unchanged: " + report);
    }

    [Fact]
    public void Every_target_has_its_own_name_and_a_description()
    {
        var names = FuzzTargets.All().Select(t => t.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(FuzzTargets.All(), t => Assert.False(string.IsNullOrWhiteSpace(t.Description)));
        Assert.Equal(
            ["tcp-framer", "kcp-framer", "bytebuffer", "kcp-input", "data-description", "digest-list", "startup-file", "native-answer", "replay", "template", "boot-scene", "asset-package"],
            names);
    }

    [Fact]
    public void A_case_is_the_same_input_whenever_it_is_built()
    {
        var target = FuzzTargets.Find("bytebuffer")!;
        Assert.Equal(FuzzRunner.Case(target, 5, 123).Input, FuzzRunner.Case(target, 5, 123).Input);
        Assert.NotEqual(FuzzRunner.Case(target, 5, 123).Input, FuzzRunner.Case(target, 6, 123).Input);
    }

    // The runner's own oracles, on targets made to break them.
    [Theory]
    [InlineData("throws", "unexpected InvalidCastException")]
    [InlineData("allocates", "one case allocated")]
    [InlineData("differs", "a valid input gave")]
    public void The_runner_reports_an_unexpected_exception_a_large_allocation_and_a_wrong_round_trip(string fault, string problem)
    {
        var report = FuzzRunner.Run(new Faulty(fault), 1, 64);
        Assert.True(report.FailureCount > 0);
        Assert.StartsWith(problem, report.Failures[0].Problem);
    }

    private sealed class Faulty(string fault) : FuzzTarget
    {
        public override string Name => "faulty";

        public override string Description => "breaks one oracle";

        public override FuzzSeed Seed(Random random) => new([(byte)random.Next(256)], "right");

        public override string Run(byte[] input) => fault switch
        {
            "throws" => throw new InvalidCastException("cast"),
            // A declared length believed: far more than the input.
            "allocates" => new byte[FuzzRunner.AllocationAllowance + 4096].Length.ToString(),
            _ => "wrong",
        };
    }
}
