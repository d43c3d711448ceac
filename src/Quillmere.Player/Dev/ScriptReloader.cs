using System.Globalization;
using Quillmere.Lua;

namespace Quillmere.Player.Dev;

/// <summary>Reloads changed scripts in the running VM: new functions in place, the module's state kept (Reload.lua says how).</summary>
internal sealed class ScriptReloader : IDisposable
{
    private LuaState? _state;
    private LuaFunction? _reload;

    /// <summary>
    /// Reloads one script from its text; false with the reason when it does not compile or run, and the running code
    /// then stays. True once the new functions are in place, with <paramref name="onReloadFailure"/> set to the error
    /// and traceback when the module's OnReload then failed (the new code stays in place all the same).
    /// </summary>
    public bool TryReload(LuaState state, string relativePath, string text, out string outcome, out string? onReloadFailure)
    {
        onReloadFailure = null;
        if (_state != state || _reload == null)
        {
            _reload?.Dispose();
            _state = state;
            _reload = (LuaFunction)state.DoString(ReadScript(), "=quillmere-reload")[0]!;
        }
        var module = relativePath.EndsWith(".lua", StringComparison.Ordinal) ? relativePath[..^4] : relativePath;
        object?[] results;
        try
        {
            // Named as require names the file ("Logic/Game"), so tracebacks name new and old code alike.
            results = _reload.Call(text, "@" + module, module, module.Replace('/', '.'));
        }
        catch (LuaScriptException e)
        {
            outcome = e.Message;
            return false;
        }
        if (results.Length > 0 && results[0] is true)
        {
            outcome = Convert.ToString(results.Length > 1 ? results[1] : 0, CultureInfo.InvariantCulture) + " functions replaced";
            if (results.Length > 2 && results[2] is string failure) onReloadFailure = failure;
            return true;
        }
        outcome = results.Length > 1 ? Convert.ToString(results[1], CultureInfo.InvariantCulture) ?? "" : "the reload failed";
        return false;
    }

    /// <summary>Releases the reload function, on the frame thread.</summary>
    public void Dispose()
    {
        if (_state is { IsClosed: false }) _reload?.Dispose();
        _reload = null;
        _state = null;
    }

    private static string ReadScript()
    {
        using var stream = typeof(ScriptReloader).Assembly.GetManifestResourceStream("Quillmere.Player.Dev.Reload.lua")
            ?? throw new InvalidOperationException("RELOAD: the player was built without its Reload.lua");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
