/*
 * Feeds one answer at a time to the native bridge and checks which Lua callback it reaches and
 * with what text. Seed builds an answer and the outcome it predicts; Run registers four fresh
 * callbacks, delivers the answer and returns its outcome in the same wording. The callbacks append
 * to the Lua global "got", which Got reads back as hex. Waiting callbacks live in process-wide
 * state, so Run resets it first. Open must come before Run, which needs the VM.
 */
using System.Globalization;
using System.Text;
using Quillmere.Lua;

namespace Quillmere.FuzzBench.Targets;

/// <summary>
/// The native bridge's answer parser: an answer (key, "-+-", text) for callbacks waiting under keys 2 to 5 in a real
/// VM. An answer whose key is not a number fails with a format error and changes nothing; any other reaches at most
/// the one callback of its key, once, with every occurrence of the key and "-+-" taken out; a second answer for the
/// same key does nothing.
/// </summary>
public sealed class NativeAnswerTarget : FuzzTarget
{
    private LuaState? vm;
    private readonly LuaCallJavaObjManager bridge = new();

    public override string Name => "native-answer";

    public override string Description => "onCallBackMessage with waiting callbacks: one call at most, with the key's occurrences removed";

    public override IReadOnlyList<byte[]> Tokens { get; } =
        new[] { "-+-", "2-+-", "3", "0", "-", "+", " ", "99999999999", "-2", "\u00A0", "٣" }.Select(Encoding.UTF8.GetBytes).ToArray();

    public override void Open()
    {
        FuzzHost.Acquire();
        vm ??= new LuaState(new NoScripts(), static _ => { }, static _ => { });
        vm.DoString("got = {}");
    }

    public override void Close()
    {
        // The waiting callbacks are functions of this VM, so they are dropped before it is
        // disposed.
        LuaCallJavaObjManager.ResetProcessState();
        vm?.Dispose();
        vm = null;
        FuzzHost.Release();
    }

    public override FuzzSeed Seed(Random random)
    {
        var key = random.Next(4) switch { 0 => 0, 1 => 9, _ => random.Next(2, 6) };
        var text = Texts.Random(random, 10);
        // Repeats the key inside the text, so removing just the first occurrence would show:
        // "3-+-ab3-+-c" must arrive as "abc", giving "called x616263".
        if (random.Next(3) == 0) text += key + "-+-" + Texts.Random(random, 4);
        var answer = key + "-+-" + text;
        var expected = key is >= 2 and <= 5 ? "called x" + Hex(answer.Replace(key + "-+-", "", StringComparison.Ordinal)) : "not called";
        return new FuzzSeed(Encoding.UTF8.GetBytes(answer), expected);
    }

    public override string Run(byte[] input)
    {
        var answer = Encoding.UTF8.GetString(input);
        LuaCallJavaObjManager.ResetProcessState();
        vm!.DoString("got = {}");
        var f = (LuaFunction)vm.DoString("return function(t) got[#got + 1] = t end")[0]!;
        // Each key gets its own compiled function. The check below relies on the reset above:
        // without it, earlier callbacks would still be waiting beside the new ones.
        for (var i = 0; i < 4; i++) LuaCallJavaObjManager.CallObjc("Fuzz", "Answer", "p", i == 0 ? f : (LuaFunction)vm.DoString("return function(t) got[#got + 1] = t end")[0]!);
        var waiting = LuaCallJavaObjManager.callBackDict.Keys.Order().ToArray();
        Require(waiting.SequenceEqual([2, 3, 4, 5]), "the callbacks wait under " + string.Join(",", waiting));

        var cut = answer.IndexOf("-+-", StringComparison.Ordinal);
        // Without a separator the whole answer is the key: "3" calls callback 3 with the text "3",
        // as there is nothing to remove.
        var keyText = cut < 0 ? answer : answer[..cut];
        // Blanks and a sign are allowed, so " +3" is key 3, while "99999999999" overflows and
        // counts as no number.
        var numeric = int.TryParse(keyText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var key);
        try
        {
            bridge.onCallBackMessage(answer);
            Require(numeric, "the answer '" + answer + "' has no number key and was taken");
        }
        catch (FormatException)
        {
            Require(!numeric, "the answer '" + answer + "' has the key " + key + " and was refused");
            Require(LuaCallJavaObjManager.callBackDict.Count == 4 && Got().Count == 0, "a refused answer changed the waiting callbacks");
            return Refused(new FormatException());
        }
        var got = Got();
        if (key is >= 2 and <= 5)
        {
            Require(got.Count == 1 && !LuaCallJavaObjManager.callBackDict.ContainsKey(key), "the callback of key " + key + " ran " + got.Count + " times");
            // Removal uses the key's plain form, not the spelling in the answer: "+3-+-a" loses
            // "3-+-" and leaves "+a".
            var text = answer.Replace(key.ToString(CultureInfo.InvariantCulture) + "-+-", "", StringComparison.Ordinal);
            Require(got[0] == "x" + Hex(text), "the callback got " + got[0] + " for the text " + Hex(text));
            bridge.onCallBackMessage(answer);
            Require(Got().Count == 1, "a second answer for key " + key + " ran the callback again");
            return "called " + got[0];
        }
        Require(got.Count == 0 && LuaCallJavaObjManager.callBackDict.Count == 4, "an answer for key " + key + ", which nobody waits for, reached a callback");
        return "not called";
    }

    private List<string> Got()
    {
        // Hex keeps blanks and control bytes in a text from upsetting the split, and the "x" keeps
        // an empty text visible: "a b" and "" give "x612062 x".
        var joined = (string)vm!.DoString("local hex = {} for i, t in ipairs(got) do hex[i] = 'x' .. (t:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end return table.concat(hex, ' ')")[0]!;
        return joined.Length == 0 ? [] : [.. joined.Split(' ')];
    }

    private static string Hex(string text) => Convert.ToHexString(Encoding.UTF8.GetBytes(text));
}
