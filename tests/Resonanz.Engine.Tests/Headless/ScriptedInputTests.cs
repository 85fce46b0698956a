/*
 * Feeds a scripted input source and checks what successive polls report: key, pointer and text
 * events show for one poll, held state until its release.
 */
using System.Numerics;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Headless;

namespace Resonanz.Engine.Tests.Headless;

public class ScriptedInputTests
{
    [Fact]
    public void Presses_last_one_poll_and_held_state_stays_until_released()
    {
        var input = new ScriptedInput();
        input.HoldKey(Key.K);
        input.PressPointer(new Vector2(10, 20));
        input.Type("ä");
        input.Poll();
        Assert.True(input.GetKeyDown(Key.K) && input.GetKey(Key.K) && input.PointerPressed && input.PointerHeld);
        Assert.Equal("ä", input.TypedText);
        // Nothing was queued since the last poll, so this one ends the press edges and the typed
        // text but leaves key and pointer held.
        input.Poll();
        Assert.False(input.GetKeyDown(Key.K) || input.PointerPressed);
        Assert.True(input.GetKey(Key.K) && input.PointerHeld);
        Assert.Equal("", input.TypedText);
        input.ReleaseKey(Key.K);
        input.ReleasePointer();
        input.Poll();
        Assert.True(input.GetKeyUp(Key.K) && input.PointerReleased);
        Assert.False(input.GetKey(Key.K) || input.PointerHeld);
        // The release carries no position, so the pointer stays where it was pressed.
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
    }
}
