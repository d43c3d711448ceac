using System.Diagnostics;
using Microsoft.AspNetCore.Http;

namespace Quillmere.UpdateServer;

/// <summary>Writes a download's body as its fault (if any) asks: at full speed, throttled, or stalled after half.</summary>
internal static class FaultyBody
{
    /// <summary>Writes the bytes (the whole file or the range asked for) and returns how many were sent.</summary>
    public static async Task<long> Write(HttpContext context, ReadOnlyMemory<byte> bytes, Fault? fault, CancellationToken stopping)
    {
        var response = context.Response;
        response.ContentType = "application/octet-stream";
        response.ContentLength = bytes.Length;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        var token = linked.Token;
        switch (fault?.Kind)
        {
            case FaultKind.Throttle:
                return await Throttled(response, bytes, fault.Value.BytesPerSecond, token);
            case FaultKind.Stall:
                var part = bytes.Length / 2;
                await response.Body.WriteAsync(bytes[..part], token);
                await response.Body.FlushAsync(token);
                try
                {
                    await Task.Delay(Timeout.Infinite, token);
                }
                catch (OperationCanceledException)
                {
                    // The client left or the server stops: the body stays short, so end the connection.
                    context.Abort();
                }
                return part;
            default:
                await response.Body.WriteAsync(bytes, token);
                return bytes.Length;
        }
    }

    private static async Task<long> Throttled(HttpResponse response, ReadOnlyMemory<byte> bytes, int bytesPerSecond, CancellationToken token)
    {
        // Tenth-of-a-second chunks keep the rate smooth without a write per byte.
        var chunk = Math.Clamp(bytesPerSecond / 10, 1, 64 * 1024);
        var clock = Stopwatch.StartNew();
        var sent = 0;
        while (sent < bytes.Length)
        {
            var count = Math.Min(chunk, bytes.Length - sent);
            await response.Body.WriteAsync(bytes.Slice(sent, count), token);
            await response.Body.FlushAsync(token);
            sent += count;
            var wait = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - clock.Elapsed;
            if (wait > TimeSpan.Zero && sent < bytes.Length) await Task.Delay(wait, token);
        }
        return sent;
    }
}
