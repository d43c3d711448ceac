/*
 * Turns the JSON object of animations into Animation objects and adds them to _data.
 * ReadAnimations hands the sections of an animation to a reader for that kind, and the readers put
 * their timelines in one shared list. Names of bones, slots, skins, constraints and events are
 * looked up in _data, so those must have been added before this runs. The readers share a path:
 * Keys checks the list, Times reads the key times, and for curve timelines FillCurves stores the
 * values before ReadCurves works out the Bezier handles. Place strings such as
 * "animations.walk.bones.arm.rotate[2]" are built on the way down so that Bad can point at the
 * faulty spot.
 */
using System.Text.Json;

namespace Quillmere.Engine.Skeletons;

public sealed partial class SkeletonJsonReader
{
    /// <summary>
    /// Sections that are absent add no timelines, so an empty animation object still becomes an
    /// Animation, with duration 0.
    /// </summary>
    private void ReadAnimations(JsonElement animations)
    {
        if (animations.ValueKind != JsonValueKind.Object) throw Bad("animations", "is not an object of animations by name");
        foreach (var a in animations.EnumerateObject())
        {
            var place = "animations." + a.Name;
            if (a.Value.ValueKind != JsonValueKind.Object) throw Bad(place, "is not an animation object");
            var timelines = new List<Timeline>();
            var root = a.Value;
            if (root.TryGetProperty("bones", out var bones)) ReadBoneTimelines(bones, place + ".bones", timelines);
            if (root.TryGetProperty("slots", out var slots)) ReadSlotTimelines(slots, place + ".slots", timelines);
            if (root.TryGetProperty("ik", out var ik)) ReadIkTimelines(ik, place + ".ik", timelines);
            if (root.TryGetProperty("transform", out var transform)) ReadTransformTimelines(transform, place + ".transform", timelines);
            if (root.TryGetProperty("deform", out var deform)) ReadDeformTimelines(deform, place + ".deform", false, timelines);
            if (root.TryGetProperty("attachments", out var attachments)) ReadDeformTimelines(attachments, place + ".attachments", true, timelines);
            // Both spellings of the property are accepted, with "drawOrder" tried first; error
            // messages give the place as ".drawOrder" for either.
            if (root.TryGetProperty("drawOrder", out var order) || root.TryGetProperty("draworder", out order)) timelines.Add(ReadDrawOrder(order, place + ".drawOrder"));
            if (root.TryGetProperty("events", out var events)) timelines.Add(ReadEventKeys(events, place + ".events"));
            // The animation lasts as long as its longest timeline: timelines of 0.5, 2 and 1.2
            // give 2.
            var duration = 0f;
            foreach (var t in timelines) duration = MathF.Max(duration, t.Duration);
            // JSON enumeration yields a repeated property name twice, and Add would then keep both
            // animations in the list while lookup by name found only the later one, so a repeat is
            // refused before adding.
            if (_data.FindAnimation(a.Name) != null) throw Bad(place, "animation '" + a.Name + "' is named twice");
            _data.Add(new Animation(a.Name, timelines.ToArray(), duration));
        }
    }

    /// <summary>
    /// This is an iterator, so the object check runs when a caller's foreach asks for the first
    /// member, not when Members is called. The place it yields is the parent's place with the
    /// member's name appended, ready to be passed to the next level down.
    /// </summary>
    private IEnumerable<(string Name, JsonElement Value, string Place)> Members(JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad(place, "is not an object");
        foreach (var m in e.EnumerateObject()) yield return (m.Name, m.Value, place + "." + m.Name);
    }

    /// <summary>
    /// Walks two levels, bone name and then timeline type, and makes one BoneTimeline for each type
    /// that is played. The timeline refers to its bone by index, not by name.
    /// </summary>
    private void ReadBoneTimelines(JsonElement bones, string place, List<Timeline> into)
    {
        foreach (var (boneName, timelines, bonePlace) in Members(bones, place))
        {
            var bone = _data.FindBone(boneName) ?? throw Bad(bonePlace, "bone '" + boneName + "' does not exist");
            foreach (var (type, keys, at) in Members(timelines, bonePlace))
            {
                BoneTimelineKind kind;
                switch (type)
                {
                    case "rotate": kind = BoneTimelineKind.Rotate; break;
                    case "translate": kind = BoneTimelineKind.Translate; break;
                    case "translatex": kind = BoneTimelineKind.TranslateX; break;
                    case "translatey": kind = BoneTimelineKind.TranslateY; break;
                    case "scale": kind = BoneTimelineKind.Scale; break;
                    case "scalex": kind = BoneTimelineKind.ScaleX; break;
                    case "scaley": kind = BoneTimelineKind.ScaleY; break;
                    case "shear": kind = BoneTimelineKind.Shear; break;
                    case "shearx": kind = BoneTimelineKind.ShearX; break;
                    case "sheary": kind = BoneTimelineKind.ShearY; break;
                    // Skipping happens before Keys is called, so the content of this timeline is
                    // not checked either.
                    case "inherit": continue; // changes of inheritance mode are not played
                    default: throw Bad(at, "'" + type + "' is not a bone timeline");
                }
                var list = Keys(keys, at);
                var timeline = new BoneTimeline(kind, bone.Index, Times(list, at));
                // What a key means when it leaves a value out: 1 for the scale kinds, 0 for the
                // others. A scale key with only x = 2 gives (2, 1), and a translate key with only
                // x = 5 gives (5, 0).
                var scale = kind is BoneTimelineKind.Scale or BoneTimelineKind.ScaleX or BoneTimelineKind.ScaleY ? 1f : 0f;
                // FillCurves calls this once per key and channel. Rotation takes "value", then
                // "angle", then 0; the two-axis kinds read "x" for channel 0 and "y" for the
                // other; the single-axis kinds read "value".
                FillCurves(timeline, list, at, (key, channel, keyPlace) => kind switch
                {
                    BoneTimelineKind.Rotate => Number(key, "value", Number(key, "angle", 0, keyPlace), keyPlace),
                    BoneTimelineKind.Translate or BoneTimelineKind.Scale or BoneTimelineKind.Shear => Number(key, channel == 0 ? "x" : "y", scale, keyPlace),
                    _ => Number(key, "value", scale, keyPlace),
                });
                into.Add(timeline);
            }
        }
    }

    /// <summary>
    /// Attachment keys hold names, which cannot be interpolated, so they bypass FillCurves and get
    /// a timeline of their own. The other slot timelines are colours and go through the curve path.
    /// </summary>
    private void ReadSlotTimelines(JsonElement slots, string place, List<Timeline> into)
    {
        foreach (var (slotName, timelines, slotPlace) in Members(slots, place))
        {
            var slot = _data.FindSlot(slotName) ?? throw Bad(slotPlace, "slot '" + slotName + "' does not exist");
            foreach (var (type, keys, at) in Members(timelines, slotPlace))
            {
                var list = Keys(keys, at);
                if (type == "attachment")
                {
                    var names = new string?[list.Length];
                    for (var i = 0; i < list.Length; i++)
                    {
                        names[i] = Text(list[i], "name", at + "[" + i + "]");
                        // A key without a name stays null in the array and skips this check; a
                        // name that is given is checked now, while its place in the file is still
                        // known.
                        if (names[i] is { } key) RequireAttachment(slot, key, at + "[" + i + "].name");
                    }
                    into.Add(new AttachmentTimeline(slot.Index, Times(list, at), names));
                    continue;
                }
                SlotColourKind kind = type switch
                {
                    "rgba" or "color" => SlotColourKind.Rgba,
                    "rgb" => SlotColourKind.Rgb,
                    "alpha" => SlotColourKind.Alpha,
                    "rgba2" or "twoColor" => SlotColourKind.Rgba2,
                    "rgb2" => SlotColourKind.Rgb2,
                    _ => throw Bad(at, "'" + type + "' is not a slot timeline"),
                };
                var timeline = new SlotColourTimeline(kind, slot.Index, Times(list, at));
                // The callback returns one channel at a time, so a key's hex text is parsed again
                // for each channel. Alpha alone has a default, 1; the colour texts go through
                // Required.
                FillCurves(timeline, list, at, (key, channel, keyPlace) =>
                {
                    if (kind == SlotColourKind.Alpha) return Number(key, "value", 1, keyPlace);
                    var two = kind is SlotColourKind.Rgba2 or SlotColourKind.Rgb2;
                    // Light channels come first and dark ones follow. Rgb2 has no light alpha, so
                    // its dark colour starts at channel 3 and that of Rgba2 at channel 4: channel
                    // 4 is dark green in Rgb2 but dark red in Rgba2.
                    var lightChannels = kind is SlotColourKind.Rgb2 ? 3 : 4;
                    if (two && channel >= lightChannels) return Channel(Hex(Required(key, "dark", keyPlace), keyPlace + ".dark"), channel - lightChannels);
                    return Channel(Hex(Required(key, two ? "light" : "color", keyPlace), keyPlace), channel);
                });
                into.Add(timeline);
            }
        }
    }

    private static float Channel(Colour c, int channel) => channel switch { 0 => c.R, 1 => c.G, 2 => c.B, _ => c.A };

    /// <summary>
    /// Mix and softness are curve channels; the three flags are stored per key beside them, since a
    /// yes or no has no values in between. The timeline holds the constraint's position in
    /// _data.IkConstraints, so that list must not be reordered afterwards.
    /// </summary>
    private void ReadIkTimelines(JsonElement ik, string place, List<Timeline> into)
    {
        foreach (var (name, keys, at) in Members(ik, place))
        {
            var index = _data.IkConstraints.FindIndex(c => c.Name == name);
            if (index < 0) throw Bad(at, "IK constraint '" + name + "' does not exist");
            var setup = _data.IkConstraints[index];
            var list = Keys(keys, at);
            var timeline = new IkConstraintTimeline(index, Times(list, at));
            FillCurves(timeline, list, at, (key, channel, keyPlace) => channel == 0 ? Number(key, "mix", 1, keyPlace) : Number(key, "softness", 0, keyPlace));
            for (var i = 0; i < list.Length; i++)
            {
                var keyPlace = at + "[" + i + "]";
                // A key without a bend direction keeps the constraint's own.
                timeline.BendPositive[i] = Flag(list[i], "bendPositive", setup.BendPositive, keyPlace);
                timeline.Compress[i] = Flag(list[i], "compress", false, keyPlace);
                timeline.Stretch[i] = Flag(list[i], "stretch", false, keyPlace);
            }
            into.Add(timeline);
        }
    }

    /// <summary>
    /// The timeline refers to its constraint by position in _data.TransformConstraints, and missing
    /// mixes count as 1.
    /// </summary>
    private void ReadTransformTimelines(JsonElement transform, string place, List<Timeline> into)
    {
        foreach (var (name, keys, at) in Members(transform, place))
        {
            var index = _data.TransformConstraints.FindIndex(c => c.Name == name);
            if (index < 0) throw Bad(at, "transform constraint '" + name + "' does not exist");
            var list = Keys(keys, at);
            var timeline = new TransformConstraintTimeline(index, Times(list, at));
            // With _v3 set, one translateMix feeds channels 1 and 2 and one scaleMix feeds 3 and
            // 4. Otherwise the axes have their own properties, and a missing Y takes the X value:
            // a key with only mixX = 0.5 gives 0.5 for both axes.
            FillCurves(timeline, list, at, (key, channel, p) => _v3
                ? channel switch
                {
                    0 => Number(key, "rotateMix", 1, p),
                    1 or 2 => Number(key, "translateMix", 1, p),
                    3 or 4 => Number(key, "scaleMix", 1, p),
                    _ => Number(key, "shearMix", 1, p),
                }
                : channel switch
                {
                    0 => Number(key, "mixRotate", 1, p),
                    1 => Number(key, "mixX", 1, p),
                    2 => Number(key, "mixY", Number(key, "mixX", 1, p), p),
                    3 => Number(key, "mixScaleX", 1, p),
                    4 => Number(key, "mixScaleY", Number(key, "mixScaleX", 1, p), p),
                    _ => Number(key, "mixShearY", 1, p),
                });
            into.Add(timeline);
        }
    }

    // 3.8 and 4.0: deform.{skin}.{slot}.{attachment}: keys; 4.1 on: attachments.{skin}.{slot}.{attachment}.deform: keys.
    private void ReadDeformTimelines(JsonElement skins, string place, bool nested, List<Timeline> into)
    {
        // Skin, slot and attachment key together pick out one mesh, and the timeline is tied to
        // that mesh, so the skin has to exist and what it holds under that key has to be a
        // MeshAttachment. Anything else, including no attachment at all, is an error.
        foreach (var (skinName, slots, skinPlace) in Members(skins, place))
        {
            var skin = _data.FindSkin(skinName) ?? throw Bad(skinPlace, "skin '" + skinName + "' does not exist");
            foreach (var (slotName, attachments, slotPlace) in Members(slots, skinPlace))
            {
                var slot = _data.FindSlot(slotName) ?? throw Bad(slotPlace, "slot '" + slotName + "' does not exist");
                foreach (var (key, value, at) in Members(attachments, slotPlace))
                {
                    var keys = value;
                    var keysPlace = at;
                    if (nested)
                    {
                        if (value.ValueKind != JsonValueKind.Object) throw Bad(at, "is not an object of attachment timelines");
                        if (!value.TryGetProperty("deform", out keys)) continue; // sequence timelines are not played
                        keysPlace = at + ".deform";
                    }
                    if (skin.GetAttachment(slot.Index, key) is not MeshAttachment mesh)
                        throw Bad(at, "attachment '" + key + "' is not a mesh of skin '" + skinName + "' in slot '" + slotName + "'");
                    var list = Keys(keys, keysPlace);
                    var length = mesh.DeformLength;
                    var offsets = new float[list.Length][];
                    for (var i = 0; i < list.Length; i++)
                    {
                        var keyPlace = keysPlace + "[" + i + "]";
                        var vertices = Floats(list[i], "vertices", keyPlace, required: false);
                        var offset = (int)Number(list[i], "offset", 0, keyPlace);
                        if (offset < 0 || offset + vertices.Length > length)
                            throw Bad(keyPlace, "offset " + offset + " and " + vertices.Length + " values do not fit the mesh's " + length + " vertex values");
                        // The amount spent is the mesh's full length, not the number of values in
                        // the key, because even a key with two numbers gets a full array. Keep
                        // this ahead of the allocation so that the cost is counted first.
                        Spend(length);
                        // A key may list only the run of values that differ from zero. With length
                        // 8, offset 2 and three values, entries 2 to 4 are filled and the rest
                        // stay 0, so the stored arrays of a timeline all have the same length.
                        var full = new float[length];
                        vertices.CopyTo(full, offset);
                        offsets[i] = full;
                    }
                    var timeline = new DeformTimeline(slot.Index, mesh, Times(list, keysPlace), offsets);
                    // ReadCurves is called directly because the offsets went in through the
                    // constructor and there are no per-channel numbers for FillCurves to read.
                    ReadCurves(timeline, list, keysPlace, fractionValues: true);
                    into.Add(timeline);
                }
            }
        }
    }

    /// <summary>
    /// Turns each key's list of slot moves into a complete order, an array where order[place] is a
    /// slot index. With four slots and slot 0 moved by 2, slot 0 takes place 2, slots 1, 2 and 3
    /// fill the places left, and the result is [1, 2, 0, 3].
    /// </summary>
    private DrawOrderTimeline ReadDrawOrder(JsonElement keys, string place)
    {
        var list = Keys(keys, place);
        var n = _data.Slots.Count;
        var orders = new int[]?[list.Length];
        for (var k = 0; k < list.Length; k++)
        {
            var keyPlace = place + "[" + k + "]";
            // A key without offsets leaves null in orders, which is not the same as an empty list:
            // that one runs through the code below and gives the setup order 0, 1, 2 and so on.
            if (!list[k].TryGetProperty("offsets", out var offsetsValue) || offsetsValue.ValueKind == JsonValueKind.Null) continue;
            var offsets = Array(list[k], "offsets", keyPlace, MaxSlots, required: true);
            var moves = new List<(int Slot, int Offset)>();
            var i = 0;
            foreach (var o in offsets.EnumerateArray())
            {
                var at = keyPlace + ".offsets[" + i++ + "]";
                var slotName = Required(o, "slot", at);
                var slot = _data.FindSlot(slotName) ?? throw Bad(at + ".slot", "slot '" + slotName + "' does not exist");
                moves.Add((slot.Index, (int)Number(o, "offset", 0, at)));
            }
            // The cursor named original only moves forward through the slots, so the moves have to
            // come in ascending slot order, whatever order the file lists them in.
            moves.Sort((a, b) => a.Slot.CompareTo(b.Slot));
            // Moved slots take their places; the others keep their relative order in the places left.
            var order = new int[n];
            // -1 marks a free place. It cannot be 0, which is a valid slot index; both the check
            // for taken places and the final fill rely on the mark.
            System.Array.Fill(order, -1);
            var unchanged = new List<int>(n);
            var original = 0;
            foreach (var (slot, offset) in moves)
            {
                while (original != slot) unchanged.Add(original++);
                // The offset counts from the slot's setup place, and original equals the slot
                // here, so slot 3 with offset -2 goes to place 1.
                var to = original + offset;
                if (to < 0 || to >= n || order[to] != -1) throw Bad(keyPlace, "slot '" + _data.Slots[slot].Name + "' moves by " + offset + " to a place that is outside the order or taken");
                order[to] = original++;
            }
            while (original < n) unchanged.Add(original++);
            var u = unchanged.Count;
            // Filling from the back while taking from the end of unchanged keeps those slots in
            // their relative order. Each move used one place and kept one slot out of unchanged,
            // so the free places and the slots left are equal in number.
            for (var p = n - 1; p >= 0; p--)
            {
                if (order[p] == -1) order[p] = unchanged[--u];
            }
            orders[k] = order;
        }
        return new DrawOrderTimeline(Times(list, place), orders);
    }

    /// <summary>
    /// Starts each event from its EventData and lets the key override single values; what the key
    /// leaves out keeps the data's value. Times are stored in the events, so the timeline takes no
    /// separate array of them.
    /// </summary>
    private EventTimeline ReadEventKeys(JsonElement keys, string place)
    {
        var list = Keys(keys, place);
        var events = new SkeletonEvent[list.Length];
        var times = Times(list, place);
        for (var i = 0; i < list.Length; i++)
        {
            var at = place + "[" + i + "]";
            var name = Required(list[i], "name", at);
            var data = _data.FindEvent(name) ?? throw Bad(at + ".name", "event '" + name + "' does not exist");
            events[i] = new SkeletonEvent(data, times[i])
            {
                Int = (int)Number(list[i], "int", data.Int, at),
                Float = Number(list[i], "float", data.Float, at),
                String = Text(list[i], "string", at) ?? data.String,
                Volume = Number(list[i], "volume", data.Volume, at),
                Balance = Number(list[i], "balance", data.Balance, at),
            };
        }
        return new EventTimeline(events);
    }

    /// <summary>
    /// Checks the whole list up front, so later steps can call TryGetProperty on a key without
    /// testing its kind, which would throw an InvalidOperationException on a non-object. An empty
    /// list passes and gives an empty array. The limit and Spend come before the allocation, and 4L
    /// makes the multiplication long.
    /// </summary>
    private JsonElement[] Keys(JsonElement keys, string place)
    {
        if (keys.ValueKind != JsonValueKind.Array) throw Bad(place, "is not a list of keys");
        var n = keys.GetArrayLength();
        if (n > MaxArray) throw Bad(place, "has " + n + " keys, more than the limit of " + MaxArray);
        Spend(n * 4L);
        var list = new JsonElement[n];
        var i = 0;
        foreach (var k in keys.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Object) throw Bad(place + "[" + i + "]", "is not a key object");
            list[i++] = k;
        }
        return list;
    }

    /// <summary>
    /// Times may repeat but not go back, since neighbouring keys bound a curve segment. A missing
    /// time counts as 0, so it passes on the first key but fails after a key at 0.5.
    /// </summary>
    private float[] Times(JsonElement[] keys, string place)
    {
        var times = new float[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            times[i] = Number(keys[i], "time", 0, place + "[" + i + "]");
            if (i > 0 && times[i] < times[i - 1]) throw Bad(place + "[" + i + "].time", "key time " + times[i] + " comes before the key before it (" + times[i - 1] + ")");
        }
        return times;
    }

    /// <summary>
    /// Values lie key by key with the channels side by side: with two channels, channel 1 of key 3
    /// is at 3 * 2 + 1 = 7. All keys are filled before ReadCurves runs, because it also reads the
    /// value of the key after the current one.
    /// </summary>
    private void FillCurves(CurveTimeline timeline, JsonElement[] keys, string place, Func<JsonElement, int, string, float> value)
    {
        var n = timeline.Channels;
        for (var i = 0; i < keys.Length; i++)
        {
            var keyPlace = place + "[" + i + "]";
            for (var c = 0; c < n; c++) timeline.Values[i * n + c] = value(keys[i], c, keyPlace);
        }
        ReadCurves(timeline, keys, place, fractionValues: false);
    }

    // 4.x: four numbers a channel, times and values as they are. 3.x: one curve for all channels in the unit
    // square ([cx1, cy1, cx2, cy2], or "curve" cx1 with c2..c4). Deform curves give the blend fraction as y.
    private void ReadCurves(CurveTimeline timeline, JsonElement[] keys, string place, bool fractionValues)
    {
        var n = timeline.Channels;
        var times = timeline.Times;
        // A curve describes the stretch from its key to the next one, so the last key is left out
        // and a curve written on it is ignored.
        for (var i = 0; i < keys.Length - 1; i++)
        {
            var keyPlace = place + "[" + i + "].curve";
            // Without a curve, the segment keeps the kind the timeline was constructed with.
            if (!keys[i].TryGetProperty("curve", out var curve) || curve.ValueKind == JsonValueKind.Null) continue;
            if (curve.ValueKind == JsonValueKind.String)
            {
                timeline.Curves[i] = curve.GetString() == "stepped" ? CurveKind.Stepped
                    : curve.GetString() == "linear" ? CurveKind.Linear : throw Bad(keyPlace, "'" + curve.GetString() + "' is not \"stepped\" or a list of numbers");
                continue;
            }
            float[] numbers;
            bool unit;
            if (curve.ValueKind == JsonValueKind.Number)
            {
                // A bare number is the unit-square form whatever _v3 says. Missing parts default
                // to 0, 1 and 1, so a curve of 0.25 alone becomes [0.25, 0, 1, 1].
                numbers = [curve.GetSingle(), Number(keys[i], "c2", 0, place + "[" + i + "]"), Number(keys[i], "c3", 1, place + "[" + i + "]"), Number(keys[i], "c4", 1, place + "[" + i + "]")];
                unit = true;
            }
            else
            {
                numbers = Floats(keys[i], "curve", place + "[" + i + "]", required: true);
                unit = _v3;
                // The unit form has four numbers shared by the channels; the other form has four
                // for each, so a two-channel timeline needs 8.
                if (unit ? numbers.Length != 4 : numbers.Length != 4 * n)
                    throw Bad(keyPlace, "has " + numbers.Length + " numbers; a curve here needs " + (unit ? 4 : 4 * n));
            }
            timeline.Curves[i] = CurveKind.Bezier;
            float t0 = times[i], t1 = times[i + 1];
            for (var c = 0; c < n; c++)
            {
                float v0 = timeline.Values[i * n + c], v1 = timeline.Values[(i + 1) * n + c];
                // Each channel of a segment owns four slots: first handle time and value, then
                // second handle time and value. In a two-channel timeline, key 1 channel 1 starts
                // at (1 * 2 + 1) * 4 = 12. In the file's own list the offset at restarts for each
                // key, and stays 0 when the channels share one curve.
                var b = (i * n + c) * 4;
                var at = unit ? 0 : c * 4;
                // Unit handles are stretched over the segment, so that Bezier holds real times and
                // values for either format. Between times 1 and 3, x = 0.25 becomes 1.5; between
                // values 10 and 30, y = 0.5 becomes 20.
                timeline.Bezier[b] = unit ? t0 + numbers[0] * (t1 - t0) : numbers[at];
                timeline.Bezier[b + 2] = unit ? t0 + numbers[2] * (t1 - t0) : numbers[at + 2];
                // Time and value are scaled separately: a deform curve outside the unit form has
                // real times but a fraction for y, so only its y is stretched.
                var unitY = unit || fractionValues;
                timeline.Bezier[b + 1] = unitY ? v0 + numbers[at + 1] * (v1 - v0) : numbers[at + 1];
                timeline.Bezier[b + 3] = unitY ? v0 + numbers[at + 3] * (v1 - v0) : numbers[at + 3];
            }
        }
    }
}
