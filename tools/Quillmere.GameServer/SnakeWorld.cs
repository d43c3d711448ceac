namespace Quillmere.GameServer;

/// <summary>
/// The shared world of the snake game: snakes that move at a fixed tick toward the heading their player asks for,
/// food that makes them grow, collisions and scores. No I/O and no clock: <see cref="Tick"/> advances one tick, and
/// the caller sends what it changed. A steady tick allocates nothing.
/// </summary>
public sealed class SnakeWorld
{
    /// <summary>The world's width and height in world units; (0, 0) is its lower-left corner.</summary>
    public const int Width = 2400, Height = 1600;

    /// <summary>One tick of the world in milliseconds (20 a second).</summary>
    public const int TickMs = 50;

    /// <summary>How far a head moves a tick, in world units (150 a second).</summary>
    public const float Step = 7.5f;

    /// <summary>A snake's body radius and a food item's radius, in world units.</summary>
    public const float BodyRadius = 11f, FoodRadius = 8f;

    /// <summary>The body length a new snake starts with and what one food item adds, in world units.</summary>
    public const float StartLength = 90f, LengthPerFood = 9f;

    /// <summary>The longest body, in world units: the path ring holds this many steps.</summary>
    public const float MostLength = 1500f;

    /// <summary>Ticks a dead snake waits before it comes back (3 seconds).</summary>
    public const int RespawnTicks = 60;

    /// <summary>Points a kill gives; a food item gives one.</summary>
    public const int KillScore = 10;

    private const float TurnPerTick = 0.26f; // radians, about 5 a second
    internal const int PathCapacity = (int)(MostLength / Step) + 4;

    private readonly List<SnakeState> snakes = [];
    private readonly FoodItem[] food;
    private readonly List<SnakeEvent> events = [];
    private readonly List<int> foodChanged = [];
    private uint random;
    private int nextSnakeId;
    private int nextFoodId;

    /// <summary>A world with the given number of food items, its random placements from the seed.</summary>
    public SnakeWorld(int foodCount, uint seed = 20261225)
    {
        if (foodCount < 0 || foodCount > 4000) throw new ArgumentOutOfRangeException(nameof(foodCount), "snake world: food count " + foodCount + " is not 0 to 4000");
        random = seed == 0 ? 1 : seed;
        food = new FoodItem[foodCount];
        for (var i = 0; i < food.Length; i++) PlaceFood(i);
        foodChanged.Clear();
    }

    /// <summary>Ticks since the world began.</summary>
    public int TickCount { get; private set; }

    /// <summary>The snakes, in the order they joined (dead ones included, while they wait).</summary>
    public IReadOnlyList<SnakeState> Snakes => snakes;

    /// <summary>The food items; an item keeps its slot and gets a new id where it grows again.</summary>
    public ReadOnlySpan<FoodItem> Food => food;

    /// <summary>What happened in the last tick: food eaten, deaths, comebacks.</summary>
    public IReadOnlyList<SnakeEvent> Events => events;

    /// <summary>The food slots placed anew in the last tick.</summary>
    public IReadOnlyList<int> FoodChanged => foodChanged;

    /// <summary>Adds a snake at a free place, heading right; bots steer themselves.</summary>
    public SnakeState Join(string name, int avatar, bool bot = false)
    {
        var snake = new SnakeState(++nextSnakeId, name, avatar, bot);
        snakes.Add(snake);
        Spawn(snake);
        return snake;
    }

    /// <summary>Removes a snake for good (its player left).</summary>
    public void Leave(SnakeState snake) => snakes.Remove(snake);

    /// <summary>The snake with the id, or null.</summary>
    public SnakeState? Find(int id)
    {
        foreach (var s in snakes) if (s.Id == id) return s;
        return null;
    }

    /// <summary>Advances one tick: bots choose, heads turn and move, bodies follow, then food, walls and bodies are checked.</summary>
    public void Tick()
    {
        TickCount++;
        events.Clear();
        foodChanged.Clear();
        foreach (var s in snakes)
        {
            if (s.Alive) continue;
            if (--s.WaitTicks > 0) continue;
            Spawn(s);
            events.Add(new SnakeEvent(SnakeEventKind.Back, s.Id, 0));
        }
        foreach (var s in snakes)
        {
            if (!s.Alive) continue;
            if (s.Bot) SteerBot(s);
            Turn(s);
            s.Advance(s.HeadX + MathF.Cos(s.Heading) * Step, s.HeadY + MathF.Sin(s.Heading) * Step);
        }
        foreach (var s in snakes)
        {
            if (!s.Alive) continue;
            Eat(s);
        }
        // Deaths are decided on the positions all snakes reached this tick, then applied together.
        foreach (var s in snakes)
        {
            if (!s.Alive) continue;
            if (s.HeadX < BodyRadius || s.HeadY < BodyRadius || s.HeadX > Width - BodyRadius || s.HeadY > Height - BodyRadius)
                s.KilledBy = 0;
            else if (HitBody(s) is { } other)
                s.KilledBy = other.Id;
            else
                continue;
            s.Dying = true;
        }
        foreach (var s in snakes)
        {
            if (!s.Dying) continue;
            s.Dying = false;
            s.Alive = false;
            s.WaitTicks = RespawnTicks;
            s.Deaths++;
            if (s.KilledBy != 0 && Find(s.KilledBy) is { } killer)
            {
                killer.Score += KillScore;
                killer.Kills++;
            }
            events.Add(new SnakeEvent(SnakeEventKind.Died, s.Id, s.KilledBy));
        }
        foreach (var s in snakes) s.Record(TickCount);
    }

    private void Turn(SnakeState s)
    {
        var diff = s.WantedHeading - s.Heading;
        while (diff > MathF.PI) diff -= 2 * MathF.PI;
        while (diff < -MathF.PI) diff += 2 * MathF.PI;
        s.Heading += Math.Clamp(diff, -TurnPerTick, TurnPerTick);
        if (s.Heading > MathF.PI) s.Heading -= 2 * MathF.PI;
        if (s.Heading < -MathF.PI) s.Heading += 2 * MathF.PI;
    }

    private void Eat(SnakeState s)
    {
        const float reach = (BodyRadius + FoodRadius) * (BodyRadius + FoodRadius);
        for (var i = 0; i < food.Length; i++)
        {
            var dx = food[i].X - s.HeadX;
            var dy = food[i].Y - s.HeadY;
            if (dx * dx + dy * dy > reach) continue;
            var eaten = food[i].Id;
            s.Score += 1;
            s.Eaten++;
            s.Length = MathF.Min(MostLength, s.Length + LengthPerFood);
            events.Add(new SnakeEvent(SnakeEventKind.Ate, s.Id, eaten));
            PlaceFood(i);
        }
    }

    // The first other living snake whose body the head touches (its own head is left to that snake).
    private SnakeState? HitBody(SnakeState s)
    {
        const float reach = 1.6f * BodyRadius * (1.6f * BodyRadius);
        foreach (var other in snakes)
        {
            if (other == s || !other.Alive) continue;
            var points = other.PointCount;
            for (var k = 2; k < points; k++)
            {
                other.PointAt(k, out var x, out var y);
                var dx = x - s.HeadX;
                var dy = y - s.HeadY;
                if (dx * dx + dy * dy < reach) return other;
            }
        }
        return null;
    }

    // Toward the nearest food, away from the walls ahead.
    private void SteerBot(SnakeState s)
    {
        var best = float.MaxValue;
        var tx = Width / 2f;
        var ty = Height / 2f;
        foreach (ref readonly var f in food.AsSpan())
        {
            var d = (f.X - s.HeadX) * (f.X - s.HeadX) + (f.Y - s.HeadY) * (f.Y - s.HeadY);
            if (d < best) { best = d; tx = f.X; ty = f.Y; }
        }
        var aheadX = s.HeadX + MathF.Cos(s.Heading) * 120f;
        var aheadY = s.HeadY + MathF.Sin(s.Heading) * 120f;
        if (aheadX < 80 || aheadY < 80 || aheadX > Width - 80 || aheadY > Height - 80) { tx = Width / 2f; ty = Height / 2f; }
        s.WantedHeading = MathF.Atan2(ty - s.HeadY, tx - s.HeadX);
    }

    private void Spawn(SnakeState s)
    {
        var x = 200f + Next() % (Width - 400);
        var y = 200f + Next() % (Height - 400);
        var heading = (Next() % 628) / 100f - MathF.PI;
        s.Reset(x, y, heading, StartLength);
    }

    private void PlaceFood(int slot)
    {
        nextFoodId = nextFoodId % 60000 + 1; // ids go out as 2-byte numbers
        food[slot] = new FoodItem(nextFoodId, 30f + Next() % (Width - 60), 30f + Next() % (Height - 60), (int)(Next() % 4));
        foodChanged.Add(slot);
    }

    // xorshift32: the same seed makes the same world, in tests and benches.
    private uint Next()
    {
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        return random;
    }
}

/// <summary>A food item: its id, its place in world units and its kind (0 to 3, how it looks).</summary>
public readonly record struct FoodItem(int Id, float X, float Y, int Kind);

/// <summary>What a tick's event was.</summary>
public enum SnakeEventKind
{
    /// <summary>A snake ate a food item (Other is the item's id).</summary>
    Ate,

    /// <summary>A snake died (Other is its killer's id, 0 for the wall).</summary>
    Died,

    /// <summary>A dead snake came back.</summary>
    Back,
}

/// <summary>One event of a tick.</summary>
public readonly record struct SnakeEvent(SnakeEventKind Kind, int Snake, int Other);
