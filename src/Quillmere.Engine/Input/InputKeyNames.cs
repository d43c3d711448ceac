namespace Quillmere.Engine;

/// <summary>Key names as people write them: the <see cref="InputKey"/> names in any case, single digits and a few common aliases.</summary>
public static class InputKeyNames
{
    private static readonly Dictionary<string, InputKey> Names = Build();

    /// <summary>Finds the key a name stands for; "None" and unknown names give false.</summary>
    public static bool TryParse(string name, out InputKey key) => Names.TryGetValue(name, out key);

    private static Dictionary<string, InputKey> Build()
    {
        var names = new Dictionary<string, InputKey>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in Enum.GetValues<InputKey>())
        {
            if (key != InputKey.None) names[key.ToString()] = key;
        }
        for (var d = 0; d <= 9; d++) names[d.ToString(System.Globalization.CultureInfo.InvariantCulture)] = InputKey.Digit0 + d;
        names["Return"] = InputKey.Enter;
        names["Esc"] = InputKey.Escape;
        names["Back"] = InputKey.Escape;
        names["Del"] = InputKey.Delete;
        names["Shift"] = InputKey.ShiftLeft;
        names["Ctrl"] = InputKey.CtrlLeft;
        names["Control"] = InputKey.CtrlLeft;
        names["Alt"] = InputKey.AltLeft;
        return names;
    }
}
