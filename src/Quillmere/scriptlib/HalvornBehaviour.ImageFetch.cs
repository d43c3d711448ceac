using System.Collections;
using Quillmere.Engine;

namespace Quillmere;

public partial class HalvornBehaviour
{
    // Fetch routines kept for reuse: a picture shown from memory then costs no allocation. More than this many
    // finished at once are left to the collector.
    private const int MostPooledFetches = 1024;

    private static readonly Stack<ImageFetch> idleFetches = new();

    /// <summary>
    /// The fetch of one web picture as a frame routine: memory, then disk, then network. A hand-written iterator so
    /// that it can be reused: it goes back to the pool when it ends (a stopped one is simply dropped).
    /// </summary>
    private sealed class ImageFetch : IEnumerator
    {
        private enum Step
        {
            Start,
            DiskRead,
            NextFrame,
            NetworkRead,
        }

        private SceneObject? _obj;
        private string _url = "";
        private string _key = "";
        private Texture? _texture;
        private WebRequest? _request;
        private object? _current;
        private Step _step;

        public static ImageFetch Rent(SceneObject obj, string url, string key)
        {
            var fetch = idleFetches.Count > 0 ? idleFetches.Pop() : new ImageFetch();
            fetch._obj = obj;
            fetch._url = url;
            fetch._key = key;
            fetch._step = Step.Start;
            return fetch;
        }

        public object? Current => _current;

        public bool MoveNext()
        {
            switch (_step)
            {
                case Step.Start:
                    if (FindCachedImage(_key) is { } cached)
                    {
                        cached.lastTime = NowMs();
                        _texture = cached.texture;
                    }
                    if (_texture == null && getTextureFromFile(_key) is { } location)
                    {
                        _request = WebRequest.Get(location);
                        return Wait(Step.DiskRead, _request);
                    }
                    return Wait(Step.NextFrame, null);
                case Step.DiskRead:
                    if (_request!.Error != null) return End();
                    _texture = _request.Texture;
                    // A file that does not decode would end every later request here: it goes, and the network is asked.
                    if (_texture == null) DeleteCacheFile(_key);
                    _request = null;
                    return Wait(Step.NextFrame, null);
                case Step.NextFrame:
                    if (_texture != null) return Show(null);
                    _request = WebRequest.Get(_url);
                    return Wait(Step.NetworkRead, _request);
                case Step.NetworkRead:
                    if (_request!.Error != null) return End();
                    _texture = _request.Texture;
                    return Show(_request.Bytes);
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException("an image fetch runs once");

        private bool Wait(Step next, object? yielded)
        {
            _step = next;
            _current = yielded;
            return true;
        }

        // Steps 7 and 8: show (and, for a fetched picture, cache and write), then the eviction pass.
        private bool Show(byte[]? fetched)
        {
            var texture = _texture;
            var obj = _obj!;
            if (texture != null && !obj.IsDestroyed)
            {
                if (fetched != null)
                {
                    if (readFromFile) texture.Compress();
                    AddImageToCache(texture, _key);
                }
                ShowSprite(obj, HalvornUtils.getSpriteByTexture(texture));
                if (fetched != null && readFromFile) WriteCacheFile(_key, fetched);
            }
            _texture = null;
            _request = null;
            EvictImages();
            return End();
        }

        private bool End()
        {
            _obj = null;
            _url = _key = "";
            _texture = null;
            _request = null;
            _current = null;
            _step = (Step)(-1);
            if (idleFetches.Count < MostPooledFetches) idleFetches.Push(this);
            return false;
        }
    }
}
