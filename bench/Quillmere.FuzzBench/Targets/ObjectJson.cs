/*
 * Writes random scene objects as JSON text straight into a caller's StringBuilder, with choices
 * drawn from the caller's Random. Object writes one entry and calls itself for children, with
 * Component, Numbers and Number filling in the parts. Commas are placed by hand: a mandatory first
 * property lets each optional one begin with its own comma, and arrays put one before every
 * element but the first. The object count travels by reference through the recursion, so it covers
 * the whole tree.
 */
using System.Globalization;
using System.Text;

namespace Quillmere.FuzzBench.Targets;

/// <summary>Random object entries of scene documents and templates: flags, placement, rectangles, components with fields, children.</summary>
internal static class ObjectJson
{
    /// <summary>
    /// A type without a case in Component is written with no fields, so a new entry here needs a
    /// case there only if it should carry some.
    /// </summary>
    private static readonly string[] Types = ["UiImage", "UiText", "UiButton", "UiToggle", "UiSlider", "UiInputField", "UiScrollView", "UiCanvas", "SpriteDrawer", "SceneCamera", "LineDrawer", "AudioSource", "NoSuchType"];

    /// <summary>JSON tokens worth inserting or swapping in: keys, extreme numbers, other kinds of value.</summary>
    public static readonly IReadOnlyList<byte[]> Tokens =
        new[]
        {
            "\"name\"", "\"tag\"", "\"layer\"", "\"active\"", "\"position\"", "\"rotation\"", "\"scale\"", "\"components\"", "\"children\"",
            "\"rect\"", "\"anchorMin\"", "\"pivot\"", "\"size\"", "\"fields\"", "\"type\"", "\"asset\"", "\"object\"", "\"component\"", "\"objects\"",
            "1e39", "-1e39", "1e400", "-0", "2147483648", "-2147483649", "0.5", "[]", "{}", "null", "true", "\"\"", "\"..\"", "\"/\"", "[1,2,3]", "[0,0]",
            "{\"asset\":\"a/b.png\"}", "\\uD800", "\\uDE00", "\\u0000", "{\"object\":\"\"}", "{\"object\":\"x/y\",\"component\":\"UiRect\"}", "\"UiImage\"", "\"UiText\"", "\"UiSlider\"",
        }.Select(Encoding.UTF8.GetBytes).ToArray();

    /// <summary>One object with up to <paramref name="depth"/> levels of children; the number of objects written is counted.</summary>
    public static void Object(StringBuilder json, Random random, int depth, bool rects, ref int objects)
    {
        // Adds to the caller's count and never resets it: a root with two childless children adds
        // 3.
        objects++;
        // Names go between the quotes unescaped, so Texts.Name must give only characters that JSON
        // allows there. The name is written every time, which is why all later properties can
        // start with a comma.
        json.Append("{\"name\":\"").Append(Texts.Name(random, 6)).Append('"');
        if (random.Next(4) == 0) json.Append(",\"tag\":\"").Append(Texts.Name(random, 4)).Append('"');
        if (random.Next(4) == 0) json.Append(",\"layer\":").Append(random.Next(0, 32));
        if (random.Next(4) == 0) json.Append(",\"active\":").Append(random.Next(3) == 0 ? "false" : "true");
        if (random.Next(3) == 0) json.Append(",\"position\":").Append(Numbers(random, 3));
        if (random.Next(4) == 0) json.Append(",\"rotation\":").Append(Numbers(random, 3));
        if (random.Next(4) == 0) json.Append(",\"scale\":").Append(Numbers(random, 3));
        if (rects && random.Next(2) == 0)
        {
            // The size comes first in every rectangle, so either, both or neither of the optional
            // parts below may follow it.
            json.Append(",\"rect\":{\"size\":").Append(Numbers(random, 2));
            if (random.Next(2) == 0) json.Append(",\"anchorMin\":[0,0],\"anchorMax\":[1,1]");
            if (random.Next(2) == 0) json.Append(",\"pivot\":[0.5,1],\"anchoredPosition\":").Append(Numbers(random, 2));
            json.Append('}');
        }
        // Up to three components, each type drawn independently, so one object can hold the same
        // type twice. At zero the property is left out rather than written as an empty array.
        var components = random.Next(0, 4);
        if (components > 0)
        {
            json.Append(",\"components\":[");
            for (var i = 0; i < components; i++)
            {
                if (i > 0) json.Append(',');
                Component(json, random);
            }
            json.Append(']');
        }
        // Depth falls by one per level and ends the recursion at zero. With at most three children
        // each, depth 2 gives no more than 1 + 3 + 9 = 13 objects.
        var children = depth > 0 ? random.Next(0, 4) : 0;
        if (children > 0)
        {
            json.Append(",\"children\":[");
            for (var i = 0; i < children; i++)
            {
                if (i > 0) json.Append(',');
                Object(json, random, depth - 1, rects, ref objects);
            }
            json.Append(']');
        }
        json.Append('}');
    }

    private static void Component(StringBuilder json, Random random)
    {
        var type = Types[random.Next(Types.Length)];
        json.Append("{\"type\":\"").Append(type).Append('"');
        // Fields are gathered first because any of them may be missing; joining them afterwards
        // puts commas only between those present.
        var fields = new List<string>();
        switch (type)
        {
            case "UiImage":
                fields.Add("\"colour\":" + Numbers(random, 4));
                if (random.Next(2) == 0) fields.Add("\"sprite\":{\"asset\":\"ui/" + Texts.Name(random, 5) + ".png\"}");
                break;
            case "UiText":
                // Random text may hold quotes, backslashes or control characters, so the
                // serializer escapes it and adds the surrounding quotes.
                fields.Add("\"text\":" + System.Text.Json.JsonSerializer.Serialize(Texts.Random(random, 12)));
                fields.Add("\"fontSize\":" + random.Next(1, 60));
                if (random.Next(2) == 0) fields.Add("\"alignment\":\"MiddleCentre\"");
                break;
            case "UiSlider":
                fields.Add("\"value\":" + Number(random));
                break;
            case "UiButton":
                if (random.Next(2) == 0) fields.Add("\"targetGraphic\":{\"object\":\"\"}");
                break;
            case "UiToggle":
                fields.Add("\"isOn\":" + (random.Next(2) == 0 ? "true" : "false"));
                break;
        }
        // With no fields the property is omitted, as in {"type":"LineDrawer"}.
        if (fields.Count > 0) json.Append(",\"fields\":{").Append(string.Join(",", fields)).Append('}');
        json.Append('}');
    }

    private static string Numbers(Random random, int count) => "[" + string.Join(",", Enumerable.Range(0, count).Select(_ => Number(random))) + "]";

    /// <summary>
    /// One draw in six is a whole number from -5 to 4; the rest lie between -200 and 200 with up to
    /// three decimals. The invariant culture matters: a decimal comma would turn one array element
    /// into two.
    /// </summary>
    private static string Number(Random random) =>
        random.Next(6) == 0 ? random.Next(-5, 5).ToString(CultureInfo.InvariantCulture) : (random.NextDouble() * 400 - 200).ToString("0.###", CultureInfo.InvariantCulture);
}
