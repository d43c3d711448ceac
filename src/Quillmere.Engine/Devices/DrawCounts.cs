namespace Quillmere.Engine;

/// <summary>What a draw device was given since it was made: geometry submissions (draw calls) and their triangles; debug labels aside.</summary>
public readonly record struct DrawCounts(long Calls, long Triangles);
