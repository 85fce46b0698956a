using System.Runtime.CompilerServices;
using Resonanz.Core.Sensors;

namespace Resonanz.Core.Recording;

/// <summary>
/// The sixteen four-byte members of a sample, <c>bloodVolumePulse</c> to <c>coh_gold</c>, follow each
/// other in a recording's values in declaration order, little-endian. Where the runtime lays them out
/// in memory the same way (checked once, here), they move between a sample and a recording as one
/// 64-byte block instead of sixteen separate values.
/// </summary>
internal static class SampleBlock
{
    /// <summary>Bytes of the block.</summary>
    internal const int Bytes = 64;

    /// <summary>Where in a sample's 74 value bytes the block starts (after the time stamp and the two Booleans).</summary>
    internal const int ValueOffset = 10;

    /// <summary>The sixteen members lie in memory as they lie in a recording.</summary>
    internal static readonly bool IsContiguous = Check();

    /// <summary>The first byte of the block inside <paramref name="s"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref byte Of(OximeterSample s) => ref Unsafe.As<int, byte>(ref s.bloodVolumePulse);

    private static bool Check()
    {
        if (!BitConverter.IsLittleEndian)
        {
            return false;
        }
        var s = new OximeterSample();
        ref var first = ref Of(s);
        nint[] offsets =
        [
            Unsafe.ByteOffset(ref first, ref Unsafe.As<int, byte>(ref s.bloodVolumeAmplitude)),
            Unsafe.ByteOffset(ref first, ref Unsafe.As<int, byte>(ref s.amplitudeDelta)),
            Unsafe.ByteOffset(ref first, ref Unsafe.As<int, byte>(ref s.skippedSamples)),
            Unsafe.ByteOffset(ref first, ref Unsafe.As<float, byte>(ref s.rrInterval)),
            Unsafe.ByteOffset(ref first, ref Unsafe.As<float, byte>(ref s.heartRate)),
            Unsafe.ByteOffset(ref first, ref Unsafe.As<float, byte>(ref s.ballScale)),
            Unsafe.ByteOffset(ref first, ref Unsafe.As<int, byte>(ref s.akt_sin)),
            Unsafe.ByteOffset(ref first, ref Unsafe.As<int, byte>(ref s.coherence)),
            Unsafe.ByteOffset(ref first, ref Unsafe.As<int, byte>(ref s.coherence_Gold)),
            Unsafe.ByteOffset(ref first, ref Unsafe.As<int, byte>(ref s.ownCoherence)),
            Unsafe.ByteOffset(ref first, ref Unsafe.As<int, byte>(ref s.ownCoherence_Gold)),
            Unsafe.ByteOffset(ref first, ref Unsafe.As<int, byte>(ref s.coh_pf)),
            Unsafe.ByteOffset(ref first, ref Unsafe.As<int, byte>(ref s.coh_pa)),
            Unsafe.ByteOffset(ref first, ref Unsafe.As<int, byte>(ref s.coh)),
            Unsafe.ByteOffset(ref first, ref Unsafe.As<int, byte>(ref s.coh_gold)),
        ];
        for (var k = 0; k < offsets.Length; k++)
        {
            if (offsets[k] != 4 * (k + 1))
            {
                return false;
            }
        }
        return true;
    }
}
