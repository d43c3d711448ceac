/*
 * Drives a text field with injected pointer, typing and key input and checks its text, caret,
 * placeholder and events. The Field helper builds the event system, canvas, field and two labels;
 * Click then gives the field focus, without which typing is ignored. Injected input takes effect
 * when a frame runs, so each action is followed by Frames before anything is asserted. The caller
 * owns the returned engine and must dispose it.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public sealed class UiInputFieldTests
{
    // A field at screen (60, 100) 200x40 on a 320x240 canvas, with a text display and a placeholder.
    private static (TestEngine T, UiInputField Field, UiText Display, UiText Placeholder) Field()
    {
        var t = new TestEngine();
        t.Scene.CreateObject("events").AddComponent<UiEventSystem>();
        var canvas = t.Scene.CreateObject("canvas").AddComponent<UiCanvas>();
        canvas.ReferenceResolution = new Vector2(320, 240);
        var rect = UiLayoutTests.Child(t, canvas.Owner.GetComponent<UiRect>()!, "field", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(200, 40), new(60, 100));
        rect.Owner.AddComponent<UiImage>();
        var field = rect.Owner.AddComponent<UiInputField>();
        UiText Label(string name)
        {
            var label = UiLayoutTests.Child(t, rect, name, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).Owner.AddComponent<UiText>();
            // Both labels stretch over the whole field, so they must not be pointer targets: the
            // click is meant for the field beneath them.
            label.PointerTarget = false;
            label.Colour = Colour.Black;
            return label;
        }
        field.TextDisplay = Label("text");
        field.Placeholder = Label("placeholder");
        ((UiText)field.Placeholder).Text = "Name…";
        // Runs one frame so that the new components are live before a test sends input.
        t.Frames(1);
        return (t, field, field.TextDisplay, (UiText)field.Placeholder);
    }

    /// <summary>
    /// Press and release get a frame each, so that they are handled as two separate states of the
    /// pointer.
    /// </summary>
    private static void Click(TestEngine t, float x, float y)
    {
        t.Engine.Input.Inject.PointerDown(x, y);
        t.Frames(1);
        t.Engine.Input.Inject.PointerUp(x, y);
        t.Frames(1);
    }

    [Fact]
    public void A_clicked_field_takes_typing_and_keys_and_Enter_ends_the_edit()
    {
        var (t, field, display, placeholder) = Field();
        using var _ = t;
        var changes = new List<string>();
        var ended = new List<string>();
        field.Changed.Add(changes.Add);
        field.EndEdit.Add(ended.Add);
        Assert.True(placeholder.Enabled);

        t.Engine.Input.Inject.Type("héllo");
        t.Frames(1);
        Assert.Equal("", field.Text); // not focused yet: typing goes nowhere

        Click(t, 100, 120);
        Assert.True(field.IsFocused);
        // Each step starts from the text and caret that the one before left, so the order matters.
        // The caret counts characters, not bytes: "héllo 你好" puts it at 8.
        var steps = new (Action Act, string Text, int Caret)[]
        {
            (() => t.Engine.Input.Inject.Type("héllo 你好"), "héllo 你好", 8),
            (() => t.Engine.Input.Inject.KeyPress(InputKey.Backspace), "héllo 你", 7),
            (() => t.Engine.Input.Inject.KeyPress(InputKey.Home), "héllo 你", 0),
            (() => t.Engine.Input.Inject.KeyPress(InputKey.Delete), "éllo 你", 0),
            (() => t.Engine.Input.Inject.KeyPress(InputKey.Right), "éllo 你", 1),
            (() => t.Engine.Input.Inject.Type("\t!\n"), "é!llo 你", 2), // controls are not text
            (() => t.Engine.Input.Inject.KeyPress(InputKey.End), "é!llo 你", 7),
            (() => t.Engine.Input.Inject.KeyPress(InputKey.Left), "é!llo 你", 6),
        };
        foreach (var (act, text, caret) in steps)
        {
            act();
            t.Frames(1);
            Assert.Equal((text, caret), (field.Text, field.CaretPosition));
            Assert.Equal(text, display.Text);
        }
        Assert.False(placeholder.Enabled);
        // Four of the eight steps alter the text, and each reports once, with the whole new text.
        // Home, Right, End and Left move the caret and report nothing.
        Assert.Equal(["héllo 你好", "héllo 你", "éllo 你", "é!llo 你"], changes);
        // The newline typed above was dropped like the tab and did not end the edit; the Enter key
        // does that.
        Assert.Empty(ended);

        t.Engine.Input.Inject.KeyPress(InputKey.Enter);
        t.Frames(1);
        Assert.Equal(["é!llo 你"], ended);
        Assert.False(field.IsFocused);
        // Ending the edit also clears the event system's selection, so the text typed next reaches
        // no field.
        Assert.Null(UiEventSystem.CurrentOf(t.Engine)!.Selected);
        t.Engine.Input.Inject.Type("more");
        t.Frames(1);
        Assert.Equal("é!llo 你", field.Text);
        Assert.DoesNotContain(t.Log, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_limit_holds_and_clicking_elsewhere_ends_the_edit()
    {
        var (t, field, _, placeholder) = Field();
        using var _t = t;
        var ended = new List<string>();
        field.EndEdit.Add(ended.Add);
        field.CharacterLimit = 4;

        // Near the upper right corner, yet still inside the field's 60 to 260 by 100 to 140.
        Click(t, 250, 130);
        t.Engine.Input.Inject.Type("abcdef");
        t.Frames(1);
        // The six characters arrive in one go; the first four are kept and the rest dropped.
        Assert.Equal("abcd", field.Text);

        Click(t, 10, 10); // off the field: the selection moves away
        Assert.Equal(["abcd"], ended);
        Assert.False(field.IsFocused);

        // Clearing the text from code brings the placeholder back at once, with no frame in
        // between and no focus.
        field.Text = "";
        Assert.True(placeholder.Enabled);
    }
}
