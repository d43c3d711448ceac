using System.Numerics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

public partial class HalvornBehaviour
{
    /// <summary>A copy of the named object template, unparented at scale one; null (logged) when there is none.</summary>
    public static SceneObject? CreatePerfab(string name) => FromTemplate(name, HalvornUtils.getPrefabByName(name, false));

    /// <summary>As <see cref="CreatePerfab"/>, also finding built-in templates when packages are mandatory.</summary>
    public static SceneObject? CreatePerfabOnlyResources(string name) => FromTemplate(name, HalvornUtils.getPrefabByName(name, true));

    /// <summary>
    /// A copy of the named object template for the function: at once from the built-in templates (outside the
    /// package-only mode), otherwise when its package has loaded.
    /// </summary>
    public static void CreatePerfabAsync(string name, LuaFunction? callBack)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!AppConst.MustBundleMode)
        {
            if (HalvornUtils.BuiltIn()?.Load<ObjectTemplate>(name.Replace(".prefab", "", StringComparison.Ordinal)) is { } found)
            {
                var copy = Place(found);
                callBack?.Invoke(copy);
                return;
            }
        }
        var resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)
            ?? throw new InvalidOperationException("CreatePerfabAsync: there is no resource manager");
        resources.LoadGameObject2DFromABAsync(name, template =>
        {
            if (template == null)
            {
                Util.LogError("createPerfab null " + name + ": its package delivered no template");
                return;
            }
            var copy = Place(template);
            callBack?.Invoke(copy);
        });
    }

    private static SceneObject? FromTemplate(string name, ObjectTemplate? template)
    {
        if (template != null) return Place(template);
        Util.Trace("createPerfab null " + name);
        return null;
    }

    private static SceneObject Place(ObjectTemplate template)
    {
        var engine = Quillmere.Engine.Engine.Current ?? throw new InvalidOperationException("TEMPLATE: no engine is running");
        var copy = template.Instantiate(engine.Scene, null, NamedAssets.Instance, engine.Log);
        copy.Transform.LocalScale = Vector3.One;
        return copy;
    }
}
