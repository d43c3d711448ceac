using System.Diagnostics;

namespace Quillmere.GameServer;

/// <summary>
/// Runs the snake world for the game server's TCP and KCP connections: a client joins with a join buffer, steers
/// with steer buffers, and is sent the world every tick; its snake leaves when its connection ends. The tick runs
/// on a thread of its own at a fixed pace; every message of a tick is built once and sent to every player.
/// </summary>
public sealed class SnakeHost : IDisposable
{
    private readonly object gate = new();
    private readonly SnakeWorld world;
    private readonly Action<string> log;
    private readonly List<Player> players = [];
    private readonly SnakeFrameWriter writer = new();
    private readonly SnakeFrameWriter joinWriter = new();
    private readonly double[] tickMs = new double[8192];
    private readonly CancellationTokenSource stopping = new();

    /// <summary>A player silent this many ticks (10 seconds) has gone: KCP has no end of its own; clients steer at least once a second.</summary>
    public const int SilentTicks = 200;
    private Thread? thread;
    private long ticks;
    private bool playersChanged;

    public SnakeHost(int food, int bots, Action<string> log)
    {
        world = new SnakeWorld(food);
        this.log = log;
        string[] names = ["小蓝", "Rusty", "阿橙", "Mint", "紫电", "Pebble"];
        for (var i = 0; i < bots; i++) world.Join(names[i % names.Length], 10 + i, bot: true);
    }

    /// <summary>Ticks run so far.</summary>
    public long Ticks => Interlocked.Read(ref ticks);

    /// <summary>The duration of the recent ticks (up to 8,192, nearly 7 minutes), in milliseconds, oldest first.</summary>
    public double[] RecentTickMs()
    {
        lock (gate)
        {
            var n = (int)Math.Min(ticks, tickMs.Length);
            var result = new double[n];
            for (var i = 0; i < n; i++) result[i] = tickMs[(ticks - n + i) % tickMs.Length];
            return result;
        }
    }

    /// <summary>Every snake's id, name, score and whether it is a bot, as the scores route shows them.</summary>
    public IReadOnlyList<(int Id, string Name, int Score, bool Bot, int Eaten, int Kills)> Scores()
    {
        lock (gate) return [.. world.Snakes.Select(s => (s.Id, s.Name, s.Score, s.Bot, s.Eaten, s.Kills))];
    }

    /// <summary>A snake's score at a recent tick (its low 16 bits, as clients see it), or null when unknown.</summary>
    public int? ScoreAt(int id, int tick16)
    {
        lock (gate) return world.Find(id)?.ScoreAt(tick16);
    }

    public void Start()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "snake world" };
        thread.Start();
    }

    public void Stop()
    {
        stopping.Cancel();
        thread?.Join(TimeSpan.FromSeconds(5));
        thread = null;
        foreach (var s in Scores()) log("snake score " + s.Id + " \"" + s.Name + "\" " + s.Score + (s.Bot ? " (bot)" : ""));
    }

    public void Dispose()
    {
        Stop();
        stopping.Dispose();
    }

    /// <summary>Takes a message of a connection; returns false for what is not the game's, so the server logs it.</summary>
    public bool OnMessage(GameServerConnection connection, ClientMessage message)
    {
        if (message.Kind != ClientMessageKind.Frame || message.Payload.Length == 0) return false;
        var payload = message.Payload.AsSpan();
        lock (gate)
        {
            var player = Find(connection);
            if (player != null) player.HeardAt = world.TickCount;
            if (payload[0] == SnakeMessages.Steer && player != null)
            {
                if (SnakeMessages.TryReadSteer(payload, out var heading)) player.Snake.WantedHeading = heading;
                return true;
            }
            if (payload[0] == SnakeMessages.Join && player == null && SnakeMessages.TryReadJoin(payload, out var name, out var avatar))
            {
                var snake = world.Join(name.Length > 0 ? name : "玩家", avatar);
                player = new Player(connection, snake) { HeardAt = world.TickCount };
                players.Add(player);
                playersChanged = true;
                SnakeMessages.WriteWelcome(joinWriter, snake.Id);
                connection.SendFrame(joinWriter.Frame);
                SnakeMessages.WriteFood(joinWriter, world, all: true, []);
                connection.SendFrame(joinWriter.Frame);
                log("snake " + snake.Id + " \"" + snake.Name + "\" joined over " + connection.Transport + " #" + connection.Id);
                return true;
            }
        }
        return payload[0] is SnakeMessages.Join or SnakeMessages.Steer or SnakeMessages.Here;
    }

    private Player? Find(GameServerConnection connection)
    {
        foreach (var p in players) if (p.Connection == connection) return p;
        return null;
    }

    // A fixed pace: each tick is due TickMs after the one before, however long the last one took.
    private void Run()
    {
        var clock = Stopwatch.StartNew();
        var due = 0L;
        while (!stopping.IsCancellationRequested)
        {
            due += SnakeWorld.TickMs;
            var wait = due - clock.ElapsedMilliseconds;
            if (wait > 0 && stopping.Token.WaitHandle.WaitOne((int)wait)) return;
            if (wait < -10 * SnakeWorld.TickMs) due = clock.ElapsedMilliseconds; // fell far behind: do not race to catch up
            var start = Stopwatch.GetTimestamp();
            lock (gate)
            {
                TickOnce();
                tickMs[ticks % tickMs.Length] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                Interlocked.Increment(ref ticks);
            }
        }
    }

    private void TickOnce()
    {
        for (var i = players.Count - 1; i >= 0; i--)
        {
            var silent = world.TickCount - players[i].HeardAt > SilentTicks;
            if (!players[i].Connection.IsClosed && !silent) continue;
            if (silent) players[i].Connection.Close();
            log("snake " + players[i].Snake.Id + " \"" + players[i].Snake.Name + "\" left with score " + players[i].Snake.Score + (silent ? " (silent for 10 seconds)" : ""));
            world.Leave(players[i].Snake);
            players.RemoveAt(i);
            playersChanged = true;
        }
        world.Tick();
        if (playersChanged)
        {
            playersChanged = false;
            SnakeMessages.WritePlayers(writer, world);
            SendAll();
        }
        if (world.FoodChanged.Count > 0)
        {
            SnakeMessages.WriteFood(writer, world, all: false, world.Events);
            SendAll();
        }
        if (world.Events.Count > 0)
        {
            SnakeMessages.WriteEvents(writer, world.Events);
            SendAll();
        }
        SnakeMessages.WriteWorld(writer, world);
        SendAll();
    }

    private void SendAll()
    {
        var frame = writer.Frame;
        for (var i = 0; i < players.Count; i++) players[i].Connection.SendFrame(frame);
    }

    private sealed record Player(GameServerConnection Connection, SnakeState Snake)
    {
        public int HeardAt { get; set; }
    }
}
