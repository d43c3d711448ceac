/*
 * Records what an object hears, for tests to compare as text. Contact events store their record in
 * Last2D or Last3D and then add a line through Add; trigger events carry a shape instead of a
 * record and only add a line. Probes given the same Events list write into one sequence, which
 * shows the order of delivery between them.
 */
using System.Globalization;
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

/// <summary>Hears every contact and trigger event and writes "id event other-object" lines to a shared list.</summary>
internal sealed class ContactProbe : SceneComponent, IContactReceiver2D, IContactReceiver3D, ITriggerReceiver2D, ITriggerReceiver3D
{
    public List<string> Events { get; set; } = [];

    public string Id { get; set; } = "p";

    /// <summary>
    /// Silences only the lines for continued contacts and staying triggers; Last2D and Last3D are
    /// still updated.
    /// </summary>
    public bool RecordStays { get; set; } = true;

    public ContactRecord2D Last2D { get; private set; }

    public ContactRecord3D Last3D { get; private set; }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine, and the format
    /// drops trailing zeros: (0.7071, 1) becomes "(0.71,1)".
    /// </summary>
    public static string Format(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({R(v.X):0.##},{R(v.Y):0.##})");

    public static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({R(v.X):0.##},{R(v.Y):0.##},{R(v.Z):0.##})");

    // Rounded first, then adding zero turns -0 into 0.
    private static float R(float f) => MathF.Round(f, 2) + 0f;

    private void Add(string what, SceneObject other) => Events.Add(Id + " " + what + " " + other.Name);

    public void ContactBegan2D(in ContactRecord2D contact) { Last2D = contact; Add("began2D", contact.OtherObject); }
    public void ContactContinued2D(in ContactRecord2D contact) { Last2D = contact; if (RecordStays) Add("continued2D", contact.OtherObject); }
    public void ContactEnded2D(in ContactRecord2D contact) { Last2D = contact; Add("ended2D", contact.OtherObject); }
    public void ContactBegan3D(in ContactRecord3D contact) { Last3D = contact; Add("began3D", contact.OtherObject); }
    public void ContactContinued3D(in ContactRecord3D contact) { Last3D = contact; if (RecordStays) Add("continued3D", contact.OtherObject); }
    public void ContactEnded3D(in ContactRecord3D contact) { Last3D = contact; Add("ended3D", contact.OtherObject); }
    public void TriggerEntered2D(ContactShape2D other) => Add("entered2D", other.Owner);
    public void TriggerStaying2D(ContactShape2D other) { if (RecordStays) Add("staying2D", other.Owner); }
    public void TriggerLeft2D(ContactShape2D other) => Add("left2D", other.Owner);
    public void TriggerEntered3D(ContactShape3D other) => Add("entered3D", other.Owner);
    /// <summary>
    /// There is no method for staying in 3D, so that event runs the interface's default and adds no
    /// line.
    /// </summary>
    public void TriggerLeft3D(ContactShape3D other) => Add("left3D", other.Owner);
}
