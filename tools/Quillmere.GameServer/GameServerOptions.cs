using System.Security.Cryptography.X509Certificates;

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

    /// <summary>The folder of PNG and JPG files the HTTP endpoint serves by name at /http/image?file=NAME, or null.</summary>
    public string? HttpImageFolder { get; set; }

    /// <summary>The WebSocket port on 127.0.0.1 (0 picks a free one), or null for no WebSocket endpoint.</summary>
    public int? WebSocketPort { get; set; }

    /// <summary>A certificate with its private key that the WebSocket endpoint serves TLS with (wss://), or null for ws://.</summary>
    public X509Certificate2? WebSocketCertificate { get; set; }

    /// <summary>How many copies of <see cref="WebSocketFloodText"/> each WebSocket connection is sent when it opens.</summary>
    public int WebSocketFloodCount { get; set; }

    /// <summary>The text of the WebSocket flood's messages.</summary>
    public string WebSocketFloodText { get; set; } = "";

    /// <summary>Steps run for every WebSocket connection after the flood.</summary>
    public IReadOnlyList<WebSocketStep> WebSocketScript { get; set; } = [];

    /// <summary>A status that answers every WebSocket upgrade instead of accepting it, or null to accept.</summary>
    public int? WebSocketRefuseStatus { get; set; }

    /// <summary>Whether every received message is sent back: as a 4-byte big-endian framed message, over WebSocket as the same text.</summary>
    public bool Echo { get; set; } = true;

    /// <summary>A payload sent as one message when a connection starts, or null.</summary>
    public byte[]? Greeting { get; set; }

    /// <summary>How many copies of <see cref="FloodPayload"/> each connection is sent, at full speed, after the greeting.</summary>
    public int FloodCount { get; set; }

    /// <summary>The payload of the flood's messages.</summary>
    public byte[] FloodPayload { get; set; } = [];

    /// <summary>Steps run for every connection after the greeting and the flood.</summary>
    public IReadOnlyList<ScriptStep> Script { get; set; } = [];

    /// <summary>Whether the TCP and KCP connections play the snake game (SnakeHost) instead of echoing.</summary>
    public bool Snake { get; set; }

    /// <summary>How many food items the snake world keeps.</summary>
    public int SnakeFood { get; set; } = 150;

    /// <summary>How many snakes the server steers itself.</summary>
    public int SnakeBots { get; set; }

    /// <summary>Whether every WebSocket text goes to every open WebSocket connection, as a chat room, instead of back to its sender.</summary>
    public bool WebSocketChat { get; set; }

    /// <summary>How long the server runs before it stops by itself.</summary>
    public TimeSpan Lifetime { get; set; } = TimeSpan.FromMinutes(5);
}
