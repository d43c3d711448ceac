using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Tests.Net;

/// <summary>A booted host whose echo probes are scripted, and scripts that add the ping components and keep what they report.</summary>
internal sealed class PingRig : IDisposable
{
    private const string Scripts =
        "results = {} " +
        "function AddPing(address, withCallback) " +
        "  local p = Engine.SceneObject.New('Ping'):AddComponent('Quillmere.HalvornPing') " +
        "  if withCallback ~= false then p.pingResult = function(ms) results[#results + 1] = ms end end " +
        "  p:StartPing(address) " +
        "  return p " +
        "end " +
        "function AddSearch(addresses, pingTimes, waitTime) " +
        "  local s = Engine.SceneObject.New('Search'):AddComponent('Quillmere.HalvornPingSearch') " +
        "  s.pingResult = Quillmere.HalvornPingSearch.PingResult(function(self, index, ms) results[#results + 1] = self.tag .. index .. ',' .. ms end, { tag = 'found ' }) " +
        "  if addresses then s:StartPing(addresses, pingTimes, waitTime) end " +
        "  return s " +
        "end ";

    public PingRig(bool scripted = true)
    {
        // With the game's two scripts the game starts in the boot frame, so no later scene clearing removes the components.
        Lua = Host.BootWithScripts(
            ("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"),
            ("Logic/Network.lua", "Network = {} function Network.Start() end"),
            ("Probes.lua", Scripts));
        Lua.DoString("require 'Probes'");
        _bootErrors = Host.Lines(LogLevel.Error).Count;
        Probes = new ScriptedPingService(Host.Engine.Time);
        if (scripted) Host.Engine.Ping = Probes;
    }

    private readonly int _bootErrors;

    public HostFixture Host { get; } = new();

    /// <summary>Error lines logged since the boot (whose missing packages log errors of their own).</summary>
    public IEnumerable<string> NewErrors => Host.Lines(LogLevel.Error).Skip(_bootErrors);

    public LuaState Lua { get; }

    public ScriptedPingService Probes { get; }

    /// <summary>What the components reported to their script callbacks, in order.</summary>
    public string[] Results =>
        ((string)Lua.DoString("local t = {} for i, r in ipairs(results) do t[i] = tostring(r) end return table.concat(t, '|')")[0]!)
            .Split('|', StringSplitOptions.RemoveEmptyEntries);

    public T Add<T>(string call) where T : SceneComponent => (T)Lua.DoString("return " + call)[0]!;

    /// <summary>Runs frames until the callbacks have reported the given number of times (at most 100,000 frames).</summary>
    public void RunUntilResults(int count, Action? afterFrame = null)
    {
        for (var i = 0; i < 100_000 && Results.Length < count; i++)
        {
            Host.Engine.RunFrame();
            afterFrame?.Invoke();
        }
        Assert.Equal(count, Results.Length);
    }

    public void Dispose() => Host.Dispose();
}
