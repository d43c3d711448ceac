/*
 * Exercises the host's Lua bindings from the script side: constructors, static functions,
 * settings, managers, scene objects, delegate factories and native modules. The constructor boots
 * one VM per test, and the tests run chunks in it through DoString, Eval or ErrorOf, then check
 * the effect in the host, or the other way round. Lua globals such as Probe, got, seen and vm
 * carry values from one chunk to the next, because locals end with their chunk. Some checks also
 * read the lines the host logged.
 */
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Tests.Script;

/// <summary>The host classes as scripts see them, in a VM started by the real boot.</summary>
public sealed class ScriptApiTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly LuaState _lua;

    public ScriptApiTests()
    {
        _lua = _host.BootWithScripts();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Only the first result is kept, so the expression must yield one. Lua numbers arrive as
    /// double, which is why expected values are written 60.0 or 5.0.
    /// </summary>
    private object? Eval(string expression) => _lua.DoString("return " + expression)[0];

    /// <summary>
    /// Wrapping the chunk in a function lets it hold statements such as assignments. If nothing
    /// fails, e is nil and the text is just nil, which contains none of the expected messages.
    /// </summary>
    private string ErrorOf(string chunk) =>
        (string)_lua.DoString("local ok, e = pcall(function() " + chunk + " end) return tostring(e)")[0]!;

    [Fact]
    public void Random_from_a_script_takes_the_float_form_with_both_ends()
    {
        // The arguments 1 and 3 are whole numbers, so an integer overload would be a plausible
        // wrong choice; it would never set fraction. A value outside 1 to 3 returns out, which
        // fails the assertion as well.
        var values = (string)_lua.DoString(
            "local hit3, fraction = false, false for i = 1, 20000 do local r = Quillmere.Util.Random(1, 3) " +
            "if r == 3 then hit3 = true end if r % 1 ~= 0 then fraction = true end if r < 1 or r > 3 then return 'out' end end " +
            "return tostring(fraction) .. ' ' .. tostring(hit3)")[0]!;
        // Reaching exactly 3 is possible but rare; non-integral values are certain.
        Assert.StartsWith("true", values);
    }

    /// <summary>
    /// Covers calls with no fitting constructor, too few arguments or unusable types, and
    /// assignments to two members that scripts may only read. Those last two rows look just for the
    /// member's name in the message.
    /// </summary>
    [Theory]
    [InlineData("Quillmere.AppConst.New()", "invalid arguments to ctor method: Quillmere.AppConst.New")]
    [InlineData("Quillmere.AppConst.New(1, 2)", "invalid arguments to ctor method: Quillmere.AppConst.New")]
    [InlineData("Quillmere.Util.New()", "invalid arguments to ctor method: Quillmere.Util.New")]
    [InlineData("Quillmere.Util.Uid()", "no overload for method takes '0' arguments")]
    [InlineData("Quillmere.Util.Random('a', 'b')", "invalid arguments to method: Quillmere.Util.Random")]
    [InlineData("Quillmere.AppConst.AssetDir = 'x'", "AssetDir")]
    [InlineData("Quillmere.AppConst.DebugMode = false", "DebugMode")]
    public void Wrong_calls_and_assignments_raise_script_errors(string chunk, string expected) =>
        Assert.Contains(expected, ErrorOf(chunk));

    [Fact]
    public void Settings_change_through_scripts_and_constants_read_back()
    {
        _lua.DoString("Quillmere.AppConst.SocketPort = 9000 Quillmere.AppConst.showFPS = true");
        Assert.Equal(9000, AppConst.SocketPort);
        Assert.True(AppConst.showFPS);
        // The setting is static and not part of the VM, so it is put back by hand.
        AppConst.showFPS = false;
        Assert.Equal(60.0, Eval("Quillmere.AppConst.GameFrameRate"));
        Assert.Equal(true, Eval("Quillmere.AppConst.DebugMode"));
        Assert.Equal(Util.DataPath, Eval("Quillmere.Util.DataPath"));
        // Uid keeps what follows the last underscore: a_b_c gives c.
        Assert.Equal("c", Eval("Quillmere.Util.Uid('a_b_c')"));
        Assert.Equal(Util.md5("abc"), Eval("Quillmere.Util.md5('abc')"));
    }

    [Fact]
    public void Managers_are_found_from_scripts_and_compare_as_host_objects()
    {
        Assert.Equal(false, Eval("Quillmere.LuaHelper.GetLuaManager() == nil"));
        // Two separate lookups must compare equal in Lua, which scripts need when they test
        // objects for identity.
        Assert.Equal(true, Eval("Quillmere.LuaHelper.GetGameManager() == Quillmere.LuaHelper.GetGameManager()"));
        // There are 10,000 ticks in a millisecond, so -15000 is -1.5; the result is cut towards
        // zero to -1, where rounding down would give -2.
        Assert.Equal(-1.0, Eval("Quillmere.GameManager.TickToMilliSec(-15000)"));
        Assert.Equal(true, Eval("Quillmere.LuaHelper.GetResManager() ~= nil"));
    }

    [Fact]
    public void The_script_managers_vm_is_read_and_written_from_scripts()
    {
        var manager = AppFacade.Instance.GetManager<LuaManager>("LuaManager")!;
        Assert.Equal(true, Eval("Quillmere.LuaHelper.GetLuaManager().lua ~= nil"));
        // The script saves the VM in the global vm before clearing the property, since the next
        // chunk needs that value to write it back. Clearing the manager's reference does not stop
        // the VM, which this test still holds in _lua.
        _lua.DoString("local m = Quillmere.LuaHelper.GetLuaManager() vm = m.lua m.lua = nil");
        Assert.Null(manager.lua);
        manager.lua = _lua;
        Assert.Equal(true, Eval("(function() local m = Quillmere.LuaHelper.GetLuaManager() m.lua = vm return m.lua == vm end)()"));
        Assert.Same(_lua, manager.lua);
    }

    [Fact]
    public void Scripts_call_the_host_back_with_their_own_functions()
    {
        // Add returns a value and Nothing returns none, so the calls below can tell an empty
        // result from a missing function.
        _lua.DoString("Probe = { Add = function(a, b) return a + b end, Nothing = function() end }");
        Assert.Equal(5.0, Util.CallMethod("Probe", "Add", 2, 3)![0]);
        // Inside the script the result is a host array, so its first element is [0] and not [1] as
        // in a Lua table.
        Assert.Equal(5.0, Eval("Quillmere.Util.CallMethod('Probe', 'Add', 2, 3)[0]"));
        // A function that returns nothing gives an array of length 0; only a missing function
        // gives null, together with a warning.
        Assert.Equal(0.0, Eval("Quillmere.Util.CallMethod('Probe', 'Nothing').Length"));
        Assert.Null(Util.CallMethod("Probe", "Missing"));
        Assert.Contains("Lua function Probe.Missing not exists", _host.Lines(LogLevel.Warning));
        // The callback has run by the time the call returns, since got is read straight
        // afterwards. The 2 in the log line is the length of {}.
        _lua.DoString("got = nil Quillmere.LuaHelper.OnJsonCallFunc('{}', function(s) got = s end)");
        Assert.Equal("{}", Eval("got"));
        Assert.Contains("OnJsonCallback data:>>{} lenght:>>2", _host.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Scripts_build_scene_objects_through_the_engine_module()
    {
        _lua.DoString(
            "local o = Engine.SceneObject.New('FromLua') " +
            "local label = o:AddComponent('DebugTextLabel') label.text = '你好' label.rect = Rect.New(1, 2, 3, 4) " +
            "o.transform.localPosition = Vector3.New(1, 2, 3) " +
            "Engine.Settings.SetString('k', 'v')");
        var obj = _host.Engine.Scene.Find("FromLua")!;
        var label = obj.GetComponent<DebugTextLabel>()!;
        Assert.Equal(("你好", new RectF(1, 2, 3, 4)), (label.Text, label.Rect));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), obj.Transform.LocalPosition);
        Assert.Equal("v", _host.Engine.Settings.GetString("k"));
        // Finds the object again by name and reads through the binding, so the value comes from
        // the scene and not from the chunk's local.
        Assert.Equal(3.0, Eval("Engine.SceneObject.Find('FromLua').transform.localPosition.z"));
        Assert.Equal(true, Eval("Engine.SceneObject.Find('FromLua') == Engine.SceneObject.Find('FromLua')"));
        Assert.Contains("no component type 'Nope'", ErrorOf("Engine.SceneObject.Find('FromLua'):AddComponent('Nope')"));
    }

    [Fact]
    public void System_factories_make_host_actions_from_script_functions()
    {
        // The optional second argument is passed to the function as self, ahead of the delegate's
        // own argument: notice reads tag from holder, while found receives only the object.
        _lua.DoString(
            "seen = {} holder = { tag = 'bound' } " +
            "notice = System.Action_NotiData(function(self, data) seen[#seen + 1] = self.tag .. ':' .. tostring(data.evName) end, holder) " +
            "found = System.Action_Quillmere_Engine_SceneObject(function(obj) seen[#seen + 1] = obj.name end) " +
            "plain = System.Action(function() seen[#seen + 1] = 'plain' end)");
        ((Action<NotiData>)_lua.GetGlobal("notice")!)(new NotiData("UpdateDownload", null));
        ((Action<SceneObject>)_lua.GetGlobal("found")!)(_host.Engine.Scene.CreateObject("Picked"));
        ((Action)_lua.GetGlobal("plain")!)();
        // The casts above already check that the factories made the exact delegate types; this
        // checks that the calls reached the functions, in order and with their arguments.
        Assert.Equal("bound:UpdateDownload Picked plain", Eval("table.concat(seen, ' ')"));
    }

    // Like DoFile, the two calls by name give one array of the results, nil when the function is missing.
    [Theory]
    [InlineData("Quillmere.Util.CallMethod('Probe', 'Pair', 2, 3)", "Quillmere.Util.CallMethod('Probe', 'Missing')")]
    [InlineData("Quillmere.LuaHelper.GetLuaManager():CallFunction('Probe.Pair', 2, 3)", "Quillmere.LuaHelper.GetLuaManager():CallFunction('Probe.Missing')")]
    [InlineData("Quillmere.LuaHelper.GetLuaManager():DoFile('Probe.lua')", "nil")]
    public void Calls_by_name_return_one_array_of_results(string call, string missing)
    {
        // Only the DoFile row reads this file. It returns the same 5 and six that Pair(2, 3)
        // gives, so one expected text serves all three rows.
        File.WriteAllText(Path.Combine(Util.DataPath, "lua", "Probe.lua"), "return 5, 'six'");
        _lua.DoString("Probe = { Pair = function(a, b) return a + b, 'six' end }");
        // The call stands last in the argument list and would expand to all its results, so the
        // leading 1 proves that a single value came back: a userdata of length 2 holding 5 and
        // six. Results handed back separately would count as 2.
        Assert.Equal("1 userdata 2 5 six", Eval("(function(...) local r = ... return select('#', ...) .. ' ' .. type(r) .. ' ' .. r.Length .. ' ' .. r[0] .. ' ' .. r[1] end)(" + call + ")"));
        // Tells one nil from no value at all: the parentheses make type see nil in both cases, but
        // the count would then be 0. The DoFile row passes a literal nil, as it has no function
        // name to miss.
        Assert.Equal("1 nil", Eval("(function(...) return select('#', ...) .. ' ' .. type((...)) end)(" + missing + ")"));
    }

    // The factories are named after the engine's full type names, as System.Action_NotiData is after NotiData's.
    [Fact]
    public void System_factories_of_engine_operations_sprites_and_textures_hand_over_their_argument()
    {
        _lua.DoString(
            "got = {} " +
            "operation = System.Action_Quillmere_Engine_IAsyncWait(function(o) got.operation = o end) " +
            "sprite = System.Action_Quillmere_Engine_Sprite(function(s) got.sprite = s got.ppu = s.pixelsPerUnit end) " +
            "texture = System.Action_Quillmere_Engine_Texture(function(self, t) got.texture = t got.size = self.tag .. ':' .. t.width .. 'x' .. t.height end, { tag = 'bound' })");
        // A local file is enough to get a request object, and the request serves here as the
        // IAsyncWait argument.
        var file = Path.Combine(Util.DataPath, "probe.txt");
        File.WriteAllText(file, "probe");
        using var request = WebRequest.Get(file);
        var texture = new Texture(3, 2, "probe");
        var sprite = new Sprite(texture, pixelsPerWorldUnit: 50);

        ((Action<IAsyncWait>)_lua.GetGlobal("operation")!)(request);
        ((Action<Sprite>)_lua.GetGlobal("sprite")!)(sprite);
        ((Action<Texture>)_lua.GetGlobal("texture")!)(texture);

        // GetGlobal follows the dotted path into the table got. Same requires the identical
        // object, so a copy or a new wrapper made on the way through Lua would fail.
        Assert.Same(request, _lua.GetGlobal("got.operation"));
        Assert.Same(sprite, _lua.GetGlobal("got.sprite"));
        Assert.Equal(50.0, _lua.GetGlobal("got.ppu"));
        Assert.Same(texture, _lua.GetGlobal("got.texture"));
        Assert.Equal("bound:3x2", _lua.GetGlobal("got.size"));
    }

    [Fact]
    public void The_logger_library_writes_at_its_levels()
    {
        _lua.DoString("Logger.Log('l') Logger.LogWarning('w') Logger.LogError('e') Logger.LogException('x')");
        Assert.Contains("l", _host.Lines(LogLevel.Information));
        Assert.Contains("w", _host.Lines(LogLevel.Warning));
        Assert.Contains("e", _host.Lines(LogLevel.Error));
        Assert.Contains("x", _host.Lines(LogLevel.Exception));
    }

    [Fact]
    public void The_native_modules_are_open_for_scripts()
    {
        // The results show that the modules work, not merely that they load. The safe decoder
        // returns nil for broken JSON instead of raising an error; lpeg.match returns the position
        // after the match, 4 for the three letters of abc1; and 6 and 3 share only the bit worth
        // 2.
        Assert.Equal("[1,2]", Eval("require('cjson').encode({1, 2})"));
        Assert.Equal(true, Eval("require('cjson.safe').decode('{') == nil"));
        Assert.Equal(4.0, Eval("lpeg.match(lpeg.R('az')^1, 'abc1')"));
        Assert.Equal(2.0, Eval("bit.band(6, 3)"));
        Assert.Equal(true, Eval("type(require('pb').encode) == 'function'"));
        Assert.Equal(true, Eval("type(require('socket.core').gettime()) == 'number'"));
    }
}
