/*
 * Runs a small scripted game until the profiler has closed one full second, then checks that
 * second's figures against each other and looks for the one expensive function among the slowest.
 * Exact times depend on the machine, so the assertions use relations and bounds. Making the
 * profiler visible starts the script sampling and hiding it stops it again.
 */
using Quillmere.Engine;

namespace Quillmere.Tests.Script;

/// <summary>The profiler on a running game: a whole second's figures, the slowest functions and the panel's texts.</summary>
public sealed class ProfilerSecondTests : IDisposable
{
    private readonly HostFixture _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Hot does enough work in a frame to dominate the samples, and it is a named function, so the
    /// report can tell it from the anonymous listener that calls it.
    /// </summary>
    private const string Game =
        """
        Game = {}
        function Game.Hot()
          local s = 0
          for i = 1, 50000 do s = s + math.sin(i) end
          return s
        end
        function Game.OnInitOK()
          UpdateBeat:Add(function() Game.Hot() end)
        end
        """;

    [Fact]
    public void A_second_of_a_game_splits_its_frames_names_the_hot_function_and_counts_what_it_drew()
    {
        var (lua, _, canvas) = _host.BootWithUiScreen();
        // The chunk name supplies the first half of Logic/Game:Hot, the name expected in the
        // profiler's list.
        lua.DoString(Game, "@Logic/Game");
        lua.DoString("Game.OnInitOK()");
        _host.AddButton(canvas, "Play", 10, 10);
        var profiler = _host.Engine.Profiler;
        profiler.Visible = true;
        Assert.True(lua.Profile.Sampling);

        // A second of real time, however long the frames take here.
        for (var i = 0; i < 200000 && profiler.LastSecond == null; i++) _host.Engine.RunFrame();
        var second = profiler.LastSecond ?? throw new InvalidOperationException("no second passed");

        Assert.True(second.Frames > 0);
        Assert.True(second.ScriptMs > 0 && second.ScriptMs <= second.FrameMs, second.ToString());
        // Script, draw and engine time must add up to the frame time, to six decimals.
        Assert.Equal(second.FrameMs, second.ScriptMs + second.DrawMs + second.EngineMs, 6);
        Assert.True(second.DrawCalls >= 1, second.ToString());
        // Two triangles per draw call is the least a rectangle takes.
        Assert.True(second.Triangles >= 2 * second.DrawCalls, second.ToString());
        Assert.True(second.ScriptMemoryBytes > 0 && second.ManagedMemoryBytes > 0 && second.ProcessMemoryBytes > 0);
        Assert.True(second.Samples > 0);
        Assert.Equal("Logic/Game:Hot", profiler.Slowest[0].Name);
        Assert.True(profiler.Slowest.Count <= FrameProfiler.SlowestCount);
        Assert.Contains(profiler.Text.Details, l => l.StartsWith("slowest script functions, last second (", StringComparison.Ordinal));
        Assert.Contains(profiler.Text.Details, l => l.EndsWith("%  Logic/Game:Hot", StringComparison.Ordinal));
        Assert.StartsWith("profiler (F4)", profiler.Text.Title);

        profiler.Visible = false;
        Assert.False(lua.Profile.Sampling);
    }
}
