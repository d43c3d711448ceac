using System.Buffers.Binary;
using Quillmere.Kcp;

namespace Quillmere.FuzzBench.Targets;

/// <summary>
/// The KCP engine's input: datagrams recorded from a real conversation (data, acknowledgements, window probes; some
/// duplicated or reordered) go into an engine with the session's settings that also sends messages of its own. Bad
/// datagrams must be refused with a result, never an exception; the engine's own output must stay well formed; a
/// message it hands out must be as long as it said. Input: a header byte (the engine's own messages), then datagrams
/// each after a 2-byte little-endian length.
/// </summary>
public sealed class KcpInputTarget : FuzzTarget
{
    public override string Name => "kcp-input";

    public override string Description => "KcpEngine.Input with recorded, mutated datagrams; results only, well-formed output";

    public override FuzzSeed Seed(Random random)
    {
        var own = (byte)random.Next(256);
        var theirs = new List<byte[]>();
        var count = random.Next(1, 6);
        for (var i = 0; i < count; i++)
        {
            var m = new byte[random.Next(8) == 0 ? random.Next(1, 5000) : random.Next(1, 200)];
            random.NextBytes(m);
            theirs.Add(m);
        }
        var link = SessionKcp.Link(random.Next(), 0, random.NextDouble() * 0.2, 1 + random.Next(40));
        var recorded = new List<byte[]>();
        using var peer = SessionKcp.Engine(link.OutputOf(0));
        using var engine = SessionKcp.Engine(link.OutputOf(1));
        foreach (var m in theirs) peer.Send(m);
        SendOwn(engine, own);
        var received = new List<byte[]>();
        for (var step = 0; step < 2000 && (received.Count < theirs.Count || engine.WaitSnd() > 0); step++)
        {
            peer.Update((uint)link.NowMs);
            engine.Update((uint)link.NowMs);
            link.Advance(10, peer, engine, recorded.Add);
            Drain(engine, received);
            Drain(peer, []);
        }
        var input = new List<byte> { own };
        foreach (var d in recorded)
        {
            input.Add((byte)d.Length);
            input.Add((byte)(d.Length >> 8));
            input.AddRange(d);
        }
        return new FuzzSeed([.. input], Describe(received, 0));
    }

    public override string Run(byte[] input)
    {
        if (input.Length == 0) return "";
        var outputs = 0;
        using var engine = SessionKcp.Engine(d =>
        {
            outputs++;
            CheckOwnDatagram(d);
        });
        SendOwn(engine, input[0]);
        var received = new List<byte[]>();
        var now = 0u;
        var at = 1;
        while (at + 2 <= input.Length)
        {
            var length = Math.Min(BinaryPrimitives.ReadUInt16LittleEndian(input.AsSpan(at)), input.Length - at - 2);
            var datagram = input.AsSpan(at + 2, length);
            at += 2 + length;
            var result = engine.Input(datagram);
            Require(Enum.IsDefined(result), "Input gave the unnamed result " + (int)result);
            Drain(engine, received);
            now += 10;
            engine.Update(now);
            _ = engine.Check(now);
        }
        return Describe(received, engine.WaitSnd());
    }

    private static void SendOwn(KcpEngine engine, byte own)
    {
        for (var i = 0; i < own % 4; i++)
        {
            var m = new byte[100 * (i + 1) + (own >> 2) * 40];
            for (var k = 0; k < m.Length; k++) m[k] = (byte)(k * 7 + i);
            engine.Send(m);
        }
        engine.Update(0);
    }

    private static void Drain(KcpEngine engine, List<byte[]> received)
    {
        for (var size = engine.PeekSize(); size >= 0; size = engine.PeekSize())
        {
            // Larger than the receive window can hold means the engine believed a header.
            if (size > 128 * engine.Mss) throw new FuzzOracleException("PeekSize says " + size + " bytes, more than the receive window holds");
            var message = new byte[size];
            var got = engine.Receive(message);
            if (got != size) throw new FuzzOracleException("Receive gave " + got + " after PeekSize said " + size);
            received.Add(message);
        }
    }

    // The engine's own datagrams: segments of conversation 123 with known commands and lengths that fit.
    private static void CheckOwnDatagram(ReadOnlySpan<byte> datagram)
    {
        if (datagram.Length > KcpEngine.DefaultMtu) throw new FuzzOracleException("the engine sent a datagram of " + datagram.Length + " bytes, over its MTU");
        while (datagram.Length > 0)
        {
            if (datagram.Length < KcpEngine.HeaderSize) throw new FuzzOracleException("the engine sent a cut segment header");
            var conv = BinaryPrimitives.ReadUInt32LittleEndian(datagram);
            var cmd = datagram[4];
            var len = BinaryPrimitives.ReadUInt32LittleEndian(datagram[20..]);
            if (conv != UdpSocket.ConversationId || cmd < 81 || cmd > 84 || len > datagram.Length - KcpEngine.HeaderSize)
                throw new FuzzOracleException("the engine sent a malformed segment (conversation " + conv + ", command " + cmd + ", length " + len + ")");
            datagram = datagram[(KcpEngine.HeaderSize + (int)len)..];
        }
    }

    private static string Describe(List<byte[]> received, int waiting) =>
        StreamFrames.Describe(received) + ", " + waiting + " waiting";
}
