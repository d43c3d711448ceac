using System.Text.RegularExpressions;
using Quillmere.Lua;

namespace Quillmere.Packer;

/// <summary>Compiles every script with LuaJIT, as the host will load it, so that a syntax error fails the pack, not the game.</summary>
internal static partial class ScriptSyntax
{
    /// <summary>One syntax error: the script file, its line (0 when LuaJIT named none) and LuaJIT's message.</summary>
    public sealed record Error(string File, int Line, string Message)
    {
        public override string ToString() => "packer: syntax error in script '" + File + "'" + (Line > 0 ? " line " + Line : "") + ": " + Message;
    }

    /// <summary>The syntax error of one script's bytes, or null when it compiles.</summary>
    public static Error? Check(string file, string relative, byte[] data)
    {
        string? message;
        try
        {
            message = LuaSyntax.Check(data, relative);
        }
        catch (DllNotFoundException e)
        {
            throw new PackerFailure("packer: scripts are compiled with LuaJIT to find syntax errors, and " + e.Message);
        }
        if (message == null) return null;
        // LuaJIT names the chunk and the line first: "lua/Logic/Game.lua:12: '=' expected near 'x'".
        var prefix = LinePrefix().Match(message);
        return prefix.Success && message.StartsWith(relative + ":", StringComparison.Ordinal)
            ? new Error(file, int.Parse(prefix.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), message[prefix.Length..])
            : new Error(file, 0, message);
    }

    [GeneratedRegex(@"^.*?:(\d+): ")]
    private static partial Regex LinePrefix();
}
