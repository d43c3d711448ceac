/*
 * Plays SnakeWorld directly, without sockets: a test joins snakes, sets WantedHeading, calls Tick
 * and then reads the snakes, the food and the world's events. Nothing moves between ticks, so each
 * test decides exactly how far the game has run. Two tests look beyond the rules of play: one
 * compares the sample's Lua script with the server's message descriptions, the other measures the
 * memory that ticking and message writing allocate.
 */
using Quillmere.GameServer;

namespace Quillmere.Tests.Net;

/// <summary>The development game server's snake world: movement, food, growth, collisions and scores, tick by tick.</summary>
public sealed class SnakeWorldTests
{
    // Steers a snake straight at a point and ticks until its head is within reach or the ticks run out.
    private static void DriveTo(SnakeWorld world, SnakeState snake, float x, float y, int most = 400)
    {
        for (var i = 0; i < most && snake.Alive; i++)
        {
            // Reach is the sum of the horizontal and vertical distances, so the head may stop a
            // few units short of the point.
            if (MathF.Abs(snake.HeadX - x) + MathF.Abs(snake.HeadY - y) < 6f) return;
            // The heading is worked out anew each tick because the snake turns only gradually and
            // its bearing to the point changes as it moves.
            snake.WantedHeading = MathF.Atan2(y - snake.HeadY, x - snake.HeadX);
            world.Tick();
        }
    }

    [Fact]
    public void A_snake_moves_a_step_a_tick_and_turns_toward_the_wanted_heading_at_a_bounded_rate()
    {
        var world = new SnakeWorld(0);
        var snake = world.Join("a", 1);
        var (x, y, heading) = (snake.HeadX, snake.HeadY, snake.Heading);
        // Three radians is nearly a half-turn, far more than one tick allows, so the turn measured
        // below is the limit itself.
        snake.WantedHeading = heading + 3f;
        world.Tick();
        Assert.Equal(SnakeWorld.Step, MathF.Sqrt((snake.HeadX - x) * (snake.HeadX - x) + (snake.HeadY - y) * (snake.HeadY - y)), 3);
        var turned = MathF.Abs(snake.Heading - heading);
        // Headings may wrap round the full circle: a raw difference of 6.03 is really a turn of
        // about 0.25.
        if (turned > MathF.PI) turned = 2 * MathF.PI - turned;
        Assert.InRange(turned, 0.2f, 0.3f);
        Assert.Equal((int)(snake.Length / SnakeWorld.Step) + 2, snake.PointCount);
    }

    [Fact]
    public void Eating_food_scores_a_point_grows_the_body_and_places_new_food_with_a_new_id()
    {
        var world = new SnakeWorld(1, seed: 7);
        var snake = world.Join("a", 1);
        var food = world.Food[0];
        var length = snake.Length;
        DriveTo(world, snake, food.X, food.Y);
        // DriveTo can return just before the head touches the food, so a few more ticks carry it
        // on.
        for (var i = 0; i < 3 && snake.Eaten == 0; i++) world.Tick();
        Assert.Equal(1, snake.Score);
        Assert.Equal(length + SnakeWorld.LengthPerFood, snake.Length);
        Assert.NotEqual(food.Id, world.Food[0].Id);
    }

    [Fact]
    public void A_head_on_another_body_dies_the_other_scores_the_kill_and_the_dead_comes_back_after_the_wait()
    {
        var world = new SnakeWorld(0, seed: 3);
        var victim = world.Join("victim", 1);
        var other = world.Join("other", 2);
        // The other coils on the spot; the victim heads for the coil's middle, over the other's body.
        for (var i = 0; i < 600 && victim.Alive && other.Alive; i++)
        {
            // A wanted heading kept half a radian ahead makes the snake turn without end, which
            // coils it up.
            other.WantedHeading = other.Heading + 0.5f;
            other.PointAt(other.PointCount / 2, out var bx, out var by);
            victim.WantedHeading = MathF.Atan2(by - victim.HeadY, bx - victim.HeadX);
            world.Tick();
        }
        Assert.False(victim.Alive);
        Assert.Equal(1, victim.Deaths);
        Assert.Contains(world.Events, e => e.Kind == SnakeEventKind.Died && e.Snake == victim.Id && e.Other == other.Id);
        Assert.Equal(SnakeWorld.KillScore, other.Score);
        // The loop above stopped at the death, so this counts the wait from there; a return later
        // than RespawnTicks fails.
        for (var i = 0; i < SnakeWorld.RespawnTicks && !victim.Alive; i++) world.Tick();
        Assert.True(victim.Alive);
        Assert.Equal(SnakeWorld.StartLength, victim.Length);
    }

    [Fact]
    public void The_wall_kills_with_no_killer_and_the_score_history_answers_for_recent_ticks()
    {
        var world = new SnakeWorld(0);
        var snake = world.Join("a", 1);
        // The target lies beyond the left wall and is never reached, so the drive ends with the
        // death.
        DriveTo(world, snake, -100, snake.HeadY, most: 1000);
        Assert.False(snake.Alive);
        Assert.Contains(world.Events, e => e.Kind == SnakeEventKind.Died && e.Snake == snake.Id && e.Other == 0);
        Assert.Equal(0, snake.ScoreAt(world.TickCount & 0xFFFF));
        // History is asked for by the low 16 bits of the tick number; a tick 1000 ahead has not
        // been played and gives null, not zero.
        Assert.Null(snake.ScoreAt((world.TickCount + 1000) & 0xFFFF));
    }

    [Fact]
    public void The_game_scripts_decode_with_the_data_descriptions_the_server_writes_by()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quillmere.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var script = File.ReadAllText(Path.Combine(dir.FullName, "samples", "snake", "source", "lua", "Logic", "Network.lua"));
        // In the script's order: element N of its list describes type N.
        var at = 0;
        foreach (var description in SnakeMessages.Descriptions)
        {
            var found = script.IndexOf("'" + description + "'", at, StringComparison.Ordinal);
            Assert.True(found >= 0, "Network.lua lacks, in order, the description " + description);
            // Searching on from the last match makes a description that is present but out of
            // order fail too.
            at = found + description.Length;
        }
    }

    [Fact]
    public void A_steady_tick_of_eight_snakes_and_200_food_and_its_world_message_allocate_nothing()
    {
        var world = new SnakeWorld(200);
        for (var i = 0; i < 8; i++) world.Join("bot" + i, i, bot: true);
        var writer = new SnakeFrameWriter();
        // Warm-up rounds, so that first-use costs and growing buffers fall outside the
        // measurement.
        for (var i = 0; i < 200; i++)
        {
            world.Tick();
            SnakeMessages.WriteWorld(writer, world);
            SnakeMessages.WriteFood(writer, world, all: false, world.Events);
            SnakeMessages.WriteEvents(writer, world.Events);
        }
        // The counter covers this thread only, so work on other threads cannot disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            world.Tick();
            SnakeMessages.WriteWorld(writer, world);
            SnakeMessages.WriteFood(writer, world, all: false, world.Events);
            SnakeMessages.WriteEvents(writer, world.Events);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
