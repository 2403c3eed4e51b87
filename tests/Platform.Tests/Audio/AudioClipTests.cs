using StreetHoldout.Platform.Audio;

namespace StreetHoldout.Platform.Tests.Audio;

/// <summary>A clip whose samples went to the sound device still plays for as long as it did before.</summary>
public sealed class AudioClipTests
{
    [Fact]
    public void A_released_clip_keeps_its_length_and_a_voice_of_it_plays_for_that_long()
    {
        var host = new HeadlessHost();
        var clip = new AudioClip("shot", new float[44100 / 2], 44100);
        clip.ReleaseSamples();
        Assert.True(clip.SamplesReleased);
        Assert.Empty(clip.Samples);
        Assert.Equal(22050, clip.SampleCount);
        Assert.Equal(0.5f, clip.Length, 5);

        var source = host.World.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        host.Step(20);
        Assert.True(source.IsPlaying);
        host.Step(20);
        Assert.False(source.IsPlaying);
    }
}
