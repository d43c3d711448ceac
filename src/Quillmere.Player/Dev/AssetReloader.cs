/*
 * Swaps rebuilt packages into a running game without replacing the objects it already holds.
 * Reload works in two passes: the first opens each loaded package afresh, copies changed pictures
 * and materials into the old objects, and puts the new package in the resource manager's table;
 * the second, after the lookup cache is cleared, refreshes scene copies of changed templates.
 * ChangedAssets maps source paths to asset paths, CopyPixels overwrites a texture, and FindCopies
 * walks the scene. A package that cannot be read is skipped and its old one stays in use.
 */
using Quillmere.Engine;

namespace Quillmere.Player.Dev;

/// <summary>
/// Brings changed packages into the running game: the package is opened again from the cache and takes the old one's
/// place; pictures and materials already loaded are changed in place, so everything showing them changes with them;
/// copies of a changed template are brought up to date (docs: ObjectTemplate.Refresh).
/// </summary>
internal static class AssetReloader
{
    /// <summary>Reloads the given packages; changed are the source paths ("packages/ui/screen.prefab") that changed.</summary>
    public static void Reload(Engine.Engine engine, IReadOnlyList<string> packages, IReadOnlyList<string> changed)
    {
        var log = engine.Log;
        var resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (resources == null) return;
        // Template work is put off until the package loop ends, so that each refresh runs with all
        // the new packages in place. Old finds the copies, Fresh supplies the new template.
        var templates = new List<(string Asset, ObjectTemplate Old, AssetPackage Fresh, string Path)>();
        foreach (var name in packages)
        {
            var key = name + ".unity3d";
            // A package the game has not loaded yet is read from the new file when it is.
            if (!resources.bundles.TryGetValue(key, out var old)) continue;
            AssetPackage? fresh;
            try { fresh = AssetPackage.LoadFromMemory(File.ReadAllBytes(Util.DataPath + key), key, log); }
            catch (IOException e)
            {
                log.Error("RELOAD: cannot read package '" + Util.DataPath + key + "' (" + e.Message + "); save the file again");
                continue;
            }
            // No usable package came out of the bytes, so the old one stays in the table.
            if (fresh == null) continue;
            foreach (var (assetPath, relativeName, kind) in ChangedAssets(name, changed))
            {
                // Only an asset present in both packages can be updated in place; one that was
                // just added has no old object to change.
                if (!old.Contains(assetPath) || !fresh.Contains(assetPath)) continue;
                switch (kind)
                {
                    case AssetKinds.Sprite or AssetKinds.Texture:
                        if (fresh.LoadAsset<Texture>(assetPath) is { } picture)
                        {
                            // The texture and the sprite's texture may be the same object; the set
                            // compares by reference, so its pixels are copied and uploaded once.
                            var updated = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
                            if (old.LoadAsset<Texture>(assetPath) is { } texture && updated.Add(texture)) CopyPixels(picture, texture);
                            if (old.LoadAsset<Sprite>(assetPath)?.Texture is { } spriteTexture && updated.Add(spriteTexture)) CopyPixels(picture, spriteTexture);
                        }
                        log.Info("RELOAD: picture " + relativeName);
                        break;
                    case AssetKinds.Material:
                        if (old.LoadAsset<Material>(assetPath) is { } material && fresh.LoadAsset<Material>(assetPath) is { } next)
                        {
                            // Copied property by property because renderers hold the old Material
                            // object. A property missing from this list would keep its old value
                            // after a reload.
                            material.Name = next.Name;
                            material.Tint = next.Tint;
                            material.MainTexture = next.MainTexture;
                            material.Blend = next.Blend;
                            material.ShaderName = next.ShaderName;
                            material.ShaderSource = next.ShaderSource;
                            material.HideFlags = next.HideFlags;
                        }
                        log.Info("RELOAD: material " + relativeName);
                        break;
                    case AssetKinds.Template:
                        if (old.LoadAsset<ObjectTemplate>(assetPath) is { } template) templates.Add((relativeName, template, fresh, assetPath));
                        break;
                }
            }
            // The swap comes after the loop above, which still needs the old package to find the
            // loaded objects. Assets that were not changed in place come from the new package from
            // here on.
            resources.bundles[key] = fresh;
            old.Unload(false);
        }
        // Named lookups would hand out what the old packages gave.
        HalvornUtils.clearCache();
        foreach (var (asset, old, fresh, path) in templates)
        {
            if (fresh.LoadAsset<ObjectTemplate>(path) is not { } template) continue;
            // The copies are collected before the first Refresh, so the walk does not run over a
            // tree that is being changed.
            var copies = new List<SceneObject>();
            foreach (var root in engine.Scene.Roots) FindCopies(root, old, copies);
            foreach (var copy in copies) template.Refresh(copy, NamedAssets.Instance, log);
            log.Info("RELOAD: template " + asset + ": " + copies.Count + (copies.Count == 1 ? " copy" : " copies") + " brought up to date");
        }
    }

    // Source paths under packages/NAME/ as the packer names their assets.
    private static IEnumerable<(string AssetPath, string RelativeName, string Kind)> ChangedAssets(string package, IReadOnlyList<string> changed)
    {
        // The closing slash keeps package "ui" from also taking paths of "ui_res".
        var prefix = "packages/" + package + "/";
        var fallback = package.EndsWith("_res", StringComparison.Ordinal);
        // Cuts the four characters of "_res": "packages/ui_res/screen.prefab" gives
        // "ui/screen.prefab" under Assets/Resources1/, while "packages/ui/screen.prefab" gives the
        // same relative name under Assets/Resources/.
        var baseName = fallback ? package[..^4] : package;
        foreach (var path in changed)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var inside = path[prefix.Length..];
            // Files whose name Classify does not know are passed over.
            if (ResourceExtensions.Classify(Path.GetFileName(inside)) is not { } known) continue;
            var relativeName = baseName + "/" + inside;
            yield return ((fallback ? "Assets/Resources1/" : "Assets/Resources/") + relativeName, relativeName, known.Kind);
        }
    }

    private static void CopyPixels(Texture from, Texture into)
    {
        // The size must agree first, since CopyTo needs a target at least as long as the source;
        // Upload comes last so that it sends the new pixels.
        if (into.Width != from.Width || into.Height != from.Height) into.Resize(from.Width, from.Height);
        from.Rgba.CopyTo(into.Rgba);
        into.Upload();
    }

    /// <summary>
    /// Adds matches depth first, a parent before its children. A match does not end the descent, so
    /// copies nested inside other copies are found too.
    /// </summary>
    private static void FindCopies(SceneObject obj, ObjectTemplate template, List<SceneObject> into)
    {
        // A dead object is skipped together with everything below it.
        if (!obj.IsAlive) return;
        // The file name also catches copies made from another ObjectTemplate instance of the same
        // file, which the reference test would miss.
        if (obj.Template is { } made && (made == template || made.FileName == template.FileName)) into.Add(obj);
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) FindCopies(t.GetChild(i).Owner, template, into);
    }
}
