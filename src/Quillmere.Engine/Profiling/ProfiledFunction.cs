namespace Quillmere.Engine;

/// <summary>A script function and the profiler samples that fell in it (its own code and the host functions it called).</summary>
public readonly record struct ProfiledFunction(string Name, long Samples);
