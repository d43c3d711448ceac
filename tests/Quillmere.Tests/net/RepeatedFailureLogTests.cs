/*
 * Runs RepeatedFailureLog on an invented clock, so the tests need no waiting, and compares all
 * lines written with the expected ones.
 */
namespace Quillmere.Tests.Net;

public sealed class RepeatedFailureLogTests
{
    // Each step: "A" or "B" fails with that message, "-" succeeds; steps are 30 ms apart, the interval 100 ms.
    [Theory]
    [InlineData("A", "A")]
    [InlineData("A A A", "A")]
    [InlineData("A A A A A A", "A|A … repeated 4 times")]
    [InlineData("A A B", "A|A … repeated 1 times|B")]
    [InlineData("A A - A", "A|A … repeated 1 times|A")]
    [InlineData("A B A", "A|B|A")]
    [InlineData("- - A -", "A")]
    public void Each_new_failure_is_logged_at_once_and_repeats_are_counted(string steps, string expected)
    {
        var written = new List<string>();
        var log = new RepeatedFailureLog(written.Add, intervalMs: 100);
        var now = 0L;
        foreach (var step in steps.Split(' '))
        {
            if (step == "-") log.Succeeded(now);
            else log.Failed(step, now);
            // Six As fall at 0 to 150 ms: the first is written at once, the one at 120 reports
            // four repeats, and the one at 150 stays unwritten.
            now += 30;
        }
        Assert.Equal(expected.Split('|'), written);
    }
}
