using System;

namespace StreetHoldout.Platform.Audio;

/// <summary>A sound as our own samples: mono floats from −1 to 1 at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentException($"Clip '{name}' needs a positive sample rate.");
        }

        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        SampleCount = samples.Length;
    }

    public string Name { get; }

    /// <summary>The samples; empty once <see cref="ReleaseSamples"/> has let them go.</summary>
    public float[] Samples { get; private set; }

    public int SampleRate { get; }

    /// <summary>How many samples the clip has, also once they were let go.</summary>
    public int SampleCount { get; }

    /// <summary>True once the samples were let go (the sound device keeps its own copy).</summary>
    public bool SamplesReleased { get; private set; }

    /// <summary>Seconds at normal pitch.</summary>
    public float Length => SampleCount / (float)SampleRate;

    /// <summary>
    /// Lets the samples go once the sound device has its copy: the clip is played from there for the rest of the
    /// run, and the floats in main memory would only take room (the music alone is several megabytes).
    /// </summary>
    public void ReleaseSamples()
    {
        Samples = Array.Empty<float>();
        SamplesReleased = true;
    }

    public override string ToString() => Name;
}
