using System.Collections;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>
/// HTTP GETs and form POSTs for the scripts. Each request is a frame routine that polls the engine's web request every
/// half second and calls its script function once, with the answer text, or with "" on failure or time-out.
/// </summary>
public class HttpManager : Manager
{
    private const long PollMs = 500;
    private const string FilePrefix = "file:";

    // The requests still in flight, so that a destroyed manager stops their transfers and drops their callbacks.
    private readonly List<Poll> inFlight = [];

    /// <summary>The web requests of the requests still in flight, oldest first (tests and benchmarks watch them).</summary>
    internal IEnumerable<WebRequest> InFlight
    {
        get
        {
            foreach (var poll in inFlight) yield return poll.Request;
        }
    }

    /// <summary>The web request of the request started last and still in flight, or null (benchmarks watch it).</summary>
    internal WebRequest? NewestInFlight => inFlight.Count > 0 ? inFlight[^1].Request : null;

    /// <summary>Starts a GET of the address; <paramref name="luafuc"/> gets the answer within about <paramref name="timeOut"/> ms, rounded up to half seconds.</summary>
    public void httpGetData(string url, LuaFunction? luafuc, int timeOut)
    {
        ArgumentNullException.ThrowIfNull(url);
        StartRoutine(startDownLoad(new HalvornHttp { url = url, luaFuc = luafuc, timeOut = timeOut }));
    }

    /// <summary>Starts a POST of the table's pairs, keys and values as text, to the address; a value "file:PATH" sends that file.</summary>
    public void httpPostData(string url, LuaTable table, LuaFunction? callBack, int timeOut)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(table);
        var data = new Dictionary<string, string>();
        foreach (var (key, value) in table.TextPairs()) data[key] = value;
        StartRoutine(startDownLoad(new HalvornHttp { url = url, luaFuc = callBack, timeOut = timeOut, isPost = true, data = data }));
    }

    /// <summary>Stops the transfers of the requests still running; their callbacks are never called.</summary>
    protected override void OnDestroyed()
    {
        foreach (var poll in inFlight)
        {
            poll.Request.Dispose();
            poll.Http.luaFuc?.Dispose();
        }
        inFlight.Clear();
        base.OnDestroyed();
    }

    private IEnumerator startDownLoad(HalvornHttp http)
    {
        var request = http.isPost ? WebRequest.Post(http.url, Form(http.data!)) : WebRequest.Get(http.url);
        var poll = new Poll(http, request, Engine.Time);
        inFlight.Add(poll);
        while (true)
        {
            if (request.IsDone)
            {
                var text = request.Error == null ? request.Text : null;
                if (text != null)
                {
                    Finish(poll, text);
                }
                else
                {
                    Util.LogError("发生错误------------" + request.Text + request.Error);
                    Finish(poll, "");
                }
                yield break;
            }
            if (http.timeOut > 0)
            {
                http.timeOut -= PollMs;
                // The request is looked at again only after the half second, even when its answer comes sooner.
                poll.Until = Engine.Time.Time + PollMs / 1000.0;
                yield return poll;
                continue;
            }
            Util.LogWarning("网络超时------------" + http.url);
            // Abandoned: the transfer stops, and whatever it would still bring is ignored.
            Finish(poll, "");
            yield break;
        }
    }

    private void Finish(Poll poll, string answer)
    {
        inFlight.Remove(poll);
        try
        {
            poll.Http.luaFuc?.InvokeLogged(answer);
        }
        finally
        {
            poll.Request.Dispose();
            poll.Http.luaFuc?.Dispose();
        }
    }

    // Text fields as they are; "file:PATH" becomes a file part when PATH is a file that can be read, else it is left out.
    private static WebForm Form(Dictionary<string, string> data)
    {
        var form = new WebForm();
        foreach (var (key, value) in data)
        {
            if (!value.StartsWith(FilePrefix, StringComparison.Ordinal))
            {
                form.AddText(key, value);
                continue;
            }
            var path = value[FilePrefix.Length..];
            Util.Log("find aFile  " + path);
            if (!File.Exists(path))
            {
                Util.LogWarning("file not exist " + path);
                continue;
            }
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Util.LogWarning("file not readable " + path + ": " + e.Message);
                continue;
            }
            Util.Log("find file  size:" + bytes.Length);
            form.AddFile(key, bytes, Path.GetFileName(path), "multipart/form-data");
        }
        return form;
    }

    // The wait of one poll: over when the half second has passed on the frame clock.
    private sealed class Poll(HalvornHttp http, WebRequest request, FrameClock clock) : IAsyncWait
    {
        public HalvornHttp Http { get; } = http;

        public WebRequest Request { get; } = request;

        public double Until;

        public bool IsDone => clock.Time >= Until;
    }
}
