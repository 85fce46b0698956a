using Resonanz.Core.Signal;

namespace Resonanz.Core.Tests.Signal;

public class TransformBatchTests
{
    // The displays plot the spectra and the coherence truncates correlations of them, so the batched
    // transform must reproduce the scalar one to the last bit, not just closely.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Magnitudes_AreBitForBitThoseOfTheScalarTransform(int seed)
    {
        if (!TransformBatch.IsSupported)
        {
            return;
        }
        var rng = new Random(seed);
        var series = new int[3][];
        for (int s = 0; s < 3; s++)
        {
            series[s] = new int[64];
            for (int i = 0; i < 64; i++)
            {
                series[s][i] = s switch
                {
                    0 => (int)(Math.Sin(i * 0.6 + seed) * 100),
                    1 => 55 + rng.Next(60),
                    _ => rng.Next(128),
                };
            }
        }
        series[2][5] = 0;

        var batch = new double[3][] { new double[20], new double[20], new double[20] };
        new TransformBatch().Magnitudes(series[0], series[1], series[2], batch[0], batch[1], batch[2]);

        for (int s = 0; s < 3; s++)
        {
            var re = Array.ConvertAll(series[s], v => (double)v);
            var im = new double[64];
            ComplexClass.FFT(1, 6, re, im);
            for (int k = 0; k < 20; k++)
            {
                double expected = Math.Sqrt(re[k] * re[k] + im[k] * im[k]);
                Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(batch[s][k]));
            }
        }
    }
}
