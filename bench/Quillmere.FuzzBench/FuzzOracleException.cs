namespace Quillmere.FuzzBench;

/// <summary>A target's oracle saw a wrong outcome: a broken invariant, a differing round trip or a wrong error type.</summary>
public sealed class FuzzOracleException(string message, Exception? inner = null) : Exception(message, inner);
