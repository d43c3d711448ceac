/*
 * Fetches pictures from a running game server over loopback and decodes them with the engine's own
 * TextureFiles, so that encoder, HTTP answer and decoder are checked together. Each test case gets
 * its own temporary folder tree, server and client, built in the constructor and removed in
 * Dispose. The queries either describe a picture to generate, name a file in the image folder, or
 * ask for a fault such as a status, a cut or a stall.
 */
using Quillmere.Engine;
using Quillmere.GameServer;

namespace Quillmere.Tests.Net;

/// <summary>The development game server's pictures on 127.0.0.1: generated or from its image folder, with the faults a query names.</summary>
public sealed class GameServerImageTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);
    /// <summary>
    /// The random part keeps cases that run at the same time out of each other's folders.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "qm-images-" + Guid.NewGuid().ToString("N"));
    private readonly string folder;
    private readonly GameServer.GameServer server;
    private readonly HttpClient http = new() { Timeout = Wait };

    public GameServerImageTests()
    {
        // The image folder lies one level below root, so that outside.png can exist next to it and
        // be reached only through "..".
        folder = Path.Combine(root, "images");
        Directory.CreateDirectory(folder);
        // Opaque red, 8 by 4, which the file=face.png row expects back.
        File.WriteAllBytes(Path.Combine(folder, "face.png"), HttpImageRoutes.Encode(8, 4, 0xFF0000FF, 0, jpg: false));
        // It exists inside the folder, so its refusal cannot come from a missing file.
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a picture");
        File.WriteAllText(Path.Combine(root, "outside.png"), "outside");
        server = new GameServer.GameServer(new GameServerOptions { HttpPort = 0, HttpImageFolder = folder }, _ => { });
        server.Start();
    }

    public void Dispose()
    {
        // The server goes before the folder it serves from is deleted; deleting root also removes
        // outside.png.
        http.Dispose();
        server.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private string Url(string query) => "http://127.0.0.1:" + server.HttpPort + HttpImageRoutes.Image + query;

    /// <summary>
    /// Six colour digits give an opaque picture; eight end with the alpha, so 11223380 has alpha
    /// 0x80, or 128. The empty query shows the defaults: a 64 by 64 PNG of 3366CC.
    /// </summary>
    [Theory]
    [InlineData("?w=20&h=10&colour=00FF00", "image/png", 20, 10, 0, 255, 0, 255)]
    [InlineData("?w=8&h=8&colour=11223380&id=7", "image/png", 8, 8, 0x11, 0x22, 0x33, 0x80)]
    [InlineData("?w=16&h=16&format=jpg&colour=F08C14", "image/jpeg", 16, 16, 240, 140, 20, 255)]
    [InlineData("?file=face.png", "image/png", 8, 4, 255, 0, 0, 255)]
    [InlineData("", "image/png", 64, 64, 0x33, 0x66, 0xCC, 255)]
    public async Task Pictures_decode_to_the_size_and_colour_the_query_names(string query, string type, int width, int height, int r, int g, int b, int a)
    {
        using var response = await http.GetAsync(Url(query));
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        var texture = TextureFiles.Decode(await response.Content.ReadAsByteArrayAsync(), query);
        Assert.Equal((width, height), (texture.Width, texture.Height));
        // The channels are fractions from 0 to 1, hence the factor 255 below; the middle pixel
        // stands for the flat picture.
        var p = texture.ReadPixel(width / 2, height / 2);
        // JPG rounds colours a little.
        Assert.InRange(Math.Abs(p.R * 255 - r), 0, 4);
        Assert.InRange(Math.Abs(p.G * 255 - g), 0, 4);
        Assert.InRange(Math.Abs(p.B * 255 - b), 0, 4);
        // Alpha gets no tolerance: PNG keeps it exactly and JPG has none, so it reads as 255.
        // Rounding matters because 128 / 255 * 255 in floats may land just under 128.
        Assert.Equal(a, (int)MathF.Round(p.A * 255));
    }

    [Fact]
    public async Task Grain_makes_the_file_larger_and_cut_sends_a_broken_picture_whole()
    {
        // A flat 32 by 32 picture compresses to very little, while grain leaves the encoder hardly
        // anything to repeat.
        var plain = await http.GetByteArrayAsync(Url("?w=32&h=32"));
        var grainy = await http.GetByteArrayAsync(Url("?w=32&h=32&grain=40"));
        Assert.True(plain.Length < 1024, plain.Length + " bytes");
        Assert.True(grainy.Length > 2048, grainy.Length + " bytes");

        var cut = await http.GetByteArrayAsync(Url("?w=32&h=32&grain=40&cut=500"));
        // Comparing two separate answers works only if the same size and grain produce the same
        // bytes each time. The download itself succeeds, so the 500 bytes form a complete HTTP
        // answer and the damage shows only on decoding.
        Assert.Equal(grainy[..500], cut);
        Assert.Throws<InvalidDataException>(() => TextureFiles.Decode(cut, "cut"));
    }

    /// <summary>
    /// The widths 0 and 4000 lie on either side of the permitted range. The parent path is tried
    /// both plain and with an escaped slash, since the two reach the server as different text.
    /// </summary>
    [Theory]
    [InlineData("?w=0", 400)]
    [InlineData("?w=4000", 400)]
    [InlineData("?colour=red", 400)]
    [InlineData("?format=gif", 400)]
    [InlineData("?file=notes.txt", 400)]
    [InlineData("?file=../outside.png", 400)]
    [InlineData("?file=..%2Foutside.png", 400)]
    [InlineData("?file=missing.png", 400)]
    [InlineData("?status=503", 503)]
    public async Task Bad_queries_are_refused_and_statuses_answered(string query, int status)
    {
        using var response = await http.GetAsync(Url(query));
        Assert.Equal(status, (int)response.StatusCode);
        // An answer may carry no content type at all; the fallback accepts that, while a picture
        // type still fails.
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.MediaType ?? "text/plain");
    }

    [Fact]
    public async Task A_stalled_picture_sends_nothing_until_the_client_leaves()
    {
        // Cancelling this token plays the part of a client that goes away.
        using var cancel = new CancellationTokenSource();
        var get = http.GetAsync(Url("?stall=headers"), cancel.Token);
        // Waits until the server has the request in its stall, so that the cancellation hits a
        // waiting answer and not a connection still being made.
        var until = DateTime.UtcNow + Wait;
        while (server.Http!.Stalled == 0 && DateTime.UtcNow < until) await Task.Delay(5);
        Assert.Equal(1, server.Http.Stalled);
        Assert.False(get.IsCompleted);
        await cancel.CancelAsync();
        // HttpClient throws a type derived from OperationCanceledException, which the exact
        // Assert.Throws would reject.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => get);
    }
}
