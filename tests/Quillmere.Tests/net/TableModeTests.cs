/*
 * Drives binary messages through NetworkManager and checks the tables a Lua script receives for
 * them. A typical test sets JSON descriptions with setDataDes, queues messages whose first byte
 * picks a description counted from 1, and runs a frame, in which Network.OnSocket writes what it
 * gets as text into the Lua list got. The test then compares that text and the errors logged since
 * the boot. Two tests call DecodeDataDict directly instead, which fills a C# dictionary.
 * Descriptions and settings are static, so the constructor and Dispose set them around each test.
 */
using Quillmere.Engine;
using Quillmere.GameServer;
using Quillmere.Lua;

namespace Quillmere.Tests.Net;

/// <summary>Messages decoded into script tables by data descriptions, through the real boot and dispatch.</summary>
public sealed class TableModeTests : IDisposable
{
    private readonly HostFixture host = new();
    /// <summary>
    /// Servers started by a test; Dispose stops them after the host, so the client side goes first.
    /// </summary>
    private readonly List<IDisposable> owned = [];
    private readonly LuaState lua;
    private readonly NetworkManager manager;
    private readonly int bootErrors;

    // Network.OnSocket records each call; a decoded table is written with its keys sorted, nested tables in braces.
    private const string Recorder = """
        Network = {} got = {}
        function Network.Start() end
        local function dump(v)
          if type(v) ~= 'table' then return tostring(v) end
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
          local parts = {}
          for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. '=' .. dump(v[k]) end
          return '{' .. table.concat(parts, ',') .. '}'
        end
        function Network.OnSocket(code, msg)
          if code == 104 then got[#got + 1] = msg.dataType .. ':' .. dump(msg.data) else got[#got + 1] = tostring(code) end
          if failOn and msg and msg.dataType == failOn then error('OnSocket failed on ' .. failOn) end
        end
        """;

    public TableModeTests()
    {
        // The order matters: static state left by an earlier test is cleared and net_way is chosen
        // before the boot, while handlerWay is set after it. The error count comes last so that it
        // covers the whole boot.
        NetworkEvents.ResetProcessState();
        NetworkManager.net_way = "tcp";
        lua = host.BootWithScripts(("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"), ("Logic/Network.lua", Recorder));
        manager = AppFacade.Instance.GetManager<NetworkManager>("NetworkManager")!;
        NetworkManager.handlerWay = 0;
        bootErrors = host.Lines(LogLevel.Error).Count;
    }

    // Errors logged after the boot (which reports the test content's missing packages).
    private string[] Errors() => host.Lines(LogLevel.Error).Skip(bootErrors).ToArray();

    /// <summary>
    /// Puts static settings back after the host is gone, since they would otherwise carry over into
    /// the next test; the empty list drops this test's descriptions.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        foreach (var item in owned) item.Dispose();
        AppConst.UpdateMode = true;
        NetworkEvents.ResetProcessState();
        NetworkManager.handlerWay = 1;
        NetworkManager.setDataDes([]);
    }

    /// <summary>
    /// Fetches the Lua list as one string joined with '|'. An empty list gives an empty string,
    /// which RemoveEmptyEntries turns into an empty array; an entry containing '|' would come back
    /// as two.
    /// </summary>
    private string[] Got() => ((string)lua.DoString("return table.concat(got, '|')")[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Queues all the messages before running a single frame, so a test that sends two also checks
    /// that one frame dispatches both.
    /// </summary>
    private void Send(params byte[][] messages)
    {
        foreach (var m in messages) NetworkManager.onMessage(new ByteBuffer(m));
        host.Engine.RunFrame();
    }

    /// <summary>
    /// Puts the type byte in front of the body: Message(1, "00 07") gives the bytes 01 00 07.
    /// </summary>
    private static byte[] Message(byte type, string hex) => [type, .. Convert.FromHexString(hex.Replace(" ", ""))];

    /// <summary>
    /// The rows fix the wire format. Numbers are big-endian 16-bit (01 2C is 300), strings and
    /// arrays start with a 16-bit count, and a boolean is true for 01 but false for 02. A
    /// magicNumber starts with a tag: 1 reads a byte, 2 an unsigned 16-bit value, 4 a float, and 3
    /// takes four bytes but keeps the last two as a signed value, so FF FF 80 00 gives -32768. Tag
    /// 9 reads nothing further and sets no key. An array with an empty pname replaces the table
    /// built so far, which is why "before" vanishes.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"number","pname":"hp"}""", "01 2C", "{hp=300}")]
    [InlineData("""{"name":"number","pname":"hp","length":2}""", "01 2C", "{hp=300}")]
    [InlineData("""{"name":"float","pname":"f"}""", "3F C0 00 00", "{f=1.5}")]
    [InlineData("""[{"name":"string","pname":"n"},{"name":"boolean","pname":"ok"}]""", "00 02 68 69 01", "{n=hi,ok=true}")]
    [InlineData("""[{"name":"string","pname":"n"},{"name":"boolean","pname":"ok"}]""", "00 02 68 69 02", "{n=hi,ok=false}")]
    [InlineData("""{"name":"string","pname":"n"}""", "00 05 68 69", "{n=hi}")]
    [InlineData("""{"a":{"name":"number","pname":"x"},"skip":5,"b":{"name":"boolean","pname":"y"}}""", "00 01 01", "{x=1,y=true}")]
    [InlineData("""[{"name":"number","pname":"x"},"not a record",{"name":"weird","pname":"w"},{"name":"number","pname":"y"}]""", "00 01 00 02", "{x=1,y=2}")]
    [InlineData("""{"name":"array","pname":"list","data":{"name":"number","pname":"v"}}""", "00 02 00 01 00 02", "{list={1={v=1},2={v=2}}}")]
    [InlineData("""[{"name":"array","pname":"list","data":{"name":"number","pname":"v"}},{"name":"number","pname":"after"}]""", "00 00 00 07", "{after=7,list={}}")]
    [InlineData("""{"name":"array","pname":"","data":{"name":"number","pname":"v"}}""", "00 02 00 01 00 02", "{1={v=1},2={v=2}}")]
    [InlineData("""[{"name":"number","pname":"before"},{"name":"array","pname":"","data":{"name":"number","pname":"v"}},{"name":"number","pname":"after"}]""", "00 09 00 01 00 03 00 04", "{1={v=3},after=4}")]
    [InlineData("""[{"name":"magicNumber","pname":"m"},{"name":"number","pname":"after"}]""", "03 00 01 00 05 00 07", "{after=7,m=5}")]
    [InlineData("""{"name":"magicNumber","pname":"m"}""", "03 FF FF 80 00", "{m=-32768}")]
    [InlineData("""[{"name":"magicNumber","pname":"m"},{"name":"number","pname":"after"}]""", "09 00 07", "{after=7}")]
    [InlineData("""[{"name":"magicNumber","pname":"a"},{"name":"magicNumber","pname":"b"},{"name":"magicNumber","pname":"c"}]""", "01 FF 02 FF FE 04 3F C0 00 00", "{a=255,b=65534,c=1.5}")]
    public void A_message_reaches_OnSocket_as_its_type_and_the_table_its_description_gives(string description, string bytes, string expected)
    {
        // The description under test goes second, so type 2 must select it and not the boolean.
        // The long bracket [==[ ]==] lets the JSON keep its quotes unescaped.
        lua.DoString("Quillmere.NetworkManager.setDataDes({ '{\"name\":\"boolean\",\"pname\":\"first\"}', [==[" + description + "]==] })");
        Send(Message(2, bytes));
        Assert.Equal(["2:" + expected], Got());
        Assert.Empty(Errors());
    }

    /// <summary>
    /// Each row fails at a different point: no description for type 0, one byte where a number
    /// needs two, a second record without a pname after x was already read, and an array without an
    /// element description.
    /// </summary>
    [Theory]
    [InlineData(0, "", "message type 0 has no data description")]
    [InlineData(1, "01", "Unable to read beyond the end of the stream")]
    [InlineData(2, "00 01", "a data description record has no \"pname\"")]
    [InlineData(3, "00 01 00 05", "the array record \"list\" has no \"data\" description")]
    public void An_undecodable_message_is_logged_with_its_bytes_and_dropped_and_dispatch_goes_on(byte type, string bytes, string problem)
    {
        NetworkManager.setDataDes([
            """{"name":"number","pname":"hp"}""",
            """[{"name":"number","pname":"x"},{"name":"number"}]""",
            """{"name":"array","pname":"list"}""",
        ]);
        var bad = Message(type, bytes);
        // The connection event is queued first and a good message last, so "101" and {hp=7} show
        // that the bad message between them stops neither.
        NetworkManager.AddEvent(Protocal.Connect, null);
        Send(bad, Message(1, "00 07"));

        Assert.Equal(["101", "1:{hp=7}"], Got());
        var error = Assert.Single(Errors());
        Assert.StartsWith(problem, error);
        Assert.Contains("at Quillmere.", error);
        // The log holds the whole message, type byte included, as decimals each followed by a
        // comma; type 1 with body 01 reads "1,1,".
        Assert.Contains(string.Join("", bad.Select(b => b + ",")), host.Lines(LogLevel.Information));
    }

    [Fact]
    public void A_type_beyond_the_descriptions_is_reported_and_no_script_call_is_made()
    {
        NetworkManager.setDataDes(["""{"name":"number","pname":"a"}""", """{"name":"number","pname":"b"}"""]);
        // Only two descriptions exist, so type 3 is out of range; the type 2 message behind it in
        // the same frame must still arrive.
        Send(Message(3, "00 01"), Message(2, "00 02"));
        Assert.Equal(["2:{b=2}"], Got());
        Assert.Equal(["on Net Messaage data error  type is 3"], Errors());
    }

    [Fact]
    public void A_failing_call_for_a_decoded_message_is_logged_and_the_next_message_is_still_dispatched()
    {
        NetworkManager.setDataDes(["""{"name":"number","pname":"a"}"""]);
        lua.DoString("failOn = 1");
        Send(Message(1, "00 01"));
        lua.DoString("failOn = nil");
        Send(Message(1, "00 02"));
        // The recorder adds its entry before it raises the error, so the failed call appears in
        // got as well.
        Assert.Equal(["1:{a=1}", "1:{a=2}"], Got());
        Assert.Contains(Errors(), l => l.Contains("OnSocket failed on 1"));
        Assert.Contains("1,0,1,", host.Lines(LogLevel.Information));
    }

    [Fact]
    public void Connection_events_reach_the_script_as_the_code_alone()
    {
        // These events carry null instead of a message, and the recorder reads msg.dataType only
        // for code 104, so the bare code is recorded.
        foreach (var code in new[] { 100, 101, 102, 103 }) NetworkManager.AddEvent(code, null);
        host.Engine.RunFrame();
        Assert.Equal(["100", "101", "102", "103"], Got());
        Assert.Contains("Socket event 102", host.Lines(LogLevel.Information));
    }

    [Fact]
    public void Decoded_tables_are_kept_until_the_next_frames_dispatch()
    {
        NetworkManager.setDataDes(["""{"name":"array","pname":"list","data":{"name":"number","pname":"v"}}"""]);
        Send(Message(1, "00 02 00 01 00 02"));
        // The message table, its data table, the array and its two elements.
        Assert.Equal(5, manager.tableList.Count);
        // No message is queued for this frame, yet it must still empty tableList. The entry in got
        // survives because the recorder stored text, not the tables.
        host.Engine.RunFrame();
        Assert.Equal(0, manager.tableList.Count);
        Assert.Equal(["1:{list={1={v=1},2={v=2}}}"], Got());
    }

    [Fact]
    public void Descriptions_that_are_not_json_leave_the_old_ones_in_place()
    {
        NetworkManager.setDataDes(["""{"name":"number","pname":"a"}"""]);
        // The first entry is valid and only the second is broken. Decoding 00 03 as a=3 afterwards
        // shows that the list is taken as a whole or not at all, since otherwise the key would be
        // b.
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("Quillmere.NetworkManager.setDataDes({ '{\"name\":\"number\",\"pname\":\"b\"}', '{oops' })"));
        Assert.Contains("data description 2 is not JSON", e.Message);
        Send(Message(1, "00 03"));
        Assert.Equal(["1:{a=3}"], Got());
    }

    /// <summary>
    /// The escapes are well-formed JSON syntax but name a lone high surrogate in a value and a lone
    /// low surrogate in a property name, so both places are covered.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"number","pname":"\uD800"}""")]
    [InlineData("""[{"\uDE00":1},{"name":"number","pname":"b"}]""")]
    public void Descriptions_with_half_a_surrogate_pair_are_refused_by_number_and_leave_the_old_ones_in_place(string bad)
    {
        NetworkManager.setDataDes(["""{"name":"number","pname":"a"}"""]);
        var e = Assert.Throws<InvalidDataException>(() => NetworkManager.setDataDes(["""{"name":"number","pname":"b"}""", bad]));
        Assert.StartsWith("NET: data description 2: ", e.Message);
        Assert.Contains("not valid Unicode", e.Message);
        Send(Message(1, "00 03"));
        Assert.Equal(["1:{a=3}"], Got());
    }

    [Fact]
    public void A_message_from_the_game_server_arrives_decoded()
    {
        NetworkManager.setDataDes(["""[{"name":"number","pname":"hp"},{"name":"string","pname":"who"}]"""]);
        // Port 0 lets the system pick a free port, which is why TcpPort is read only after Start.
        // The greeting is a type 1 message: 01 2C is 300, then a string of length 3, "ali".
        var server = new GameServer.GameServer(new GameServerOptions { TcpPort = 0, KcpPort = 0, Greeting = Message(1, "01 2C 00 03 61 6C 69"), Lifetime = TimeSpan.FromMinutes(1) });
        server.Start();
        owned.Add(server);
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.TcpPort;
        lua.DoString("Quillmere.LuaHelper.GetNetManager():SendConnect()");

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        // Connecting and receiving take real time, so frames are run until both entries are there;
        // after 15 s the loop gives up and the assertion below shows what did arrive.
        while (Got().Length < 2 && DateTime.UtcNow < deadline)
        {
            host.Engine.RunFrame();
            Thread.Sleep(5);
        }
        Assert.Equal(["101", "1:{hp=300,who=ali}"], Got());
    }

    // Elements that read no bytes: three arrays of 65535 empty tables from eight bytes.
    private const string EmptyElements = """{"name":"array","pname":"outer","data":{"name":"array","pname":"inner","data":{}}}""";

    [Fact]
    public void A_message_whose_empty_elements_would_make_more_tables_than_it_has_bytes_is_dropped_with_an_error()
    {
        NetworkManager.setDataDes([EmptyElements, """{"name":"number","pname":"hp"}"""]);
        // The body asks for 3 arrays of 65535 elements, 196605 tables in all, far above the limit
        // of 65544. The type byte is not among the 8 bytes the error counts.
        Send(Message(1, "00 03 FF FF FF FF FF FF"), Message(2, "00 07"));

        Assert.Equal(["2:{hp=7}"], Got());
        var error = Assert.Single(Errors());
        Assert.StartsWith("NET: the message would make more than 65544 tables from its 8 bytes", error);
    }

    [Fact]
    public void The_host_map_form_refuses_the_same_message()
    {
        NetworkManager.setDataDes([EmptyElements]);
        // Called directly, the decoder gets the body without a type byte and throws to its caller,
        // whereas dispatch logs the error and goes on.
        var error = Assert.Throws<InvalidDataException>(() =>
            NetworkManager.DecodeDataDict(NetworkManager.dataDesArray[0], new ByteBuffer(Convert.FromHexString("0003FFFFFFFFFFFF")), []));
        Assert.StartsWith("NET: the message would make more than 65544 tables from its 8 bytes", error.Message);
    }

    [Fact]
    public void One_array_of_65535_empty_elements_still_decodes()
    {
        NetworkManager.setDataDes(["""[{"name":"array","pname":"a","data":{}},{"name":"number","pname":"after"}]"""]);
        Send(Message(1, "FF FF 00 07"));

        // Counts the elements inside Lua: gsub returns the number of "={}" matches as its second
        // result, one per empty element. The 7 shows that reading went on at the right byte after
        // the array.
        Assert.Equal("65535 7", (string)lua.DoString("local m = got[1] return tostring(select(2, m:gsub('=%{%}', ''))) .. ' ' .. m:match('after=(%d+)')")[0]!);
        Assert.Empty(Errors());
    }

    [Fact]
    public void The_host_map_form_stores_typed_values_and_lists_of_maps()
    {
        NetworkManager.setDataDes(["""
            [{"name":"number","pname":"n"},{"name":"magicNumber","pname":"m"},{"name":"float","pname":"f"},
             {"name":"boolean","pname":"b"},{"name":"string","pname":"s"},
             {"name":"array","pname":"list","data":{"name":"number","pname":"v"}},
             {"name":"array","pname":"","data":{"name":"number","pname":"gone"}}]
            """]);
        var map = new Dictionary<string, object>();
        // One piece per record, in order: 7, tag 1 with 255, 1.5, true, "hi", then a list of one
        // element (9) and an unnamed array of one element (10). The final 0005 belongs to no
        // record.
        var buffer = new ByteBuffer(Convert.FromHexString("0007" + "01FF" + "3FC00000" + "01" + "00026869" + "000100090001000A" + "0005"));
        NetworkManager.DecodeDataDict(NetworkManager.dataDesArray[0], buffer, map);

        Assert.Equal(7, map["n"]);
        // The values are boxed, so the comparison also checks the type: tag 1 must store a byte,
        // not an int.
        Assert.Equal((byte)255, map["m"]);
        Assert.Equal(1.5f, map["f"]);
        Assert.Equal(true, map["b"]);
        Assert.Equal("hi", map["s"]);
        Assert.Equal(9, Assert.Single((List<Dictionary<string, object>>)map["list"])["v"]);
        // Six named records give six keys. Unlike in the script form, the unnamed array neither
        // replaces the map nor adds to it.
        Assert.Equal(6, map.Count);
        // Reading 5 here proves that the unnamed array's bytes were still consumed and that
        // decoding stopped right after them.
        Assert.Equal(5, buffer.readInt16BE());
    }
}
