using Raylib_cs;

namespace Quillmere.Player.Tests;

/// <summary>
/// Checks a screenshot of the demo for its banner at 10, 98: "Quillmere 演示：正在启动游戏" (gold, 32 px) while the game
/// starts, then "Quillmere 演示 · 内容版本 …" (gold, 22 px) once it runs.
/// </summary>
internal static class BannerAssert
{
    public static void ChineseBannerIsDrawn(string png)
    {
        Assert.True(File.Exists(png), "no screenshot at " + png);
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.True(image.Width > 500 && image.Height > 260, "unexpected size " + image.Width + "x" + image.Height);
            // The Latin word takes roughly the first 100 pixels (160 at the larger size); the Chinese characters follow it.
            var latin = GoldPixels(image, 10, 98, 110, 146);
            var chinese = GoldPixels(image, 180, 98, 560, 146);
            // Between the banner's line and the network status line there is nothing gold.
            var below = GoldPixels(image, 10, 140, 560, 152);
            Assert.True(latin > 150, "too little ink in the Latin part of the banner: " + latin);
            Assert.True(chinese > 600, "too little ink in the Chinese part of the banner: " + chinese);
            Assert.Equal(0, below);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static int GoldPixels(Image image, int x0, int y0, int x1, int y1) =>
        Pixels(image, x0, y0, x1, y1, c => c.R > 180 && c.G > 140 && c.B < 120);

    /// <summary>How many pixels of the rectangle [x0, x1) × [y0, y1) (from the top left) pass the test.</summary>
    public static int Pixels(Image image, int x0, int y0, int x1, int y1, Func<Color, bool> lit)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (lit(Raylib.GetImageColor(image, x, y))) count++;
            }
        }
        return count;
    }
}
