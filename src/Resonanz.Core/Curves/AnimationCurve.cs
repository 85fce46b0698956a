namespace Resonanz.Core.Curves;

/// <summary>
/// A curve through keys sorted by time, evaluated as cubic Hermite segments between neighbouring
/// keys (outgoing slope of the left key, incoming slope of the right key). Outside the keys the
/// wrap modes decide; both modes hold the end value. Evaluation does not allocate.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    /// <summary>A curve through <paramref name="keys"/>, which are sorted by time here.</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = [.. keys];
        Sort();
    }

    /// <summary>Before the first key.</summary>
    public WrapMode preWrapMode { get; set; } = WrapMode.ClampForever;

    /// <summary>After the last key.</summary>
    public WrapMode postWrapMode { get; set; } = WrapMode.ClampForever;

    /// <summary>Number of keys.</summary>
    public int length => keys.Length;

    /// <summary>A copy of the keys, in time order.</summary>
    public Keyframe[] Keys => [.. keys];

    /// <summary>The key at <paramref name="index"/> (time order).</summary>
    public Keyframe this[int index] => keys[index];

    /// <summary>A new curve with a copy of this curve's keys and wrap modes.</summary>
    public AnimationCurve Clone() => new(keys) { preWrapMode = preWrapMode, postWrapMode = postWrapMode };

    /// <summary>Adds a key and keeps the keys in time order; returns the new key's index.</summary>
    public int AddKey(Keyframe key)
    {
        keys = [.. keys, key];
        Sort();
        return Array.IndexOf(keys, key);
    }

    /// <summary>Replaces the key at <paramref name="index"/>; returns its index after re-sorting.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        keys[index] = key;
        Sort();
        return Array.IndexOf(keys, key);
    }

    /// <summary>Removes the key at <paramref name="index"/>.</summary>
    public void RemoveKey(int index) => keys = [.. keys.Take(index), .. keys.Skip(index + 1)];

    /// <summary>
    /// The curve's value at <paramref name="time"/>: 0 for a curve without keys, the single value
    /// for one key, the nearest end value outside the keys, else the Hermite segment. NaN gives NaN.
    /// </summary>
    public float Evaluate(float time)
    {
        int n = keys.Length;
        if (n == 0)
        {
            return 0f;
        }
        if (float.IsNaN(time))
        {
            return float.NaN;
        }
        if (n == 1 || time <= keys[0].time)
        {
            // Both wrap modes hold the first value before the first key.
            return keys[0].value;
        }
        if (time >= keys[n - 1].time)
        {
            return keys[n - 1].value;
        }

        // Last key with key.time <= time; keys[0].time < time < keys[n-1].time, so 0 <= lo < n-1.
        int lo = 0;
        int hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid].time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return Hermite(keys[lo], keys[lo + 1], time);
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        float d = b.time - a.time;
        if (!(d > 0f))
        {
            // Two keys at the same time: a step to the right key.
            return b.value;
        }
        float u = (time - a.time) / d;
        float u2 = u * u;
        float u3 = u2 * u;
        return (2f * u3 - 3f * u2 + 1f) * a.value
            + (u3 - 2f * u2 + u) * d * a.outTangent
            + (-2f * u3 + 3f * u2) * b.value
            + (u3 - u2) * d * b.inTangent;
    }

    // Stable insertion sort: curves have a handful of keys, and keys with equal times keep their order.
    private void Sort()
    {
        for (int i = 1; i < keys.Length; i++)
        {
            var k = keys[i];
            int j = i - 1;
            while (j >= 0 && keys[j].time > k.time)
            {
                keys[j + 1] = keys[j];
                j--;
            }
            keys[j + 1] = k;
        }
    }
}
