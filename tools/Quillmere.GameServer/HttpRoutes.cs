using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Quillmere.GameServer;

/// <summary>
/// The game server's HTTP endpoints: GETs of a text, POSTs of forms that are recorded. Every one of them takes its
/// faults from the query, so a test names the misbehaviour it wants: "status=CODE" answers with that status,
/// "stall=headers" sends nothing, "stall=body" sends the headers and half the body, and "rate=N" trickles the body at
/// N bytes a second. Stalls last until the client leaves or the server stops.
/// </summary>
public static class HttpRoutes
{
    /// <summary>GET: "size" bytes of ASCII text (default 1024).</summary>
    public const string Text = "/http/text";

    /// <summary>GET: the query's "text" as UTF-8.</summary>
    public const string Echo = "/http/echo";

    /// <summary>POST of a URL-encoded or multipart form: recorded, answered with one line per field and file part.</summary>
    public const string Form = "/http/form";

    private const int MostTextBytes = 16 * 1024 * 1024;

    /// <summary>Maps the endpoints onto the route builder.</summary>
    public static void Map(IEndpointRouteBuilder endpoints, HttpEndpoint endpoint)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        ArgumentNullException.ThrowIfNull(endpoint);
        endpoints.MapGet(Text, context =>
        {
            var size = Number(context.Request.Query["size"], 1024);
            return size is >= 0 and <= MostTextBytes
                ? Answer(context, endpoint, TextOf(size))
                : Refuse(context, endpoint, "size must be 0 to " + MostTextBytes);
        });
        endpoints.MapGet(Echo, context => Answer(context, endpoint, Encoding.UTF8.GetBytes(context.Request.Query["text"].ToString())));
        endpoints.MapPost(Form, context => ReceiveForm(context, endpoint));
    }

    /// <summary>The text /http/text answers for a size: "0123456789" repeated and cut to the size.</summary>
    public static byte[] TextOf(int size)
    {
        var bytes = new byte[size];
        for (var i = 0; i < size; i++) bytes[i] = (byte)('0' + i % 10);
        return bytes;
    }

    private static async Task ReceiveForm(HttpContext context, HttpEndpoint endpoint)
    {
        var request = context.Request;
        if (!request.HasFormContentType)
        {
            await Refuse(context, endpoint, "a POST needs a URL-encoded or multipart form");
            return;
        }
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(context.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or OperationCanceledException)
        {
            await Refuse(context, endpoint, "the form could not be read: " + e.Message);
            return;
        }
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var (name, values) in form)
        {
            foreach (var value in values) fields.Add(new(name, value ?? ""));
        }
        var files = new List<HttpFilePart>();
        foreach (var file in form.Files)
        {
            using var memory = new MemoryStream();
            await file.CopyToAsync(memory, context.RequestAborted);
            files.Add(new HttpFilePart(file.Name, file.FileName, file.ContentType ?? "", memory.ToArray()));
        }
        endpoint.Record(new HttpPost(request.Path, request.ContentType ?? "", fields, files));
        var answer = new StringBuilder();
        foreach (var (name, value) in fields) answer.Append(name).Append('=').Append(value).Append('\n');
        foreach (var file in files) answer.Append(file.Name).Append(": ").Append(file.FileName).Append(", ").Append(file.Bytes.Length).Append(" bytes\n");
        await Answer(context, endpoint, Encoding.UTF8.GetBytes(answer.ToString()));
    }

    /// <summary>Sends a body with the query's faults applied; pictures pass their own content type.</summary>
    internal static async Task Answer(HttpContext context, HttpEndpoint endpoint, byte[] body, string contentType = "text/plain; charset=utf-8")
    {
        var query = context.Request.Query;
        var status = Number(query["status"], StatusCodes.Status200OK);
        var stall = query["stall"].ToString();
        var rate = Number(query["rate"], 0);
        if (status is < 200 or > 599 || stall is not ("" or "headers" or "body") || rate < 0)
        {
            await Refuse(context, endpoint, "status must be 200 to 599, stall headers or body, rate at least 1");
            return;
        }
        endpoint.OnAnswer();
        var response = context.Response;
        // An error status carries a body of its own, so clients can be seen to drop it.
        if (status >= 300) body = Encoding.UTF8.GetBytes("error " + status);
        long sent = 0;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, endpoint.Stopping);
        var token = linked.Token;
        try
        {
            if (stall == "headers") await Stall(endpoint, token);
            response.StatusCode = status;
            response.ContentType = status >= 300 ? "text/plain; charset=utf-8" : contentType;
            response.ContentLength = body.Length;
            if (stall == "body")
            {
                sent = body.Length / 2;
                await response.Body.WriteAsync(body.AsMemory(0, (int)sent), token);
                await response.Body.FlushAsync(token);
                await Stall(endpoint, token);
            }
            else if (rate > 0)
            {
                sent = await Trickle(response, body, rate, token);
            }
            else
            {
                await response.Body.WriteAsync(body, token);
                sent = body.Length;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client left or the server stops: a short body must not look complete, so end the connection.
            context.Abort();
        }
        finally
        {
            endpoint.Log("http " + context.Request.Method + " " + context.Request.Path + context.Request.QueryString + " " + response.StatusCode + " " + sent);
        }
    }

    private static Task Stall(HttpEndpoint endpoint, CancellationToken token)
    {
        endpoint.OnStall();
        return Task.Delay(Timeout.Infinite, token);
    }

    private static async Task<long> Trickle(HttpResponse response, byte[] body, int bytesPerSecond, CancellationToken token)
    {
        // Tenth-of-a-second chunks keep the rate smooth without a write per byte.
        var chunk = Math.Clamp(bytesPerSecond / 10, 1, 64 * 1024);
        var clock = Stopwatch.StartNew();
        var sent = 0;
        while (sent < body.Length)
        {
            var count = Math.Min(chunk, body.Length - sent);
            await response.Body.WriteAsync(body.AsMemory(sent, count), token);
            await response.Body.FlushAsync(token);
            sent += count;
            var wait = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - clock.Elapsed;
            if (wait > TimeSpan.Zero && sent < body.Length) await Task.Delay(wait, token);
        }
        return sent;
    }

    internal static Task Refuse(HttpContext context, HttpEndpoint endpoint, string why)
    {
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        endpoint.Log("http " + context.Request.Method + " " + context.Request.Path + context.Request.QueryString + " 400 " + why);
        return context.Response.WriteAsync(why + "\n");
    }

    internal static int Number(Microsoft.Extensions.Primitives.StringValues value, int absent) =>
        value.Count == 0 ? absent
        : int.TryParse(value.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n
        : -1;
}
