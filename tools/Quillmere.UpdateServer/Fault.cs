namespace Quillmere.UpdateServer;

/// <summary>A misbehaviour injected into the downloads of one file; <see cref="BytesPerSecond"/> is for throttling only.</summary>
public readonly record struct Fault(FaultKind Kind, int BytesPerSecond = 0)
{
    /// <summary>Sends the file at most <paramref name="bytesPerSecond"/> bytes a second.</summary>
    public static Fault Throttle(int bytesPerSecond) =>
        bytesPerSecond >= 1
            ? new(FaultKind.Throttle, bytesPerSecond)
            : throw new ArgumentOutOfRangeException(nameof(bytesPerSecond), bytesPerSecond, "a throttle needs at least 1 byte a second");

    /// <summary>Answers 500.</summary>
    public static Fault Fail { get; } = new(FaultKind.Fail);

    /// <summary>Sends the headers and half the body, then stalls.</summary>
    public static Fault Stall { get; } = new(FaultKind.Stall);

    /// <summary>Answers nothing until the client leaves.</summary>
    public static Fault Hang { get; } = new(FaultKind.Hang);

    /// <summary>Sends the file with its middle byte changed.</summary>
    public static Fault Corrupt { get; } = new(FaultKind.Corrupt);
}
