/*
 * Checks that the back button component calls its script callback once for each press of the back
 * key, however long the key is held. Boot creates a host with minimal game scripts and a Lua
 * global named back that holds the component. The tests then inject key events, run frames and
 * read the Lua counter presses.
 */
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Tests.Device;

/// <summary>Quillmere.HalvornAndroidBackButton with the back key driven through the engine's input injection.</summary>
public sealed class BackButtonTests
{
    /// <summary>
    /// The assign text is Lua run in the same chunk right after back is created, so it can set the
    /// callback or, when empty, leave it unset. The caller owns the returned host and must dispose
    /// of it.
    /// </summary>
    private static (HostFixture Host, LuaState Lua) Boot(PlatformKind platform, string assign)
    {
        var host = new HostFixture(platform);
        var lua = host.BootWithScripts(
            ("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"),
            ("Logic/Network.lua", "Network = {} function Network.Start() end"));
        lua.DoString("presses = 0 back = Engine.SceneObject.New('Back'):AddComponent('Quillmere.HalvornAndroidBackButton') " + assign);
        return (host, lua);
    }

    /// <summary>
    /// Wraps the Lua function in the component's own callback type before assigning it; one row
    /// below assigns a bare function instead.
    /// </summary>
    private const string Factory = "back.backEvent = Quillmere.HalvornAndroidBackButton.BackEvent(function() presses = presses + 1 end)";

    /// <summary>
    /// Each row pairs one action per frame with the running total after that frame; an empty action
    /// is a frame without new input. For down, up, down, up the totals are 1, 1, 2, 2: the count
    /// rises when the key goes down and not when it comes up.
    /// </summary>
    public static TheoryData<PlatformKind, string, string, string[], int[]> Presses => new()
    {
        // Held for several frames: one call, in the frame it went down.
        { PlatformKind.Desktop, "Escape", Factory, ["down", "", "", "", "up", ""], [1, 1, 1, 1, 1, 1] },
        { PlatformKind.Desktop, "Escape", Factory, ["press", "", "press", "", ""], [1, 1, 2, 2, 2] },
        { PlatformKind.Desktop, "Escape", Factory, ["down", "up", "down", "up"], [1, 1, 2, 2] },
        // The emulated phone's back button is the same key.
        { PlatformKind.Android, "Back", Factory, ["down", "", "up", "press", ""], [1, 1, 1, 2, 2] },
        // A plain script function works too; other keys do nothing.
        { PlatformKind.Desktop, "Escape", "back.backEvent = function() presses = presses + 1 end", ["press", "", "press", ""], [1, 1, 2, 2] },
        { PlatformKind.Desktop, "Enter", Factory, ["press", "", "down", "up"], [0, 0, 0, 0] },
        // Without a callback presses are ignored.
        { PlatformKind.Desktop, "Escape", "", ["press", "", "down", "up"], [0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Each_press_of_the_back_key_calls_the_callback_once(PlatformKind platform, string keyName, string assign, string[] actions, int[] expected)
    {
        var (host, lua) = Boot(platform, assign);
        using (host)
        {
            Assert.True(InputKeyNames.TryParse(keyName, out var key));
            // The boot's missing packages log errors of their own.
            var bootErrors = host.Lines(LogLevel.Error).Count;
            var counts = new List<int>();
            foreach (var action in actions)
            {
                switch (action)
                {
                    case "down": host.Engine.Input.Inject.KeyDown(key); break;
                    case "up": host.Engine.Input.Inject.KeyUp(key); break;
                    case "press": host.Engine.Input.Inject.KeyPress(key); break;
                }
                host.Engine.RunFrame();
                // Lua hands its numbers back as doubles, so the count is converted before it is
                // compared with the expected integers.
                counts.Add(Convert.ToInt32(lua.DoString("return presses")[0]));
            }
            Assert.Equal(expected, counts);
            Assert.Equal(bootErrors, host.Lines(LogLevel.Error).Count);
            Assert.Empty(host.Lines(LogLevel.Exception));
        }
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_next_press_still_calls_it()
    {
        // The counter goes up before the error is raised, so it shows that the function was
        // entered even though it failed.
        var (host, lua) = Boot(PlatformKind.Desktop, "back.backEvent = function() presses = presses + 1 error('no quit dialog') end");
        using (host)
        {
            host.Engine.Input.Inject.KeyPress(InputKey.Escape);
            host.Engine.RunFrame();
            // A frame without input separates the two presses.
            host.Engine.RunFrame();
            host.Engine.Input.Inject.KeyPress(InputKey.Escape);
            host.Engine.RunFrame();
            Assert.Equal(2.0, lua.DoString("return presses")[0]);
            // One log entry for each failed call, two in total.
            Assert.Equal(2, host.Lines(LogLevel.Error).Count(l => l.Contains("no quit dialog", StringComparison.Ordinal)));
        }
    }
}
