/*
 * Runs a small Lua program under the VM's sampling profiler and checks what the profile reports.
 * One test alternates script calls with equally long host work until enough samples exist, then
 * reads the stacks and the slowest functions. The other reads the counters before, during and
 * after sampling. Samples arrive by time, so the first test asserts shares of a total instead of
 * exact counts per function.
 */
using Quillmere.Engine;

namespace Quillmere.Lua.Tests;

/// <summary>Sampling a VM with jit.profile: its stacks, its slowest functions, its collections and the time in scripts.</summary>
// LuaJIT has one sampling profiler per process.
[Collection(nameof(ScriptProfileTests))]
public sealed class ScriptProfileTests
{
    private const string Game =
        """
        Game = {}
        function Game.Hot()
          local s = 0
          for i = 1, 200000 do s = s + math.sin(i) end
          return s
        end
        function Game.Light()
          local s = 0
          for i = 1, 2000 do s = s + i end
          return s
        end
        function Game.Update()
          Game.Hot()
          Game.Light()
        end
        function Game.Tiny() return 1 end
        """;

    /// <summary>
    /// Does about the same work as Game.Hot, but on the host. Returning the sum gives the loop a
    /// result that the caller uses.
    /// </summary>
    private static double Spin(int rounds)
    {
        var s = 0.0;
        for (var i = 0; i < rounds; i++) s += Math.Sin(i);
        return s;
    }

    /// <summary>
    /// Starts from an empty dictionary on each call, so the result is the run's total so far and
    /// not a sum over earlier calls.
    /// </summary>
    private static Dictionary<string, long> Stacks(ScriptProfile profile)
    {
        var stacks = new Dictionary<string, long>();
        profile.AddStacks(stacks);
        return stacks;
    }

    [Fact]
    public void The_hot_function_leads_the_stacks_and_the_slowest_and_the_host_time_between_calls_is_not_charged_to_scripts()
    {
        using var vm = new Vm();
        vm.State.DoString(Game, "@Logic/Game");
        using var update = vm.State.GetFunction("Game.Update")!;
        using var tiny = vm.State.GetFunction("Game.Tiny")!;
        var profile = vm.State.Profile;
        profile.StartSampling();
        // As a frame loop does: the host works as long as the hot function between two calls into scripts.
        var spun = 0.0;
        // Sampling depends on machine speed, so the loop runs until 400 samples exist; the limit
        // of 5000 rounds ends it if the sampler delivers too few.
        for (var round = 0; round < 5000 && Stacks(profile).Values.Sum() < 400; round++)
        {
            update.Invoke();
            spun += Spin(200000);
            tiny.Invoke();
        }
        profile.StopSampling();

        var stacks = Stacks(profile).OrderByDescending(s => s.Value).ToList();
        var total = stacks.Sum(s => s.Value);
        Assert.True(total >= 400, "only " + total + " samples were taken (" + spun + ")");
        // Frames are joined by ';' with the innermost last. The leading ';' proves that Hot was
        // sampled beneath a caller, here Game.Update.
        Assert.EndsWith(";Logic/Game:Hot", stacks[0].Key);
        Assert.StartsWith("Logic/Game:", stacks[0].Key);
        var tinySamples = stacks.Where(s => s.Key.Contains("Logic/Game:16", StringComparison.Ordinal)).Sum(s => s.Value);
        // Host time wrongly charged to the next script call would land on Tiny, which follows
        // Spin, and give it a share near Hot's. With 400 samples it must stay below 40.
        Assert.True(tinySamples < total / 10, tinySamples + " of " + total + " samples went to Game.Tiny:\n" + string.Join("\n", stacks));

        var slowest = new ProfiledFunction[10];
        var filled = profile.TakeSlowest(slowest, out var samples);
        Assert.Equal(total, samples);
        Assert.True(filled >= 1);
        Assert.Equal("Logic/Game:Hot", slowest[0].Name);
        Assert.True(slowest[0].Samples > samples / 2);
        Assert.True(profile.ScriptTicks > 0);
        // Taken once: the next second starts empty, while the run's stacks stay.
        Assert.Equal(0, profile.TakeSlowest(slowest, out var later));
        Assert.Equal(0, later);
        Assert.Equal(total, Stacks(profile).Values.Sum());
    }

    [Fact]
    public void Every_finished_collection_is_counted_and_time_counts_only_while_sampling()
    {
        using var vm = new Vm();
        var profile = vm.State.Profile;
        vm.Eval("local t = {} for i = 1, 1000 do t[i] = {} end");
        Assert.Equal(0, profile.ScriptTicks);
        profile.StartSampling();
        var before = profile.Collections;
        vm.Eval("collectgarbage() collectgarbage() collectgarbage()");
        // Compared as a difference, because the earlier chunk may already have caused collections.
        Assert.Equal(3, profile.Collections - before);
        Assert.True(profile.MemoryBytes > 0);
        var ticks = profile.ScriptTicks;
        Assert.True(ticks > 0);
        profile.StopSampling();
        vm.Eval("local s = 0 for i = 1, 100000 do s = s + i end return s");
        Assert.Equal(ticks, profile.ScriptTicks);
    }
}
