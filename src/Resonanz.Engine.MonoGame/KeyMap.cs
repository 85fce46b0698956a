/*
 * Translates between the engine's keys and MonoGame's keys through two arrays filled once, when
 * the type is initialised. Build asks For for the platform keys of each engine key, and
 * BuildReverse inverts that table so that From is a single array read. Static initialisers run in
 * textual order, so Table has to stay declared above Reverse, which reads it.
 */
using Resonanz.Engine.Backend;
using Keys = Microsoft.Xna.Framework.Input.Keys;

namespace Resonanz.Engine.MonoGame;

/// <summary>Which MonoGame keys stand for each <see cref="Key"/> (the keypad counts as the main keys).</summary>
internal static class KeyMap
{
    /// <summary>Indexed by (int)Key; up to two platform keys per key, Keys.None when unused.</summary>
    public static readonly (Keys First, Keys Second)[] Table = Build();

    // Indexed by (int)Keys: the key a platform key stands for.
    private static readonly Key[] Reverse = BuildReverse();

    /// <summary>The key <paramref name="platformKey"/> stands for, or <see cref="Key.None"/>.</summary>
    public static Key From(Keys platformKey)
    {
        int i = (int)platformKey;
        // Keys.None is 0 and is turned away here, as are negative values and values past the
        // largest defined key, so no input can index outside the array.
        return i > 0 && i < Reverse.Length ? Reverse[i] : Key.None;
    }

    private static Key[] BuildReverse()
    {
        // Sized by the largest enum value, not by the number of names, because the values have
        // gaps: a largest value of 254 needs 255 slots.
        var reverse = new Key[Enum.GetValues<Keys>().Max(k => (int)k) + 1];
        for (int i = 1; i < Table.Length; i++)
        {
            var (first, second) = Table[i];
            foreach (var platform in (ReadOnlySpan<Keys>)[first, second])
            {
                if (platform != Keys.None)
                {
                    // If two engine keys ever listed the same platform key, the one with the
                    // higher value would win, as it is written last.
                    reverse[(int)platform] = (Key)i;
                }
            }
        }
        return reverse;
    }

    private static (Keys, Keys)[] Build()
    {
        var keys = Enum.GetValues<Key>();
        // Slots for numbers that name no key keep the default pair, which equals (Keys.None,
        // Keys.None), and BuildReverse skips them.
        var table = new (Keys, Keys)[keys.Max(k => (int)k) + 1];
        foreach (var key in keys)
        {
            table[(int)key] = For(key);
        }
        return table;
    }

    private static (Keys, Keys) For(Key key)
    {
        if (key is >= Key.A and <= Key.Z)
        {
            // The offset carries over because the letters are consecutive in both enums: Key.C is
            // 2 past Key.A and gives Keys.A + 2, Keys.C.
            return (Keys.A + (key - Key.A), Keys.None);
        }
        if (key is >= Key.D0 and <= Key.D9)
        {
            // Key.D7 gives Keys.D7 and Keys.NumPad7, so either one comes back from From as Key.D7.
            return (Keys.D0 + (key - Key.D0), Keys.NumPad0 + (key - Key.D0));
        }
        if (key is >= Key.F1 and <= Key.F12)
        {
            return (Keys.F1 + (key - Key.F1), Keys.None);
        }
        // A key missing from these cases gets no platform key, so From cannot return it until a
        // case is added.
        return key switch
        {
            Key.Space => (Keys.Space, Keys.None),
            Key.Enter => (Keys.Enter, Keys.None),
            Key.Escape => (Keys.Escape, Keys.None),
            Key.Backspace => (Keys.Back, Keys.None),
            Key.Delete => (Keys.Delete, Keys.None),
            Key.Tab => (Keys.Tab, Keys.None),
            Key.Left => (Keys.Left, Keys.None),
            Key.Right => (Keys.Right, Keys.None),
            Key.Up => (Keys.Up, Keys.None),
            Key.Down => (Keys.Down, Keys.None),
            Key.Home => (Keys.Home, Keys.None),
            Key.End => (Keys.End, Keys.None),
            Key.PageUp => (Keys.PageUp, Keys.None),
            Key.PageDown => (Keys.PageDown, Keys.None),
            Key.LeftShift => (Keys.LeftShift, Keys.None),
            Key.RightShift => (Keys.RightShift, Keys.None),
            Key.LeftControl => (Keys.LeftControl, Keys.None),
            Key.RightControl => (Keys.RightControl, Keys.None),
            Key.LeftAlt => (Keys.LeftAlt, Keys.None),
            Key.RightAlt => (Keys.RightAlt, Keys.None),
            Key.Plus => (Keys.OemPlus, Keys.Add),
            Key.Minus => (Keys.OemMinus, Keys.Subtract),
            _ => (Keys.None, Keys.None),
        };
    }
}
