using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Text;

public class RichTextTests
{
    private static readonly Colour32 Red = new(255, 0, 0, 255);

    // Each span as text: its characters, then c=RRGGBBAA, s=size, b, i for what it has.
    private static string Describe(string source)
    {
        var spans = new List<RichSpan>();
        var plain = RichText.Parse(source, spans);
        return string.Join("|", spans.Select(s =>
            plain.Substring(s.Start, s.Length)
            + (s.Colour is { } c ? $" c={c.R:x2}{c.G:x2}{c.B:x2}{c.A:x2}" : "")
            + (s.Size > 0 ? $" s={s.Size}" : "") + (s.Bold ? " b" : "") + (s.Italic ? " i" : "")));
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a<b>b</b>c", "a|b b|c")]
    [InlineData("<i>x</i>", "x i")]
    [InlineData("<color=#ff0000>red</color>", "red c=ff0000ff")]
    [InlineData("<color=#F00>red</color>", "red c=ff0000ff")]
    [InlineData("<color=#ff000080>half</color>", "half c=ff000080")]
    [InlineData("<color=\"#00ff00\">q</color>", "q c=00ff00ff")]
    [InlineData("<color=yellow>y</color>", "y c=ffff00ff")]
    [InlineData("<size=24>big</size>", "big s=24")]
    [InlineData("<B>caps</B>", "caps b")]
    public void Tags_style_their_text_and_are_not_shown(string source, string expected) =>
        Assert.Equal(expected, Describe(source));

    [Theory]
    [InlineData("<color=#ff0000>r<b>rb<i>rbi</i></b></color>n", "r c=ff0000ff|rb c=ff0000ff b|rbi c=ff0000ff b i|n")]
    [InlineData("<size=10>a<size=20>b</size>c</size>", "a s=10|b s=20|c s=10")]
    [InlineData("<color=red>a<color=#0000ff>b</color>c</color>", "a c=ff0000ff|b c=0000ffff|c c=ff0000ff")]
    [InlineData("<b><b>x</b>y</b>", "xy b")]
    public void Tags_nest_and_the_innermost_wins(string source, string expected) =>
        Assert.Equal(expected, Describe(source));

    [Theory]
    [InlineData("<b>never closed")]            // an open tag without its end tag
    [InlineData("closes nothing</i>")]          // an end tag without its open tag
    [InlineData("<color=#zz0000>x</color>")]    // a bad colour
    [InlineData("<color=#ff000>x</color>")]     // a colour of the wrong length
    [InlineData("<size=-3>x</size>")]           // a size below zero
    [InlineData("<size=big>x</size>")]
    [InlineData("<b=1>x</b>")]                  // a value where none belongs
    [InlineData("<u>x</u>")]                    // a tag that is not one of ours
    [InlineData("a < b > c")]
    [InlineData("<b")]
    [InlineData("x<")]
    [InlineData("<>")]
    [InlineData("</>")]
    public void A_broken_tag_stays_as_plain_characters(string source) =>
        Assert.Equal(source, Describe(source));

    [Theory]
    [InlineData("<b><i>x</b></i>", "<b>|x</b> i")]           // crossed: the inner pair holds, the outer shows
    [InlineData("<b>x</i></b>", "x</i> b")]                  // a stray end tag inside stays text
    [InlineData("<<b>x</b>", "<|x b")]
    public void Broken_and_good_tags_mix(string source, string expected) =>
        Assert.Equal(expected, Describe(source));

    [Fact]
    public void A_text_without_tags_is_returned_as_it_is()
    {
        var spans = new List<RichSpan>();
        const string text = "no tags here 中文";

        Assert.Same(text, RichText.Parse(text, spans));
        Assert.Equal(new RichSpan(0, text.Length, null, 0, false, false), Assert.Single(spans));
        RichText.Parse("<color=#ff0000>x</color>", spans);
        Assert.Equal(Red, Assert.Single(spans).Colour);
    }
}
