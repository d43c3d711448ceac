/*
 * Checks that Digests gives the known lower-case MD5 hex for a text and for a file with the same
 * bytes, and that an unreadable file is reported by name.
 */
namespace Quillmere.Engine.Tests.Assets;

public sealed class DigestsTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("你好", "7eca689f0d3389d9dea66ae112e5cfd7")]
    public void Md5_of_a_text_is_of_its_utf8_bytes_and_the_file_digest_agrees(string text, string expected)
    {
        Assert.Equal(expected, Digests.Md5Hex(text));
        var file = Path.GetTempFileName();
        try
        {
            // The encoding writes no byte order mark. Its three extra bytes would make the file's
            // digest differ from the text's.
            File.WriteAllText(file, text, new System.Text.UTF8Encoding(false));
            Assert.Equal(expected, Digests.Md5HexOfFile(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_missing_file_fails_with_a_message_naming_it()
    {
        var file = Path.Combine(Path.GetTempPath(), "qm-no-such-" + Guid.NewGuid().ToString("N"));
        var error = Assert.Throws<IOException>(() => Digests.Md5HexOfFile(file));
        Assert.StartsWith("DIGEST: cannot read '" + file + "'", error.Message);
    }
}
