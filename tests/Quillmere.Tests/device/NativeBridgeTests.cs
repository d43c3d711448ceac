/*
 * Follows calls from Lua to native handlers and their answers back. CallJava stores the callback
 * in a static map under a growing number, sends "key-+-parameter" to the registered handler, and
 * an answer in the same form finds the callback again. Answers sent through the dispatcher wait
 * for the next frame, while onCallBackMessage delivers at once. The constructor registers a
 * recorder that never answers, so tests decide when an answer comes and what it says.
 */
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Tests.Device;

/// <summary>Quillmere.LuaCallJavaObjManager with the desktop dispatcher: request keys, answers, the built-in handler and bad input.</summary>
public sealed class NativeBridgeTests : IDisposable
{
    /// <summary>
    /// Keep returns a callback that stores its tag with the text it gets: Keep('a') called with
    /// "ok" appends "a:ok" to the answers table.
    /// </summary>
    private const string Scripts =
        "answers = {} " +
        "function Keep(tag) return function(text) answers[#answers + 1] = tag .. ':' .. text end end " +
        "Bridge = Quillmere.LuaCallJavaObjManager ";

    private readonly HostFixture _host = new();
    private readonly LuaState _lua;
    private readonly List<NativeRequest> _requests = [];

    public NativeBridgeTests()
    {
        _lua = _host.BootWithScripts(
            ("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"),
            ("Logic/Network.lua", "Network = {} function Network.Start() end"),
            ("Bridge.lua", Scripts));
        // Running the module defines its globals, which the later script snippets rely on.
        _lua.DoString("require 'Bridge'");
        // The recorder only collects requests, so their callbacks stay in the map until a test
        // answers them.
        NativeDispatcher.Register("test.Recorder", "record", _requests.Add);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Joins the Lua table into one string and splits it again. Removing empty entries makes an
    /// empty table an empty array and not one empty text; answers used here must not contain the
    /// bar.
    /// </summary>
    private string[] Answers() =>
        ((string)_lua.DoString("return table.concat(answers, '|')")[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Requests_carry_the_callback_key_from_2_on_or_0_without_a_callback()
    {
        _lua.DoString(
            "Bridge.CallJava('test.Recorder', 'record', 'first', Keep('a')) " +
            "Bridge.CallJava('test.Recorder', 'record', 'no answer wanted', nil) " +
            "Bridge.CallJava('test.Recorder', 'record', 'x-+-y', Keep('b'))");
        // The call without a callback is sent with key 0 and uses up no number, so the next
        // callback gets 3.
        Assert.Equal(["2-+-first", "0-+-no answer wanted", "3-+-x-+-y"], _requests.Select(r => r.Message));
        Assert.All(_requests, r => Assert.Equal(("test.Recorder", "record"), (r.ClassName, r.MethodName)));
        Assert.Equal(["2", "0", "3"], _requests.Select(r => r.Key));
        // The first separator ends the key, and a later one stays part of the parameter.
        Assert.Equal("x-+-y", _requests[2].Parameter);
        // Keys are sorted because a dictionary promises no order.
        Assert.Equal([2, 3], LuaCallJavaObjManager.callBackDict.Keys.Order());
        Assert.Contains("className  :test.Recorder : record", _host.Lines(LogLevel.Information));
    }

    /// <summary>
    /// Each row holds the raw answers in sending order and the stored texts expected from them; the
    /// test has callback a waiting under key 2 and b under 3.
    /// </summary>
    public static TheoryData<string[], string[]> Deliveries => new()
    {
        { ["2-+-ok"], ["a:ok"] },
        // Every occurrence of the key and separator goes, not only the leading one.
        { ["2-+-left 2-+-right"], ["a:left right"] },
        // Each callback runs once; keys never issued, and key 0, are ignored.
        { ["2-+-first", "2-+-second"], ["a:first"] },
        { ["0-+-zero", "9-+-never issued"], [] },
        { ["3-+-b first", "2-+-then a"], ["b:b first", "a:then a"] },
    };

    [Theory]
    [MemberData(nameof(Deliveries))]
    public void Answers_reach_the_callback_of_their_key_once_on_the_frame_thread(string[] answers, string[] expected)
    {
        _lua.DoString("Bridge.CallJava('test.Recorder', 'record', '', Keep('a')) Bridge.CallJava('test.Recorder', 'record', '', Keep('b'))");
        foreach (var answer in answers) NativeDispatcher.SendAnswer(answer);
        // Sending has only queued the answers; no callback runs before the frame.
        Assert.Empty(Answers());
        _host.Engine.RunFrame();
        Assert.Equal(expected, Answers());
        // Answers with key 0, an unknown key or one already used are passed over without an
        // exception in the log.
        Assert.Empty(_host.Lines(LogLevel.Exception));
    }

    [Fact]
    public void A_handler_answers_through_its_request_and_the_answer_comes_in_the_next_frame()
    {
        // The handler answers while CallJava is still running and passes plain text; the request
        // supplies the key, so the text comes back to the right callback.
        NativeDispatcher.Register("test.Echo", "shout", static r => r.Answer(r.Parameter.ToUpperInvariant()));
        _lua.DoString("Bridge.CallJava('test.Echo', 'shout', 'hello', Keep('echo'))");
        Assert.Empty(Answers());
        _host.Engine.RunFrame();
        Assert.Equal(["echo:HELLO"], Answers());
        // Delivery takes the callback out of the map.
        Assert.Empty(LuaCallJavaObjManager.callBackDict);
    }

    [Fact]
    public void The_built_in_device_info_handler_answers_with_the_system_and_the_screen_size()
    {
        _lua.DoString("Bridge.CallJava('" + DeviceInfoHandler.ClassName + "', '" + DeviceInfoHandler.MethodName + "', '', Keep('info'))");
        _host.Engine.RunFrame();
        var answer = Assert.Single(Answers());
        Assert.Equal("info:{\"os\":\"" + DeviceInfoHandler.OsName() + "\",\"screenWidth\":320,\"screenHeight\":240}", answer);
        // The stored answer starts with the five characters of "info:", so the JSON begins at
        // position 6 in Lua, which counts from 1.
        Assert.Equal(
            DeviceInfoHandler.OsName() + " 320x240",
            _lua.DoString("local info = require('cjson').decode(string.sub(answers[1], 6)) return info.os .. ' ' .. info.screenWidth .. 'x' .. info.screenHeight")[0]);
    }

    [Fact]
    public void A_call_without_a_handler_raises_an_error_in_the_script_and_its_callback_stays_waiting()
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("Bridge.CallJava('com.example.Missing', 'run', 'p', Keep('lost'))"));
        Assert.Contains("NATIVE: no native method com.example.Missing.run on this platform", e.Message, StringComparison.Ordinal);
        // The callback is registered before the handler is looked up, so the failed call leaves it
        // behind under key 2.
        Assert.Equal([2], LuaCallJavaObjManager.callBackDict.Keys);
        // Since the entry is still there, an answer that arrives later is delivered as usual.
        NativeDispatcher.SendAnswer("2-+-late");
        _host.Engine.RunFrame();
        Assert.Equal(["lost:late"], Answers());
    }

    [Fact]
    public void An_answer_whose_key_is_not_a_number_is_an_error_that_leaves_the_map_and_the_frame_loop_as_they_were()
    {
        _lua.DoString("Bridge.CallJava('test.Recorder', 'record', '', Keep('a'))");
        // The bad answer is sent first, so the good one behind it proves that one failure does not
        // stop the rest of the queue.
        NativeDispatcher.SendAnswer("two-+-text");
        NativeDispatcher.SendAnswer("2-+-after");
        _host.Engine.RunFrame();
        Assert.Contains(_host.Lines(LogLevel.Exception), l => l.Contains("NATIVE: the answer 'two-+-text' does not begin with a number key", StringComparison.Ordinal));
        Assert.Equal(["a:after"], Answers());

        _lua.DoString("Bridge.CallJava('test.Recorder', 'record', '', Keep('b'))");
        // Called directly from a script, the failure goes back to that script instead of the
        // engine log. Callback b waits under key 3, yet the 3 after the separator is not taken for
        // a key.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("Quillmere.LuaHelper.GetLuaCallManager():onCallBackMessage('x-+-3')"));
        Assert.Contains("does not begin with a number key", e.Message, StringComparison.Ordinal);
        Assert.Equal([3], LuaCallJavaObjManager.callBackDict.Keys);
    }

    [Fact]
    public void CallObjc_registers_its_callback_under_the_next_key_without_calling_anything()
    {
        // CallObjc accepts names that exist nowhere and still takes key 2, so the CallJava after
        // it is sent with 3.
        _lua.DoString("Bridge.CallObjc('NoSuchClass', 'noSuchMethod', 'p', Keep('ios')) Bridge.CallJava('test.Recorder', 'record', 'q', Keep('a'))");
        Assert.Equal("3-+-q", Assert.Single(_requests).Message);
        _lua.DoString("Quillmere.LuaHelper.GetLuaCallManager():onCallBackMessage('2-+-from objc')");
        // No frame has run: a direct onCallBackMessage calls the callback immediately.
        Assert.Equal(["ios:from objc"], Answers());
    }

    [Fact]
    public void clearAllFuction_forgets_every_waiting_callback_and_scripts_see_the_map()
    {
        _lua.DoString("Bridge.CallJava('test.Recorder', 'record', '', Keep('a')) Bridge.CallJava('test.Recorder', 'record', '', Keep('b'))");
        // Scripts get the very same map object, not a copy, so they see the callbacks currently
        // waiting.
        Assert.Same(LuaCallJavaObjManager.callBackDict, _lua.DoString("return Bridge.callBackDict")[0]);
        // Copied before clearing, because afterwards the map no longer leads to the functions.
        var waiting = LuaCallJavaObjManager.callBackDict.Values.ToArray();
        _lua.DoString("Bridge.clearAllFuction()");
        Assert.Empty(LuaCallJavaObjManager.callBackDict);
        // Clearing also releases the Lua functions, not just their map entries.
        Assert.All(waiting, f => Assert.True(f.IsReleased));
        NativeDispatcher.SendAnswer("2-+-too late");
        _host.Engine.RunFrame();
        Assert.Empty(Answers());
        // Keys go on from where they were.
        _lua.DoString("Bridge.CallJava('test.Recorder', 'record', 'next', Keep('c'))");
        // Clearing does not reset the counter: 2 and 3 were used, so the next key is 4. An answer
        // to a forgotten call therefore cannot reach a new callback.
        Assert.Equal("4-+-next", _requests[^1].Message);
    }
}
