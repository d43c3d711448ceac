/*
 * Holds a named event's default payload; the name is fixed at construction, the other values are
 * filled in within the assembly, and volume starts at 1.
 */
namespace Quillmere.Engine.Skeletons;

/// <summary>A user event's setup values.</summary>
public sealed class EventData
{
    internal EventData(string name) => Name = name;

    public string Name { get; }

    public int Int { get; internal set; }

    public float Float { get; internal set; }

    public string? String { get; internal set; }

    public string? AudioPath { get; internal set; }

    public float Volume { get; internal set; } = 1f;

    public float Balance { get; internal set; }
}
