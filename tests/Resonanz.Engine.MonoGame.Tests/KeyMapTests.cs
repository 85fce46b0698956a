using Resonanz.Engine.Backend;
using Keys = Microsoft.Xna.Framework.Input.Keys;

namespace Resonanz.Engine.MonoGame.Tests;

public sealed class KeyMapTests
{
    [Fact]
    public void Every_key_has_a_platform_key_and_none_is_claimed_twice()
    {
        var owner = new Dictionary<Keys, Key>();
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.None))
        {
            var (first, second) = KeyMap.Table[(int)key];
            Assert.True(first != Keys.None, $"{key} has no platform key");
            foreach (var platform in new[] { first, second }.Where(k => k != Keys.None))
            {
                Assert.True(owner.TryAdd(platform, key), $"{platform} is mapped to {owner.GetValueOrDefault(platform)} and {key}");
            }
        }
        Assert.Equal((Keys.Q, Keys.None), KeyMap.Table[(int)Key.Q]);
        Assert.Equal((Keys.D7, Keys.NumPad7), KeyMap.Table[(int)Key.D7]);
        Assert.Equal(Keys.Back, KeyMap.Table[(int)Key.Backspace].First);
    }

    [Fact]
    public void Each_platform_key_of_the_window_events_maps_back_to_its_key_and_unmapped_ones_to_none()
    {
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.None))
        {
            var (first, second) = KeyMap.Table[(int)key];
            Assert.Equal(key, KeyMap.From(first));
            if (second != Keys.None)
            {
                Assert.Equal(key, KeyMap.From(second));
            }
        }
        Assert.Equal(Key.Escape, KeyMap.From(Keys.Escape));
        Assert.Equal(Key.D7, KeyMap.From(Keys.NumPad7));
        Assert.Equal(Key.None, KeyMap.From(Keys.CapsLock));
        Assert.Equal(Key.None, KeyMap.From((Keys)9999));
    }
}
