namespace Quillmere.GameServer;

/// <summary>What the development game server listens on and does with each connection.</summary>
public sealed class GameServerOptions
{
    /// <summary>The TCP port on 127.0.0.1 (0 picks a free one), or null for no TCP listener.</summary>
    public int? TcpPort { get; set; }

    /// <summary>The UDP port of the KCP listener on 127.0.0.1 (0 picks a free one), or null for none.</summary>
    public int? KcpPort { get; set; }

    /// <summary>The port of the HTTP endpoint on 127.0.0.1 (0 picks a free one), or null for none.</summary>
    public int? HttpPort { get; set; }

    /// <summary>Whether every received message is sent back as a 4-byte big-endian framed message.</summary>
    public bool Echo { get; set; } = true;

    /// <summary>A payload sent as one message when a connection starts, or null.</summary>
    public byte[]? Greeting { get; set; }

    /// <summary>How many copies of <see cref="FloodPayload"/> each connection is sent, at full speed, after the greeting.</summary>
    public int FloodCount { get; set; }

    /// <summary>The payload of the flood's messages.</summary>
    public byte[] FloodPayload { get; set; } = [];

    /// <summary>Steps run for every connection after the greeting and the flood.</summary>
    public IReadOnlyList<ScriptStep> Script { get; set; } = [];

    /// <summary>How long the server runs before it stops by itself.</summary>
    public TimeSpan Lifetime { get; set; } = TimeSpan.FromMinutes(5);
}
