using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// Plays a numbered sequence of pictures on its object's sprite drawer, like a flip book. Content configures it
/// (scene documents and object templates set the param_ fields); when it is created it collects the textures
/// param_path + "0001.png", "0002.png", ... up to the first missing number (at most 98 frames play) through the
/// named-asset lookup and plays them at param_fps frames a second, param_times more passes after the first
/// (negative: forever; 0: nothing plays).
/// </summary>
public class SpriteAnimation : SceneComponent
{
    // The scan stops here: frame 100 is never looked up.
    private const int LastFrameNumber = 99;

    /// <summary>Index of the frame being shown.</summary>
    public int index;

    /// <summary>The collected frames, in number order.</summary>
    public readonly List<Texture> textures = [];

    /// <summary>Passes still to play after the current one; negative plays forever.</summary>
    public int times;

    /// <summary>The object's sprite drawer, found when the component is created.</summary>
    public SpriteDrawer? render;

    /// <summary>Frames per second being played.</summary>
    public int fps;

    /// <summary>Name prefix of the frame pictures, for example "fx/boom_".</summary>
    public string? param_path;

    /// <summary>Frames per second to play; 0 leaves the first frame shown.</summary>
    public int param_fps;

    /// <summary>Passes after the first: N plays N + 1 times, negative loops, 0 plays nothing.</summary>
    public int param_times;

    /// <summary>The name of frame <paramref name="number"/> (from 1) under a prefix.</summary>
    public static string FrameName(string prefix, int number) =>
        prefix + number.ToString("D4", CultureInfo.InvariantCulture) + ".png";

    /// <inheritdoc/>
    protected override void OnCreated() => playAnimaTion();

    /// <summary>Collects the frames and starts playing them; runs once, when the component is created.</summary>
    public void playAnimaTion()
    {
        if (param_path == null || param_times == 0) return;
        times = param_times;
        fps = param_fps;
        render = Owner.GetComponent<SpriteDrawer>();
        if (render == null)
        {
            Engine.Log.Error("playAnimaTion: the object '" + Owner.Name + "' has no sprite renderer (SpriteDrawer) to show '" + param_path + "' on; add one before this component");
            return;
        }
        for (var n = 1; n <= LastFrameNumber; n++)
        {
            var texture = HalvornUtils.getTextureByName(FrameName(param_path, n));
            if (texture != null)
            {
                textures.Add(texture);
                continue;
            }
            if (textures.Count > 0) StartRoutine(Play());
            else Engine.Log.Error("playAnimaTion " + param_path + " null");
            return;
        }
    }

    private IEnumerator Play()
    {
        // One wait object for the whole run: the interval does not change.
        var wait = new WaitSeconds(1f / fps);
        index = 0;
        while (true)
        {
            if (index >= textures.Count)
            {
                index = 0;
                if (times == 0) yield break;
                if (times > 0) times--;
            }
            var texture = textures[index];
            render!.Sprite = new Sprite(texture, pivot: new Vector2(0.5f, 0.5f), name: texture.Name);
            yield return wait;
            index++;
        }
    }
}
