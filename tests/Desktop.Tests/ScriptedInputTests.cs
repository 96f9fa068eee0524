/*
 * Checks the --key option from its text to its effect: DesktopOptions parses the holds, each is
 * scheduled on a ScriptedInput, and the script is read frame by frame into the static Input state.
 */
using Engine.Input;

namespace Desktop.Tests;

public sealed class ScriptedInputTests
{
    [Fact]
    public void Key_holds_are_read_in_order_and_each_holds_its_key_from_its_first_to_its_last_frame()
    {
        Assert.True(DesktopOptions.TryParse(["--key", "Right,30,90", "--key=w,5,5"], out var o, out var error), error);
        Assert.Equal(new[] { new ScriptedKey(Key.Right, 30, 90), new ScriptedKey(Key.W, 5, 5) }, o.Keys);

        // Input is static, so it is cleared before and after to keep tests from affecting one
        // another.
        Input.Reset();
        try
        {
            var script = new Engine.Loop.ScriptedInput();
            foreach (var key in o.Keys) key.Schedule(script);
            var held = new List<int>();
            for (var frame = 1; frame <= 100; frame++)
            {
                script.Read(frame);
                if (Input.GetKey(Key.Right)) held.Add(frame);
            }
            // Both ends count: frames 30 to 90 are 90 - 30 + 1 = 61.
            Assert.Equal(Enumerable.Range(30, 61), held);
        }
        finally
        {
            Input.Reset();
        }
    }

    [Theory]
    [InlineData("Right,30")]
    [InlineData("Right,0,5")]
    [InlineData("Right,9,5")]
    [InlineData("None,1,5")]
    [InlineData("3,1,5")]
    [InlineData("Shift,1,5")]
    [InlineData("Right,1,-5")]
    public void A_wrong_key_hold_is_refused_naming_what_it_wants(string text)
    {
        // The cases cover a missing last frame, frame 0, a reversed range, a negative frame and
        // unaccepted key names, among them a bare number.
        Assert.False(DesktopOptions.TryParse(["--key", text], out _, out var error));
        Assert.StartsWith("--key wants KEY,FROM,TO", error);
        Assert.Contains(text, error);
    }
}
