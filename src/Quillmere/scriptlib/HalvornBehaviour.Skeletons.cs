using Quillmere.Engine;
using Quillmere.Engine.Skeletons;

namespace Quillmere;

public partial class HalvornBehaviour
{
    /// <summary>The material the UI skeleton draws with, from the built-in resources.</summary>
    public const string SkeletonUiMaterial = "Shaders/SkeletonGraphicDefault";

    /// <summary>
    /// Gives the object's skeleton (the UI one first, then the world one) new data and starts an animation on track 0;
    /// the data may arrive later, from its package. Never raises: every failure is logged.
    /// </summary>
    public static void SetGameObjectSpineSkeleton(SceneObject obj, string skeletonDataPath, string startAnimation, bool loop, float timeScale)
    {
        try
        {
            if (obj.GetComponent<UiSkeleton>() is { } g)
            {
                g.Clear();
                HalvornUtils.getSkeletonDataByName(skeletonDataPath, d => SkeletonGuard(() => StartUi(g, d, skeletonDataPath, startAnimation, loop, timeScale)));
            }
            else if (obj.GetComponent<SkeletonDrawer>() is { } a)
            {
                HalvornUtils.getSkeletonDataByName(skeletonDataPath, d => SkeletonGuard(() => StartWorld(a, d, skeletonDataPath, startAnimation, loop, timeScale)));
            }
            else
            {
                Util.Log("CreateSpineUiSkeleton get null " + skeletonDataPath);
            }
        }
        catch (Exception e)
        {
            LogSkeletonFailure(e);
        }
    }

    // The data may arrive in a later frame; its failures are logged the same way as those at once.
    private static void SkeletonGuard(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            LogSkeletonFailure(e);
        }
    }

    private static void LogSkeletonFailure(Exception e) => Util.Log("SetGameObjectSpineSkeleton  " + e.Message + "  " + e.StackTrace);

    private static void StartUi(UiSkeleton g, SkeletonDataAsset? d, string path, string startAnimation, bool loop, float timeScale)
    {
        if (!g.IsAlive) return;
        g.DataAsset = d ?? throw new InvalidOperationException("SKELETON: there is no skeleton data '" + path + "' in the resources or the packages");
        g.StartingAnimation = startAnimation;
        g.StartingLoop = loop;
        g.TimeScale = timeScale;
        g.Material = HalvornUtils.BuiltIn()?.Load<Material>(SkeletonUiMaterial);
        g.Initialise(false);
        g.Step(0);
        g.AnimationState?.Update(0);
        g.LateStep();
        g.RebuildMesh();
        g.UpdateWorldTransform();
        g.Enabled = false;
        g.Enabled = true;
    }

    private static void StartWorld(SkeletonDrawer a, SkeletonDataAsset? d, string path, string startAnimation, bool loop, float timeScale)
    {
        if (!a.IsAlive) return;
        a.DataAsset = d ?? throw new InvalidOperationException("SKELETON: there is no skeleton data '" + path + "' in the resources or the packages");
        d.Clear();
        try
        {
            a.AnimationName = startAnimation;
        }
        catch (Exception)
        {
            // The old skeleton may not have that animation; the new one is started by the initialisation below.
        }
        a.Initialise(true);
        a.Loop = loop;
        a.TimeScale = timeScale;
        a.Skeleton?.Update(0);
        a.AnimationState?.Update(0);
        if (a.Skeleton is { } skeleton) a.AnimationState?.Apply(skeleton);
        a.Enabled = false;
        a.Enabled = true;
    }

    /// <summary>Plays an animation on track 0 of the object's skeleton (the UI one first, then the world one).</summary>
    public static void SetSpineSkeletonAnimation(SceneObject obj, string animationName, bool loop)
    {
        try
        {
            if (obj.GetComponent<UiSkeleton>() is { } g)
            {
                State(g.AnimationState, obj).SetAnimation(0, animationName, loop);
                return;
            }
            if (obj.GetComponent<SkeletonDrawer>() is { } a) State(a.AnimationState, obj).SetAnimation(0, animationName, loop);
        }
        catch (Exception e)
        {
            Util.LogError("spine " + e.Message);
        }
        Util.Log("SetSpineUiSkeletonAnimation " + nameof(UiSkeleton) + " is null");
    }

    /// <summary>Plays the first animation once on track 0, then the second; nothing changes while the first plays.</summary>
    public static void SetSpineSkeletonAnimationWithEndingAnimation(SceneObject obj, string animationName1, string animationName2, bool loop)
    {
        try
        {
            if (obj.GetComponent<UiSkeleton>() is { } g)
            {
                PlayThen(State(g.AnimationState, obj), animationName1, animationName2, loop);
                return;
            }
            if (obj.GetComponent<SkeletonDrawer>() is { } a) PlayThen(State(a.AnimationState, obj), animationName1, animationName2, loop);
        }
        catch (Exception e)
        {
            Util.LogError("spine " + e.Message);
        }
        Util.Log("SetSpineUiSkeletonAnimation " + nameof(UiSkeleton) + " is null");
    }

    private static void PlayThen(AnimationState state, string first, string second, bool loop)
    {
        if (state.GetCurrent(0)?.Animation.Name == first) return;
        var entry = state.SetAnimation(0, first, false);
        entry.Complete += _ => state.SetAnimation(0, second, loop);
    }

    /// <summary>Switches the skin of the object's skeleton (the UI one first, then the world one).</summary>
    public static void SetSpineSkeletonSkin(SceneObject obj, string skinName)
    {
        try
        {
            if (obj.GetComponent<UiSkeleton>() is { } g)
            {
                if (g.DataAsset?.TryGetSkeletonData()?.FindSkin(skinName) is { } skin)
                {
                    Skeleton(g.Skeleton, obj).SetSkin(skin);
                    g.RebuildMesh();
                }
                else Util.Log("SetSpineUiSkeletonSkin " + skinName + " is not found");
                return;
            }
            if (obj.GetComponent<SkeletonDrawer>() is { } a)
            {
                if (a.DataAsset?.TryGetSkeletonData()?.FindSkin(skinName) is { } skin) Skeleton(a.Skeleton, obj).SetSkin(skin);
                else Util.Log("SetSpineUiSkeletonSkin " + skinName + " is not found");
                return;
            }
        }
        catch (Exception e)
        {
            Util.LogError("spine " + e.Message);
        }
        Util.Log("SetSpineSkeletonSkin  is null");
    }

    private static AnimationState State(AnimationState? state, SceneObject obj) =>
        state ?? throw new InvalidOperationException("SKELETON: '" + obj.Name + "' has no skeleton yet; give it one with SetGameObjectSpineSkeleton");

    private static Skeleton Skeleton(Skeleton? skeleton, SceneObject obj) =>
        skeleton ?? throw new InvalidOperationException("SKELETON: '" + obj.Name + "' has no skeleton yet; give it one with SetGameObjectSpineSkeleton");
}
