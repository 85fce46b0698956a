using System.Globalization;
using System.Numerics;
using Resonanz.Engine.Backend;

namespace Resonanz.Engine.Tests.Backend;

public class InputQueueTests
{
    /// <summary>
    /// Pointer events that all came in between two frames ("p4" press at x = 4, "r7" release at 7,
    /// "m2" move to 2), and what the following frames see: P pressed, R released, H held, U up,
    /// each with the pointer's x in that frame.
    /// </summary>
    [Theory]
    [InlineData("p5 r5", "P5 R5 U5")]                       // a zero-gap click: a press frame, then a release frame
    [InlineData("m1 m2 m3 p4 m5 m6 r7", "P4 R7 U7")]        // moves ride along to the next press or release
    [InlineData("p1 r1 p2 r2", "P1 R1 P2 R2 U2")]           // a double click is two clicks
    [InlineData("p1 p2 r3 r4", "P1 R3 U4 U4")]              // a press while held and a release while up only move
    [InlineData("p3 m4 m5", "P3 H5 H5")]                    // held until released
    [InlineData("r2 m0", "U0 U0")]
    public void Pointer_events_between_frames_come_out_in_order_with_at_most_one_press_or_release_per_frame(string script, string frames)
    {
        var q = new PointerEventQueue();
        foreach (var e in script.Split(' '))
        {
            var at = new Vector2(float.Parse(e[1..], CultureInfo.InvariantCulture), 0);
            switch (e[0])
            {
                case 'p': q.Press(at); break;
                case 'r': q.Release(at); break;
                default: q.Move(at); break;
            }
        }

        var seen = new List<string>();
        foreach (var _ in frames.Split(' '))
        {
            q.Advance();
            seen.Add(string.Create(CultureInfo.InvariantCulture, $"{(q.Pressed ? 'P' : q.Released ? 'R' : q.Held ? 'H' : 'U')}{q.Position.X}"));
        }
        Assert.Equal(frames, string.Join(' ', seen));
        Assert.Equal(0, q.Waiting);
    }

    /// <summary>
    /// Key events between two frames ("+A" down, "-A" up) and what the following frames see, per
    /// frame the keys that went down ("A+"), went up ("A-") or stay held ("A"), "." for none.
    /// </summary>
    [Theory]
    [InlineData("+A -A", "A+ | A- | .")]                    // a tap between frames: down, then up
    [InlineData("+A +B", "A+ B+ | A B")]                    // keys pressed together change together
    [InlineData("+A -A +A", "A+ | A- | A+ | A")]
    [InlineData("+A +A +A -A", "A+ | A- | .")]              // auto-repeat of a held key changes nothing
    [InlineData("-A +B -B", "B+ | B- | .")]                 // a release of a key that is up is dropped
    [InlineData("+A +B -A", "A+ B+ | A- B | B")]            // B's press goes with A's; A's release waits a frame
    public void Key_events_between_frames_change_each_key_at_most_once_per_frame(string script, string frames)
    {
        var q = new KeyEventQueue();
        foreach (var e in script.Split(' '))
        {
            var key = Enum.Parse<Key>(e[1..]);
            if (e[0] == '+')
            {
                q.Press(key);
            }
            else
            {
                q.Release(key);
            }
        }

        var seen = new List<string>();
        foreach (var _ in frames.Split(" | "))
        {
            q.Advance();
            var tokens = new List<string>();
            foreach (var key in new[] { Key.A, Key.B })
            {
                if (q.WentDown(key))
                {
                    Assert.True(q.IsHeld(key));
                    tokens.Add($"{key}+");
                }
                else if (q.WentUp(key))
                {
                    Assert.False(q.IsHeld(key));
                    tokens.Add($"{key}-");
                }
                else if (q.IsHeld(key))
                {
                    tokens.Add($"{key}");
                }
            }
            seen.Add(tokens.Count == 0 ? "." : string.Join(' ', tokens));
        }
        Assert.Equal(frames, string.Join(" | ", seen));
    }

    [Fact]
    public void Events_fed_from_another_thread_while_frames_run_are_all_handed_out_in_order()
    {
        const int Clicks = 20000;
        var pointer = new PointerEventQueue();
        var keys = new KeyEventQueue();
        var feeder = new Thread(() =>
        {
            for (int i = 1; i <= Clicks; i++)
            {
                pointer.Press(new(i, 0));
                pointer.Release(new(i, 1));
                keys.Press(Key.A);
                keys.Release(Key.A);
            }
        });
        feeder.Start();
        int presses = 0, releases = 0, keyDowns = 0, keyUps = 0;
        float lastPressX = 0;
        // Frames run while the feeder feeds, then until everything is out (bounded: a lost event
        // fails the test instead of hanging it).
        int after = 0;
        while (feeder.IsAlive || (after++ < 4 * Clicks && (presses < Clicks || releases < Clicks || keyUps < Clicks)))
        {
            pointer.Advance();
            keys.Advance();
            if (pointer.Pressed)
            {
                presses++;
                Assert.True(pointer.Position.X == lastPressX + 1, $"press {presses} at {pointer.Position}");
                lastPressX = pointer.Position.X;
            }
            releases += pointer.Released ? 1 : 0;
            keyDowns += keys.WentDown(Key.A) ? 1 : 0;
            keyUps += keys.WentUp(Key.A) ? 1 : 0;
        }
        feeder.Join();
        Assert.Equal((Clicks, Clicks, Clicks, Clicks), (presses, releases, keyDowns, keyUps));
    }
}
