using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.Builder;
using StbImageWriteSharp;

namespace Quillmere.GameServer;

/// <summary>
/// The game server's picture endpoint for the host's image cache: generated PNG and JPG pictures, or the files of the
/// image folder, with the faults of <see cref="HttpRoutes"/> (status, stall, rate) and "cut=N", which sends only the
/// first N bytes as a complete answer, so a client gets a broken picture. Other query fields are ignored, so tests
/// can make any number of distinct addresses for one picture.
/// </summary>
public static class HttpImageRoutes
{
    /// <summary>GET: a picture; see the class summary and the README.</summary>
    public const string Image = "/http/image";

    private const int MostSide = 2048;

    /// <summary>Maps the endpoint onto the route builder.</summary>
    public static void Map(IEndpointRouteBuilder endpoints, HttpEndpoint endpoint)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        ArgumentNullException.ThrowIfNull(endpoint);
        endpoints.MapGet(Image, context => AnswerImage(context, endpoint));
    }

    /// <summary>
    /// A generated picture's pixels, RGBA rows top to bottom: the colour everywhere, with deterministic noise of up to
    /// ±<paramref name="grain"/> on red, green and blue (alpha stays), so the encoded file grows with the grain.
    /// </summary>
    public static byte[] Pixels(int width, int height, uint rgba, int grain)
    {
        var pixels = new byte[width * height * 4];
        var state = 2463534242u;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            for (var c = 0; c < 3; c++)
            {
                var value = (int)(rgba >> (24 - 8 * c) & 0xFF);
                if (grain > 0)
                {
                    state ^= state << 13; state ^= state >> 17; state ^= state << 5;
                    value += (int)(state % (uint)(2 * grain + 1)) - grain;
                }
                pixels[i + c] = (byte)Math.Clamp(value, 0, 255);
            }
            pixels[i + 3] = (byte)(rgba & 0xFF);
        }
        return pixels;
    }

    /// <summary>The encoded file of a generated picture: PNG (RGBA) or JPG (RGB, quality 90).</summary>
    public static byte[] Encode(int width, int height, uint rgba, int grain, bool jpg)
    {
        var pixels = Pixels(width, height, rgba, grain);
        using var file = new MemoryStream();
        var writer = new ImageWriter();
        if (jpg) writer.WriteJpg(pixels, width, height, ColorComponents.RedGreenBlueAlpha, file, 90);
        else writer.WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, file);
        return file.ToArray();
    }

    private static Task AnswerImage(HttpContext context, HttpEndpoint endpoint)
    {
        var query = context.Request.Query;
        var cut = HttpRoutes.Number(query["cut"], int.MaxValue);
        if (cut < 0) return HttpRoutes.Refuse(context, endpoint, "cut must be a byte count");
        byte[] body;
        string type;
        if (query["file"].ToString() is { Length: > 0 } name)
        {
            if (FilePath(endpoint.ImageFolder, name, out var why) is not { } path) return HttpRoutes.Refuse(context, endpoint, why);
            body = File.ReadAllBytes(path);
            type = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg";
        }
        else
        {
            var width = HttpRoutes.Number(query["w"], 64);
            var height = HttpRoutes.Number(query["h"], 64);
            var grain = HttpRoutes.Number(query["grain"], 0);
            var format = query["format"].ToString();
            if (width is < 1 or > MostSide || height is < 1 or > MostSide || grain is < 0 or > 255 || format is not ("" or "png" or "jpg")
                || !TryColour(query["colour"].ToString(), out var colour))
                return HttpRoutes.Refuse(context, endpoint, "w and h must be 1 to " + MostSide + ", grain 0 to 255, format png or jpg, colour RRGGBB or RRGGBBAA");
            var jpg = format == "jpg";
            body = Encode(width, height, colour, grain, jpg);
            type = jpg ? "image/jpeg" : "image/png";
        }
        if (cut < body.Length) body = body[..cut];
        return HttpRoutes.Answer(context, endpoint, body, type);
    }

    // A bare file name of a PNG or JPG inside the folder: nothing a query says may reach outside it.
    private static string? FilePath(string? folder, string name, out string why)
    {
        why = "";
        if (folder == null) { why = "the server has no image folder; start it with --http-images DIR"; return null; }
        var extension = Path.GetExtension(name).ToLowerInvariant();
        if (name != Path.GetFileName(name) || name.Contains('\\') || name is "." or ".." || extension is not (".png" or ".jpg" or ".jpeg"))
        {
            why = "file must be the bare name of a .png, .jpg or .jpeg file of the image folder";
            return null;
        }
        var path = Path.Combine(folder, name);
        if (!File.Exists(path)) { why = "the image folder has no file '" + name + "'"; return null; }
        return path;
    }

    private static bool TryColour(string text, out uint rgba)
    {
        rgba = 0x3366CCFF;
        if (text.Length == 0) return true;
        if (text.Length is not (6 or 8) || !uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value)) return false;
        rgba = text.Length == 6 ? value << 8 | 0xFF : value;
        return true;
    }
}
