using System.Numerics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>Creates script-driven UI panels from asset packages, under the object tagged "GuiCamera".</summary>
public class PanelManager : Manager
{
    private SceneTransform? parent;

    /// <summary>Where panels go: the transform of the object tagged "GuiCamera", found when first needed; null without one.</summary>
    public SceneTransform? Parent
    {
        get
        {
            parent ??= Scene.FindWithTag("GuiCamera")?.Transform;
            return parent;
        }
    }

    /// <summary>
    /// Makes the panel of that name from its package (asset name + "Panel"), under <see cref="Parent"/>, with a
    /// script behaviour, and calls the function with it; nothing when the parent already has a child of that name.
    /// </summary>
    public void CreatePanel(string name, LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(name);
        var resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        var template = resources?.LoadAsset<ObjectTemplate>(name, name + "Panel");
        var under = Parent;
        if (template == null || under == null) return;
        for (var i = 0; i < under.ChildCount; i++)
        {
            if (under.GetChild(i).Owner.Name == name) return;
        }
        var panel = template.Instantiate(Scene, null, NamedAssets.Instance, Engine.Log);
        panel.Name = name + "Panel";
        panel.Layer = 0;
        panel.Transform.SetParent(under, keepWorld: true);
        panel.Transform.LocalScale = Vector3.One;
        panel.Transform.LocalPosition = Vector3.Zero;
        panel.AddComponent<LuaBehaviour>();
        func?.Invoke(panel);
        Util.LogWarning("CreatePanel::>> " + name + " " + template);
    }
}
