namespace Quillmere.GameServer;

/// <summary>
/// One snake of the world: its player's name and avatar, its heading, its score, and its path: the head's place at
/// every tick, newest first, as long as its body (a ring, so moving allocates nothing).
/// </summary>
public sealed class SnakeState
{
    private readonly float[] xs = new float[SnakeWorld.PathCapacity];
    private readonly float[] ys = new float[SnakeWorld.PathCapacity];
    private int head;
    private int count;

    // The score at each of the last ticks, so a client's view of a tick can be checked against the server's.
    private readonly int[] historyTicks = new int[256];
    private readonly int[] historyScores = new int[256];

    internal SnakeState(int id, string name, int avatar, bool bot)
    {
        Id = id;
        Name = name;
        Avatar = avatar;
        Bot = bot;
    }

    public int Id { get; }
    public string Name { get; }

    /// <summary>The avatar's number, the picture /snake/avatar?id=N draws.</summary>
    public int Avatar { get; }

    /// <summary>Whether the server steers it.</summary>
    public bool Bot { get; }

    public bool Alive { get; internal set; }
    public int Score { get; internal set; }
    public int Eaten { get; internal set; }
    public int Kills { get; internal set; }
    public int Deaths { get; internal set; }

    /// <summary>The body's length in world units.</summary>
    public float Length { get; internal set; }

    /// <summary>The direction the head moves, in radians from the +x axis.</summary>
    public float Heading { get; internal set; }

    /// <summary>The direction the player asks for; the head turns toward it at a bounded rate.</summary>
    public float WantedHeading { get; set; }

    public float HeadX => xs[head];
    public float HeadY => ys[head];

    internal int WaitTicks { get; set; }
    internal bool Dying { get; set; }
    internal int KilledBy { get; set; }

    /// <summary>How many path points the body covers (one per tick's step, the head first).</summary>
    public int PointCount => Math.Min(count, (int)(Length / SnakeWorld.Step) + 2);

    /// <summary>The path point k steps behind the head (0 is the head).</summary>
    public void PointAt(int k, out float x, out float y)
    {
        var i = head - k;
        if (i < 0) i += xs.Length;
        x = xs[i];
        y = ys[i];
    }

    /// <summary>The score at the end of a recent tick, by its number as the world message carries it (the low 16 bits); null when too old or unknown.</summary>
    public int? ScoreAt(int tick16)
    {
        for (var i = 0; i < historyTicks.Length; i++)
            if (historyTicks[i] != 0 && (historyTicks[i] & 0xFFFF) == tick16) return historyScores[i];
        return null;
    }

    internal void Record(int tick)
    {
        var slot = tick % historyTicks.Length;
        historyTicks[slot] = tick;
        historyScores[slot] = Score;
    }

    internal void Reset(float x, float y, float heading, float length)
    {
        Alive = true;
        Heading = heading;
        WantedHeading = heading;
        Length = length;
        // A new body lies straight behind the head.
        count = 0;
        head = -1;
        var n = (int)(length / SnakeWorld.Step) + 2;
        for (var k = n - 1; k >= 0; k--)
            Advance(x - MathF.Cos(heading) * SnakeWorld.Step * k, y - MathF.Sin(heading) * SnakeWorld.Step * k);
    }

    internal void Advance(float x, float y)
    {
        head = (head + 1) % xs.Length;
        xs[head] = x;
        ys[head] = y;
        if (count < xs.Length) count++;
    }
}
