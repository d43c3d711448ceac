namespace Quillmere.LuaBench;

/// <summary>The Lua workloads every embedding runs; the same text for all. N is the iteration count.</summary>
internal static class Workloads
{
    public const string W1 = "local Add = Bench.Add local s = 0 for i = 1, N do s = Add(s, 1) end return s";
    // Its own object: the raw C side gives methods a table to be found in, as a hand-written binding does, while
    // W4's object needs an __index function for its property.
    public const string W3 = "local o = counter local s = 0 for i = 1, N do s = o:Add(1) end return s";
    public const string W4 = "local o = obj for i = 1, N do o.Value = o.Value + 1 end return o.Value";
    public const string W5 = "local Echo = Bench.Echo local s for i = 1, N do s = Echo('hello world') end return #s";
    public const string W6 = "local function fib(n) if n < 2 then return n end return fib(n - 1) + fib(n - 2) end " +
                             "local s = 0 for i = 1, N / 10000 do s = s + fib(20) end return s";
    // More distinct strings than any cache of recent ones holds, so each call converts both ways.
    public const string W7 = "local t = {} for i = 1, 1000 do t[i] = 'distinct text number ' .. i end " +
                             "local Echo = Bench.Echo local n = 0 for i = 1, N do n = n + #Echo(t[i % 1000 + 1]) end return n";
    public const string W8 = "local o = vobj local V = Vector3 for i = 1, N do local p = o.Position o.Position = V.New(p.x + 1, p.y, p.z) end " +
                             "return o.Position.x";

    /// <summary>The function the host calls in the second workload.</summary>
    public const string W2Function = "function inc(x) return x + 1 end";

    public static readonly (string Id, string Title)[] All =
    [
        ("W1", "Lua calls a host static function with two numbers"),
        ("W2", "the host calls a Lua function"),
        ("W3", "Lua calls an instance method on a host object"),
        ("W4", "Lua reads and writes a host number property"),
        ("W5", "a string in and out (one literal)"),
        ("W6", "pure Lua compute (fib(20) per 10,000 iterations)"),
        ("W7", "a string in and out (1,000 distinct)"),
        ("W8", "a Vector3 property read and written"),
    ];

    /// <summary>W2 and W8 run a quarter of N: each of their operations costs several of the others'.</summary>
    public static long Iterations(string workload, long n) => workload is "W2" or "W8" ? n / 4 : n;

    /// <summary>The chunk of a workload with N set.</summary>
    public static string Chunk(string workload, long n) => "local N = " + n + " " + workload switch
    {
        "W1" => W1,
        "W3" => W3,
        "W4" => W4,
        "W5" => W5,
        "W6" => W6,
        "W7" => W7,
        "W8" => W8,
        _ => throw new ArgumentException("no chunk for " + workload),
    };
}
