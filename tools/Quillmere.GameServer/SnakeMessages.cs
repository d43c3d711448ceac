using System.Buffers.Binary;
using System.Text;

namespace Quillmere.GameServer;

/// <summary>
/// The snake game's messages. From the server, frames the client decodes with the data descriptions of
/// <see cref="Descriptions"/> (type N is element N); from the client, buffers: type 1 join (a ByteBuffer string: the
/// name, then a byte: the avatar), type 2 steer (two big-endian floats: the wanted direction x, y), type 3 still here (nothing else).
/// </summary>
public static class SnakeMessages
{
    public const byte Welcome = 1, World = 2, Food = 3, Events = 4, Players = 5;
    public const byte Join = 1, Steer = 2, Here = 3;

    /// <summary>World coordinates go out as 2-byte numbers in sixteenths of a unit.</summary>
    public const int Scale = 16;

    /// <summary>Every other path point goes out: a point each 15 world units along the body.</summary>
    public const int PathStride = 2;

    /// <summary>The data descriptions of the server's message types 1 to 5, for setDataDes.</summary>
    public static readonly string[] Descriptions =
    [
        """[{"name":"number","pname":"you"},{"name":"number","pname":"width"},{"name":"number","pname":"height"},{"name":"number","pname":"tickMs"},{"name":"number","pname":"scale"}]""",
        """[{"name":"number","pname":"tick"},{"name":"array","pname":"snakes","data":[{"name":"number","pname":"id"},{"name":"number","pname":"score"},{"name":"boolean","pname":"alive"},{"name":"number","pname":"length"},{"name":"array","pname":"path","data":[{"name":"number","pname":"x"},{"name":"number","pname":"y"}]}]}]""",
        """[{"name":"array","pname":"add","data":[{"name":"number","pname":"id"},{"name":"number","pname":"x"},{"name":"number","pname":"y"},{"name":"number","pname":"kind"}]},{"name":"array","pname":"gone","data":{"name":"number","pname":"id"}}]""",
        """[{"name":"array","pname":"events","data":[{"name":"number","pname":"kind"},{"name":"number","pname":"snake"},{"name":"number","pname":"other"}]}]""",
        """[{"name":"array","pname":"players","data":[{"name":"number","pname":"id"},{"name":"string","pname":"name"},{"name":"number","pname":"avatar"},{"name":"boolean","pname":"bot"}]}]""",
    ];

    public static void WriteWelcome(SnakeFrameWriter w, int you)
    {
        w.Begin(Welcome);
        w.Number(you);
        w.Number(SnakeWorld.Width);
        w.Number(SnakeWorld.Height);
        w.Number(SnakeWorld.TickMs);
        w.Number(Scale);
        w.End();
    }

    public static void WriteWorld(SnakeFrameWriter w, SnakeWorld world)
    {
        w.Begin(World);
        w.Number(world.TickCount & 0xFFFF);
        var snakes = world.Snakes;
        w.Number(snakes.Count);
        for (var i = 0; i < snakes.Count; i++)
        {
            var s = snakes[i];
            w.Number(s.Id);
            w.Number(Math.Min(s.Score, ushort.MaxValue));
            w.Boolean(s.Alive);
            w.Number((int)s.Length);
            if (!s.Alive)
            {
                w.Number(0);
                continue;
            }
            var points = s.PointCount;
            var sent = (points + PathStride - 1) / PathStride;
            w.Number(sent);
            for (var k = 0; k < sent; k++)
            {
                s.PointAt(Math.Min(k * PathStride, points - 1), out var x, out var y);
                w.Coordinate(x);
                w.Coordinate(y);
            }
        }
        w.End();
    }

    /// <summary>The food placed anew (all of it when <paramref name="all"/>) and the ids that went.</summary>
    public static void WriteFood(SnakeFrameWriter w, SnakeWorld world, bool all, IReadOnlyList<SnakeEvent> eaten)
    {
        w.Begin(Food);
        var food = world.Food;
        if (all)
        {
            w.Number(food.Length);
            foreach (ref readonly var f in food) FoodItem(w, f);
        }
        else
        {
            var changed = world.FoodChanged;
            w.Number(changed.Count);
            for (var i = 0; i < changed.Count; i++) FoodItem(w, food[changed[i]]);
        }
        var gone = 0;
        for (var i = 0; i < eaten.Count; i++) if (eaten[i].Kind == SnakeEventKind.Ate) gone++;
        w.Number(gone);
        for (var i = 0; i < eaten.Count; i++) if (eaten[i].Kind == SnakeEventKind.Ate) w.Number(eaten[i].Other);
        w.End();
    }

    private static void FoodItem(SnakeFrameWriter w, in FoodItem f)
    {
        w.Number(f.Id);
        w.Number((int)f.X);
        w.Number((int)f.Y);
        w.Number(f.Kind);
    }

    public static void WriteEvents(SnakeFrameWriter w, IReadOnlyList<SnakeEvent> events)
    {
        w.Begin(Events);
        w.Number(events.Count);
        for (var i = 0; i < events.Count; i++)
        {
            w.Number((int)events[i].Kind);
            w.Number(events[i].Snake);
            w.Number(events[i].Other);
        }
        w.End();
    }

    public static void WritePlayers(SnakeFrameWriter w, SnakeWorld world)
    {
        w.Begin(Players);
        var snakes = world.Snakes;
        w.Number(snakes.Count);
        for (var i = 0; i < snakes.Count; i++)
        {
            w.Number(snakes[i].Id);
            w.Text(snakes[i].Name);
            w.Number(snakes[i].Avatar);
            w.Boolean(snakes[i].Bot);
        }
        w.End();
    }

    /// <summary>Reads a join buffer: a 2-byte little-endian byte count, the UTF-8 name, the avatar byte.</summary>
    public static bool TryReadJoin(ReadOnlySpan<byte> payload, out string name, out int avatar)
    {
        name = "";
        avatar = 0;
        if (payload.Length < 3 || payload[0] != Join) return false;
        var count = BinaryPrimitives.ReadUInt16LittleEndian(payload[1..]);
        if (payload.Length < 3 + count + 1) return false;
        name = Encoding.UTF8.GetString(payload.Slice(3, count));
        if (name.Length > 16) name = name[..16];
        avatar = payload[3 + count];
        return true;
    }

    /// <summary>Reads a steer buffer: two big-endian floats; false for anything else or a direction of no length.</summary>
    public static bool TryReadSteer(ReadOnlySpan<byte> payload, out float heading)
    {
        heading = 0;
        if (payload.Length < 9 || payload[0] != Steer) return false;
        var x = BinaryPrimitives.ReadSingleBigEndian(payload[1..]);
        var y = BinaryPrimitives.ReadSingleBigEndian(payload[5..]);
        if (!float.IsFinite(x) || !float.IsFinite(y) || x * x + y * y < 1e-6f) return false;
        heading = MathF.Atan2(y, x);
        return true;
    }
}

/// <summary>Builds one server frame (a 4-byte big-endian length, then the payload) in a buffer it keeps.</summary>
public sealed class SnakeFrameWriter
{
    private byte[] buffer = new byte[16 * 1024];
    private int length;

    /// <summary>The frame built last, length field included.</summary>
    public ReadOnlySpan<byte> Frame => buffer.AsSpan(0, length);

    public void Begin(byte type)
    {
        length = 4;
        Byte(type);
    }

    public void End() => BinaryPrimitives.WriteInt32BigEndian(buffer, length - 4);

    public void Byte(int value)
    {
        Room(1);
        buffer[length++] = (byte)value;
    }

    public void Boolean(bool value) => Byte(value ? 1 : 0);

    /// <summary>The data descriptions' "number": 2 bytes, big-endian, unsigned.</summary>
    public void Number(int value)
    {
        Room(2);
        BinaryPrimitives.WriteUInt16BigEndian(buffer.AsSpan(length), (ushort)Math.Clamp(value, 0, ushort.MaxValue));
        length += 2;
    }

    public void Coordinate(float value) => Number((int)MathF.Round(value * SnakeMessages.Scale));

    /// <summary>The data descriptions' "string": a 2-byte big-endian length, then UTF-8.</summary>
    public void Text(string value)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        Room(2 + count);
        BinaryPrimitives.WriteUInt16BigEndian(buffer.AsSpan(length), (ushort)count);
        Encoding.UTF8.GetBytes(value, buffer.AsSpan(length + 2));
        length += 2 + count;
    }

    private void Room(int more)
    {
        if (length + more <= buffer.Length) return;
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
    }
}
