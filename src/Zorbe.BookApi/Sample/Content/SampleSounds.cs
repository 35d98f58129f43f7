/*
 * Computes each sound as an array of samples at Rate per second, from sine waves under a fading
 * envelope.
 */
namespace Zorbe.BookApi.Sample.Content;

/// <summary>Short sounds of the sample content, synthesised: a springy jump and a two-note hello.</summary>
internal static class SampleSounds
{
    public const int Rate = 22050;

    public static float[] Boing()
    {
        var samples = new float[(int)(Rate * 0.45f)];
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)Rate;
            var frequency = 180 + 520 * (t / 0.45) + 40 * Math.Sin(t * 60);
            // The pitch changes all the time, so the phase is summed sample by sample; multiplying
            // the current frequency by t would distort the glide.
            phase += 2 * Math.PI * frequency / Rate;
            samples[i] = (float)(Math.Sin(phase) * Math.Exp(-t * 6) * 0.6);
        }
        return samples;
    }

    public static float[] Hello()
    {
        var samples = new float[(int)(Rate * 0.7f)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)Rate;
            var (f, start) = t < 0.25 ? (784.0, 0.0) : (1046.5, 0.25);
            var local = t - start;
            // The second factor rises to 1 within 1/200 second, so each note starts without a
            // click.
            var envelope = Math.Exp(-local * 5) * Math.Min(1, local * 200);
            samples[i] = (float)((Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(4 * Math.PI * f * t)) * envelope * 0.4);
        }
        return samples;
    }
}
