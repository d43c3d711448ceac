using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using StbImageWriteSharp;

namespace Quillmere.GameServer;

/// <summary>
/// The snake game's HTTP routes: /snake/avatar?id=N, a player's round avatar (a PNG drawn here, one look per
/// number), and /snake/scores, every snake's score as JSON.
/// </summary>
public static class SnakeRoutes
{
    public const string Avatar = "/snake/avatar";
    public const string ScoresRoute = "/snake/scores";
    private const int Side = 96;

    // Face colours of the avatars, by number.
    private static readonly uint[] Colours = [0x4FC3F7, 0xFF8A65, 0x81C784, 0xBA68C8, 0xFFD54F, 0xE57373, 0x4DB6AC, 0x9575CD];

    public static void Map(IEndpointRouteBuilder endpoints, SnakeHost host)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        ArgumentNullException.ThrowIfNull(host);
        endpoints.MapGet(Avatar, context =>
        {
            var id = int.TryParse(context.Request.Query["id"], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
            context.Response.ContentType = "image/png";
            var png = AvatarPng(id);
            context.Response.ContentLength = png.Length;
            return context.Response.Body.WriteAsync(png).AsTask();
        });
        endpoints.MapGet(ScoresRoute, context =>
        {
            using var body = new MemoryStream();
            using (var json = new Utf8JsonWriter(body))
            {
                json.WriteStartObject();
                json.WriteNumber("ticks", host.Ticks);
                json.WriteStartArray("snakes");
                foreach (var s in host.Scores())
                {
                    json.WriteStartObject();
                    json.WriteNumber("id", s.Id);
                    json.WriteString("name", s.Name);
                    json.WriteNumber("score", s.Score);
                    json.WriteNumber("eaten", s.Eaten);
                    json.WriteNumber("kills", s.Kills);
                    json.WriteBoolean("bot", s.Bot);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            context.Response.ContentType = "application/json; charset=utf-8";
            return context.Response.Body.WriteAsync(body.ToArray()).AsTask();
        });
    }

    /// <summary>A round face on a clear background: a shaded disc of the number's colour, two eyes and a smile.</summary>
    public static byte[] AvatarPng(int id)
    {
        var colour = Colours[(id % Colours.Length + Colours.Length) % Colours.Length];
        var pixels = new byte[Side * Side * 4];
        const float c = Side / 2f, r = Side / 2f - 3f;
        for (var y = 0; y < Side; y++)
        for (var x = 0; x < Side; x++)
        {
            float px = x + 0.5f - c, py = y + 0.5f - c;
            var d = MathF.Sqrt(px * px + py * py);
            var cover = Math.Clamp(r - d + 0.5f, 0f, 1f);
            if (cover <= 0f) continue;
            // Lighter toward the upper left, a darker rim.
            var light = 1.15f - 0.35f * ((px + py) / (2 * r) + 0.5f);
            if (d > r - 4f) light *= 0.72f;
            float red = (colour >> 16 & 0xFF) * light, green = (colour >> 8 & 0xFF) * light, blue = (colour & 0xFF) * light;
            // Eyes: white with a dark pupil that looks to the right; the mouth an arc below.
            foreach (var ex in new[] { -15f, 15f })
            {
                var de = MathF.Sqrt((px - ex) * (px - ex) + (py + 10f) * (py + 10f));
                if (de < 10f) { red = green = blue = 250f; }
                var dp = MathF.Sqrt((px - ex - 3f) * (px - ex - 3f) + (py + 9f) * (py + 9f));
                if (dp < 5f) { red = green = blue = 30f; }
            }
            var dm = MathF.Sqrt(px * px + (py - 6f) * (py - 6f));
            if (py > 12f && dm > 17f && dm < 22f && MathF.Abs(px) < 17f) { red = 60f; green = 30f; blue = 30f; }
            var i = (y * Side + x) * 4;
            pixels[i] = (byte)Math.Clamp(red, 0, 255);
            pixels[i + 1] = (byte)Math.Clamp(green, 0, 255);
            pixels[i + 2] = (byte)Math.Clamp(blue, 0, 255);
            pixels[i + 3] = (byte)(cover * 255);
        }
        using var file = new MemoryStream();
        new ImageWriter().WritePng(pixels, Side, Side, ColorComponents.RedGreenBlueAlpha, file);
        return file.ToArray();
    }

    /// <summary>Text of the scores for the log: "id name score" per snake.</summary>
    public static string Describe(SnakeHost host)
    {
        var text = new StringBuilder();
        foreach (var s in host.Scores()) text.Append(s.Id).Append(' ').Append(s.Name).Append(' ').Append(s.Score).Append("; ");
        return text.ToString();
    }
}
