using System;

namespace StreetHoldout.Platform.Content;

/// <summary>Sound over time: echoes, damped echoes, a small reverb, and mixing a loop in.</summary>
public sealed partial class SoundBuffer
{
    /// <summary>Adds delayed, quieter copies of the signal: a small room or a street echo.</summary>
    public SoundBuffer Echo(float delay, float feedback, int repeats)
    {
        var d = Math.Max(1, (int)(delay * SampleRate));
        for (var r = 0; r < repeats; r++)
        {
            for (var i = Samples.Length - 1; i >= d; i--)
            {
                Samples[i] += Samples[i - d] * feedback;
            }
        }

        return this;
    }

    /// <summary>
    /// Adds another buffer from a time on; what runs past the end wraps around to the start, so that a note at
    /// the end of a loop rings on into its beginning.
    /// </summary>
    public SoundBuffer MixLooped(SoundBuffer other, float at, float gain = 1f) =>
        MixLooped(other.Samples, IndexOf(at), gain);

    /// <summary>As <see cref="MixLooped(SoundBuffer, float, float)"/>, at a sample index.</summary>
    public SoundBuffer MixLooped(float[] other, int at, float gain = 1f)
    {
        var n = Samples.Length;
        var j = ((at % n) + n) % n;
        for (var i = 0; i < other.Length; i++)
        {
            Samples[j] += other[i] * gain;
            if (++j == n)
            {
                j = 0;
            }
        }

        return this;
    }

    /// <summary>
    /// Adds <paramref name="repeats"/> echoes, each <paramref name="delay"/> later and <paramref name="feedback"/>
    /// times quieter than the one before, with each echo duller than the last. With <paramref name="loop"/> the
    /// echoes of the end wrap around to the start.
    /// </summary>
    public SoundBuffer DampedEcho(float delay, float feedback, int repeats, float damping = 0.3f, bool loop = false)
    {
        var n = Samples.Length;
        var tap = (float[])Samples.Clone();
        var d = Math.Max(1, (int)(delay * SampleRate));
        var a = 1f - Math.Clamp(damping, 0f, 0.99f);
        var gain = 1f;
        for (var r = 1; r <= repeats; r++)
        {
            gain *= feedback;
            var y = 0f;
            for (var i = 0; i < n; i++)
            {
                y += a * (tap[i] - y);
                tap[i] = y;
            }

            for (var i = 0; i < n; i++)
            {
                var k = i + (r * d);
                if (k >= n)
                {
                    if (!loop)
                    {
                        break;
                    }

                    k %= n;
                }

                Samples[k] += tap[i] * gain;
            }
        }

        return this;
    }

    /// <summary>
    /// A small mono reverb (parallel damped combs into all-passes). <paramref name="room"/> from 0 to 1 sets the
    /// tail length, <paramref name="damping"/> how dull it becomes, <paramref name="wet"/> how much is added to the
    /// dry signal. With <paramref name="loop"/> the buffer is treated as a loop: the tail of the end rings into the
    /// start, so that the loop meets itself seamlessly.
    /// </summary>
    public SoundBuffer Reverb(float room, float damping, float wet, bool loop = false)
    {
        var n = Samples.Length;
        var scale = SampleRate / 44100f;
        var feedback = 0.7f + (0.28f * Math.Clamp(room, 0f, 1f));
        var damp1 = Math.Clamp(damping, 0f, 1f) * 0.4f;
        var damp2 = 1f - damp1;
        var combs = new[] { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
        var allpasses = new[] { 556, 441, 341, 225 };

        // For a loop, the filters first hear the end of the buffer, long enough for its tail to die away to
        // −80 dB, so that the real pass starts with the end's tail already ringing.
        var tail = (int)MathF.Ceiling(MathF.Log(1e-4f) / MathF.Log(feedback) * combs[^1] * scale);
        var warm = loop ? Math.Min(n, tail) : 0;

        // The filters hear the signal at a fixed level: the end's tail first (for a loop), then the whole buffer.
        // Read from the buffer as they go rather than from a copy of it (the music is megabytes long).
        var sum = new float[warm + n];
        foreach (var length in combs)
        {
            var buf = new float[Math.Max(1, (int)(length * scale))];
            var idx = 0;
            var store = 0f;
            for (var part = 0; part < 2; part++)
            {
                var heard = part == 0 ? Samples.AsSpan(n - warm, warm) : Samples.AsSpan(0, n);
                var into = sum.AsSpan(part == 0 ? 0 : warm, heard.Length);
                for (var i = 0; i < heard.Length; i++)
                {
                    var o = buf[idx];
                    store = (o * damp2) + (store * damp1);
                    buf[idx] = (heard[i] * 0.015f) + (store * feedback);
                    if (++idx == buf.Length)
                    {
                        idx = 0;
                    }

                    into[i] += o;
                }
            }
        }

        foreach (var length in allpasses)
        {
            var buf = new float[Math.Max(1, (int)(length * scale))];
            var idx = 0;
            for (var i = 0; i < sum.Length; i++)
            {
                var x = sum[i];
                var o = buf[idx];
                buf[idx] = x + (o * 0.5f);
                if (++idx == buf.Length)
                {
                    idx = 0;
                }

                sum[i] = o - x;
            }
        }

        var gain = wet * 3f;
        for (var i = 0; i < n; i++)
        {
            Samples[i] += sum[warm + i] * gain;
        }

        return this;
    }
}
