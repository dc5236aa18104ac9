/*
 * Synthesises the game's sound effects and hands them out as named WAV files in memory. Each sound
 * is a function of t, the time in seconds, and p, the progress from 0 towards 1, which Make calls
 * once per sample. Square and Decay supply the tone and the envelope, and Wav turns the finished
 * samples into bytes. The noisy sounds each create their own seeded Random, so changing one leaves
 * the others as they were.
 */
namespace HotBag.ArtGen;

/// <summary>
/// Short sound effects made from oscillators and noise with simple envelopes, written as 16-bit mono WAV at
/// 22,050 Hz. A fixed seed keeps the noise, and so the files, the same on every run.
/// </summary>
internal static class Sounds
{
    public const int Rate = 22_050;

    /// <summary>
    /// The sequence is lazy: a sound is computed when the caller reaches it, and computed again on
    /// a second enumeration.
    /// </summary>
    public static IEnumerable<(string Name, byte[] Wav)> All()
    {
        yield return ("Shot", Wav(Shot()));
        yield return ("Hit", Wav(Hit()));
        yield return ("Hurt", Wav(Hurt()));
        yield return ("Pickup", Wav(Notes([784, 988, 1319], 0.06f, 0.35f)));
        yield return ("Coin", Wav(Notes([1319, 1976], 0.07f, 0.3f)));
        yield return ("Chest", Wav(Notes([523, 659, 784, 1047], 0.07f, 0.35f)));
        yield return ("Door", Wav(Door()));
        yield return ("Portal", Wav(Portal()));
        yield return ("Defeat", Wav(Defeat()));
        yield return ("Click", Wav(Notes([880], 0.035f, 0.25f)));
    }

    private static float[] Shot()
    {
        var random = new Random(1);
        return Make(0.14f, (t, p) =>
        {
            var f = 880 - (4200 * p);
            // The pitch reaches the 180 Hz floor at p = 700 / 4200, a sixth of the way in, and
            // stays there. Without the floor it would turn negative, where Square returns a
            // constant 1.
            return ((Square(t, MathF.Max(f, 180)) * 0.5f) + (((float)random.NextDouble() - 0.5f) * 0.25f)) * Decay(p, 3);
        });
    }

    private static float[] Hit()
    {
        var random = new Random(2);
        var low = 0f;
        return Make(0.12f, (t, p) =>
        {
            // A one-pole low-pass filter: low moves 35% of the way to each new noise value. It
            // carries over from call to call, so Make has to ask for samples in order.
            low += (((float)random.NextDouble() - 0.5f) - low) * 0.35f;
            return ((low * 1.6f) + (MathF.Sin(t * 2 * MathF.PI * (160 - (90 * p))) * 0.5f)) * Decay(p, 4);
        });
    }

    private static float[] Hurt() => Make(0.3f, (t, p) => Square(t, 420 - (300 * p)) * 0.45f * Decay(p, 2));

    private static float[] Door()
    {
        var random = new Random(3);
        var low = 0f;
        return Make(0.35f, (t, p) =>
        {
            // The smaller step of 0.08 lets through less of the high noise than in Hit and also
            // makes it quieter, hence the larger gain of 3 below.
            low += (((float)random.NextDouble() - 0.5f) - low) * 0.08f;
            return ((low * 3f) + (Square(t, 70) * 0.15f)) * Decay(p, 2.5f);
        });
    }

    /// <summary>
    /// The sine of pi times p swells from silence to a peak halfway and back, in place of Decay;
    /// the last factor wavers between 0.4 and 1.
    /// </summary>
    private static float[] Portal() => Make(0.7f, (t, p) =>
        MathF.Sin(t * 2 * MathF.PI * (220 + (660 * p * p))) * 0.4f * MathF.Sin(MathF.PI * p) * (0.7f + (0.3f * MathF.Sin(t * 60))));

    private static float[] Defeat()
    {
        var random = new Random(4);
        var low = 0f;
        return Make(0.3f, (t, p) =>
        {
            low += (((float)random.NextDouble() - 0.5f) - low) * 0.2f;
            return ((low * 2.2f) + (Square(t, 200 - (150 * p)) * 0.2f)) * Decay(p, 3);
        });
    }

    // A short tune of square notes, each with its own pluck.
    private static float[] Notes(int[] hertz, float each, float volume)
    {
        var samples = new List<float>();
        foreach (var f in hertz)
        {
            // Each note is a separate Make call, so t and p start again and every note gets its
            // own decay and fades.
            samples.AddRange(Make(each, (t, p) => Square(t, f) * volume * Decay(p, 1.5f)));
        }

        return [.. samples];
    }

    private static float[] Make(float seconds, Func<float, float, float> at)
    {
        var n = (int)(seconds * Rate);
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            // p stops just short of 1, as i ends at n - 1.
            samples[i] = at(t, i / (float)n);
        }

        // A few milliseconds of fade at both ends keep the speaker from clicking.
        var fade = Math.Min(n / 4, Rate / 400);
        // At this rate the fade is at most 55 samples, about 2.5 ms; the n / 4 limit stops the two
        // ends overlapping in a very short sound. The first and last samples become exactly 0.
        for (var i = 0; i < fade; i++)
        {
            samples[i] *= i / (float)fade;
            samples[n - 1 - i] *= i / (float)fade;
        }

        return samples;
    }

    /// <summary>
    /// The first half of each cycle gives 1 and the second half -1.
    /// </summary>
    private static float Square(float t, float hertz) => (t * hertz) % 1 < 0.5f ? 1 : -1;

    private static float Decay(float p, float speed) => MathF.Exp(-p * speed);

    /// <summary>
    /// Writes the 44-byte header and then the samples, all little-endian as WAV requires, which is
    /// how BinaryWriter stores numbers.
    /// </summary>
    private static byte[] Wav(float[] samples)
    {
        using var output = new MemoryStream();
        using var w = new BinaryWriter(output);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes, so it is the other 36 header bytes plus
        // 2 per sample.
        w.Write(36 + (samples.Length * 2));
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples)
        {
            // Full scale 1 becomes 26214, leaving headroom; mixes beyond about 1.25 are clamped,
            // since a bare cast to short would wrap round to the opposite sign.
            w.Write((short)Math.Clamp((int)MathF.Round(s * 32767 * 0.8f), short.MinValue, short.MaxValue));
        }

        w.Flush();
        return output.ToArray();
    }
}
