/*
 * Checks that contact shapes can be written in a scene document and work once loaded. The
 * component types are registered first, because the document refers to them by name. The test then
 * reads the fields and bounds back from the loaded objects and runs one frame to see that the
 * shapes take part in detection.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

public sealed class ContactSceneDocumentTests
{
    [Fact]
    public void Shapes_come_from_a_scene_document_with_their_fields()
    {
        using var t = new TestEngine();
        var types = t.Engine.ComponentTypes;
        types.Register<ContactBox2D>();
        types.Register<ContactCircle>();
        types.Register<ContactBox3D>();
        // The document names this type with its namespace and the others without, so both forms
        // have to resolve.
        types.Register<ContactSphere>();
        t.Engine.LoadScene(SceneDocument.Parse("""
            { "objects": [
              { "name": "zone", "components": [ { "type": "ContactBox2D", "fields": { "size": [4, 2], "offset": [1, 0], "isTrigger": true } } ] },
              { "name": "coin", "position": [2.5, 0, 0], "components": [ { "type": "ContactCircle", "fields": { "radius": 0.25 } } ] },
              { "name": "crate", "position": [0, 0, 5], "components": [
                { "type": "ContactBox3D", "fields": { "size": [1, 2, 3], "offset": [0, 1, 0], "enabled": false } },
                { "type": "Quillmere.Engine.ContactSphere", "fields": { "radius": 2 } } ] }
            ] }
            """, "contacts.scene.json"));
        Assert.DoesNotContain(t.Log, e => e.Level == LogLevel.Warning);

        var zone = t.Scene.Find("zone")!.GetComponent<ContactBox2D>()!;
        Assert.Equal((new Vector2(4, 2), new Vector2(1, 0), true), (zone.Size, zone.Offset, zone.IsTrigger));
        Assert.Equal(new WorldRect(new Vector2(-1, -1), new Vector2(3, 1)), zone.Bounds);
        var crate = t.Scene.Find("crate")!;
        var box = crate.GetComponent<ContactBox3D>()!;
        Assert.Equal((new Vector3(1, 2, 3), false), (box.Size, box.Enabled));
        // Centre (0, 0, 5) plus offset (0, 1, 0), with half of (1, 2, 3) to each side. The bounds
        // are available although the shape is disabled.
        Assert.Equal(new WorldBox(new Vector3(-0.5f, 0, 3.5f), new Vector3(0.5f, 2, 6.5f)), box.Bounds);
        Assert.Equal(2f, crate.GetComponent<ContactSphere>()!.Radius);

        // The offset moves the zone over the coin.
        var events = new List<string>();
        // The coin spans x 2.25 to 2.75. Without its offset the zone would end at x 2 and miss it;
        // with the offset it ends at 3.
        t.Scene.Find("coin")!.AddComponent(new ContactProbe { Events = events, Id = "c" });
        t.Frames(1);
        Assert.Equal(["c entered2D zone"], events);
    }
}
