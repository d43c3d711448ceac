/*
 * Checks SendMessage, which calls a method by its name on the components of an object and picks
 * the overload by the value passed. Listener and Other sit on the same object, so one message
 * shows both the choice of overload and that each component is reached. An exception in a receiver
 * goes to the log and does not reach the sender.
 */
namespace Quillmere.Engine.Tests;

public sealed class SendMessageTests
{
    private sealed class Listener : SceneComponent
    {
        public List<string> Heard { get; } = [];

        /// <summary>
        /// Private on purpose of the test: a message has to find methods that are not public too.
        /// </summary>
        private void Ping() => Heard.Add("ping");

        public void Ping(int n) => Heard.Add("ping " + n);

        public void Hit(string who) => Heard.Add("hit by " + who);

        public void Fail() => throw new InvalidOperationException("listener failed");
    }

    private sealed class Other : SceneComponent
    {
        public int Pings { get; private set; }

        public void Ping() => Pings++;

        /// <summary>
        /// Adds 100 so that a call of Fail cannot be mistaken for one of Ping.
        /// </summary>
        public void Fail() => Pings += 100;
    }

    [Theory]
    [InlineData("Ping", null, "ping")]
    [InlineData("Ping", 5, "ping 5")]
    [InlineData("Ping", "five", "ping")] // no method takes a text: the one without parameters runs
    [InlineData("Hit", "Ann", "hit by Ann")]
    public void A_message_calls_the_method_that_fits_the_value_on_every_component(string name, object? value, string heard)
    {
        using var t = new TestEngine();
        var obj = t.Scene.CreateObject("target");
        var listener = obj.AddComponent<Listener>();
        var other = obj.AddComponent<Other>();
        other.SendMessage(name, value);
        Assert.Equal([heard], listener.Heard);
        // Other has only the Ping without parameters, which runs once whatever value is sent; it
        // has no Hit, and that is no error because Listener has one.
        Assert.Equal(name == "Ping" ? 1 : 0, other.Pings);
        Assert.DoesNotContain(t.Log, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_others_still_hear_it()
    {
        using var t = new TestEngine();
        var obj = t.Scene.CreateObject("target");
        obj.AddComponent<Listener>();
        var other = obj.AddComponent<Other>();
        obj.SendMessage("Fail");
        Assert.Equal(100, other.Pings);
        Assert.Contains(t.Log, e => e.Level == LogLevel.Exception && e.Message.Contains("listener failed"));
    }

    [Fact]
    public void No_receiver_is_an_error_unless_none_is_required()
    {
        using var t = new TestEngine();
        var obj = t.Scene.CreateObject("target");
        obj.AddComponent<Other>();
        obj.SendMessage("Missing", null, SendMessageOptions.DontRequireReceiver);
        Assert.DoesNotContain(t.Log, e => e.Level >= LogLevel.Warning);
        // Without the option, the missing receiver is logged as an error; the call itself does not
        // throw.
        obj.SendMessage("Missing");
        Assert.Contains(t.Log, e => e.Level == LogLevel.Error && e.Message == "SendMessage Missing has no receiver on the object 'target'");
    }
}
