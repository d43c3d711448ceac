/*
 * Exercises Controller.Instance directly, without an engine: names are registered for command
 * classes or view objects, messages are sent, and the receivers write what they got to the static
 * list Ran. Commands are registered as a Type and created by the controller, whereas views are
 * registered as live objects. The controller is shared by the whole process, so state is reset
 * before and after a test. Message itself is checked at the end for its text form and defaults.
 */
namespace Quillmere.Tests.App;

public sealed class ControllerTests : IDisposable
{
    /// <summary>
    /// Static because the controller creates the command objects itself, so a test has no instance
    /// to hand a list to. It is a plain List, so receivers that write to it must not run in
    /// parallel.
    /// </summary>
    private static readonly List<string> Ran = [];

    public ControllerTests()
    {
        // The controller and the list both outlive the test object, so both are emptied here to
        // keep receivers and lines of another test out.
        AppFacade.ResetProcessState();
        Ran.Clear();
    }

    public void Dispose() => AppFacade.ResetProcessState();

    private sealed class RecordingCommand : ControllerCommand
    {
        public override void Execute(IMessage message) => Ran.Add("command " + message.Name + " " + message.Body);
    }

    private sealed class OtherCommand : ControllerCommand
    {
        public override void Execute(IMessage message) => Ran.Add("other " + message.Name);
    }

    /// <summary>
    /// Not derived from ControllerCommand, so it has no Execute; its constructor leaves the trace
    /// that shows it was created.
    /// </summary>
    private sealed class NotACommand
    {
        public NotACommand() => Ran.Add("constructed");
    }

    private sealed class RecordingView(string id) : IView
    {
        public void OnMessage(IMessage message) => Ran.Add(id + " " + message.Name);
    }

    // Registers a command from inside a command: the lock must not be held while receivers run.
    private sealed class ReentrantCommand : ControllerCommand
    {
        public override void Execute(IMessage message)
        {
            // Changes the registry and sends a nested message while the outer one is still being
            // handled; the nested one must find the name just registered.
            Controller.Instance.RegisterCommand("late", typeof(RecordingCommand));
            Controller.Instance.ExecuteCommand(new Message("late", "inner"));
        }
    }

    [Fact]
    public void A_command_gets_a_fresh_object_per_notification_and_views_do_not_see_its_name()
    {
        var controller = Controller.Instance;
        var view = new RecordingView("view");
        // The view asks for the same name as the command. The expected list has no "view ping"
        // line, so a command registered for a name takes the message away from the views.
        controller.RegisterViewCommand(view, ["ping"]);
        controller.RegisterCommand("ping", typeof(RecordingCommand));

        controller.ExecuteCommand(new Message("ping", 1));
        controller.ExecuteCommand(new Message("ping", 2));

        Assert.Equal(["command ping 1", "command ping 2"], Ran);
    }

    [Fact]
    public void A_second_registration_replaces_the_first_and_removal_drops_the_name()
    {
        var controller = Controller.Instance;
        controller.RegisterCommand("n", typeof(RecordingCommand));
        controller.RegisterCommand("n", typeof(OtherCommand));
        controller.ExecuteCommand(new Message("n"));
        Assert.True(controller.HasCommand("n"));

        controller.RemoveCommand("n");
        // Removing a name that is already gone must do nothing.
        controller.RemoveCommand("n");
        controller.ExecuteCommand(new Message("n"));

        Assert.Equal(["other n"], Ran);
        Assert.False(controller.HasCommand("n"));
    }

    [Fact]
    public void A_class_that_is_not_a_command_is_created_but_not_run_and_unknown_names_are_dropped()
    {
        var controller = Controller.Instance;
        controller.RegisterCommand("x", typeof(NotACommand));
        controller.ExecuteCommand(new Message("x"));
        controller.ExecuteCommand(new Message("nobody listens"));
        Assert.Equal(["constructed"], Ran);
    }

    [Fact]
    public void Views_receive_in_registration_order_and_keep_duplicate_names_from_their_first_registration()
    {
        var controller = Controller.Instance;
        var first = new RecordingView("first");
        var second = new RecordingView("second");
        // After the three registrations the first view holds "a", "a" and "b": the repeat within
        // one list is kept, but the later list adds only the name it lacked. Two entries still
        // mean one delivery per message.
        controller.RegisterViewCommand(first, ["a", "a"]);
        controller.RegisterViewCommand(second, ["a"]);
        controller.RegisterViewCommand(first, ["a", "b"]);

        controller.ExecuteCommand(new Message("a"));
        controller.ExecuteCommand(new Message("b"));
        // One removal takes one of the two "a" entries, so the first view still hears "a".
        controller.RemoveViewCommand(first, ["a"]);
        controller.ExecuteCommand(new Message("a"));
        // Takes the last "a" and the "b" of the first view, so the next "a" reaches the second
        // view alone and the last "b" reaches nobody.
        controller.RemoveViewCommand(first, ["a", "b"]);
        controller.ExecuteCommand(new Message("a"));
        controller.ExecuteCommand(new Message("b"));

        Assert.Equal(
            ["first a", "second a", "first b", "first a", "second a", "second a"],
            Ran);
    }

    [Fact]
    public void A_receiver_may_register_and_dispatch_without_deadlock()
    {
        var controller = Controller.Instance;
        controller.RegisterCommand("outer", typeof(ReentrantCommand));
        controller.ExecuteCommand(new Message("outer"));
        Assert.Equal(["command late inner"], Ran);
    }

    [Fact]
    public void Dispatch_from_several_threads_runs_every_command()
    {
        var controller = Controller.Instance;
        controller.RegisterCommand("t", typeof(CountingCommand));
        CountingCommand.Count = 0;
        // Every tenth turn, 200 of the 2000, also registers a view, so the registry changes while
        // other threads dispatch. The name "unused" is not sent, which keeps those views from
        // writing to Ran from several threads.
        Parallel.For(0, 2000, i =>
        {
            controller.ExecuteCommand(new Message("t"));
            if (i % 10 == 0) controller.RegisterViewCommand(new RecordingView("v" + i), ["unused"]);
        });
        Assert.Equal(2000, CountingCommand.Count);
    }

    private sealed class CountingCommand : ControllerCommand
    {
        /// <summary>
        /// Static, since a new command object is made per message and an instance field would start
        /// at zero again. The increment must be interlocked because Execute runs on several threads
        /// at once.
        /// </summary>
        public static int Count;

        public override void Execute(IMessage message) => Interlocked.Increment(ref Count);
    }

    /// <summary>
    /// The two parts are split by a newline, and a null body is written as the word "null" instead
    /// of being left blank.
    /// </summary>
    [Theory]
    [InlineData("n", null, "Notification Name: n\nBody:null")]
    [InlineData("UpdateProgress", "50%", "Notification Name: UpdateProgress\nBody:50%")]
    [InlineData("n", 12, "Notification Name: n\nBody:12")]
    public void A_message_reads_as_name_and_body(string name, object? body, string expected)
    {
        Assert.Equal(expected, new Message(name, body).ToString());
    }

    [Fact]
    public void A_message_without_parts_has_null_body_and_type()
    {
        var message = new Message("n");
        Assert.Null(message.Body);
        Assert.Null(message.Type);
        message.Type = "t";
        Assert.Equal("t", new Message("n", null, "t").Type);
    }
}
