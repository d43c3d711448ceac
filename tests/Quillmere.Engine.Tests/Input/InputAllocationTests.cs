/*
 * Guards against per-frame garbage in input: with a key, a mouse button and an injected finger all
 * held, 200 moving frames per measured run must allocate nothing.
 */
namespace Quillmere.Engine.Tests;

public sealed class InputAllocationTests
{
    [Fact]
    public void Reading_input_every_frame_allocates_nothing_in_steady_state()
    {
        using var t = new TestEngine();
        var input = t.Engine.Input;
        t.InputDevice.SetKey(InputKey.W, true);
        t.InputDevice.SetButton(PointerButton.Left, true);
        input.Inject.PointerDown(50, 50, finger: 1);
        // These frames carry the presses past their first-frame edges, so the measurement sees
        // only held state.
        for (var i = 0; i < 5; i++) input.BeginFrame();

        Assert.Equal(0, Allocations.LeastOfWarmRuns(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                t.InputDevice.MousePosition = new(i, 10);
                input.BeginFrame();
                _ = input.TypedText;
            }
        }));
        // Injected finger 1 and the mouse's held left button make two touches, so the measured
        // frames did have work to do.
        Assert.Equal(2, input.TouchCount);
    }
}
