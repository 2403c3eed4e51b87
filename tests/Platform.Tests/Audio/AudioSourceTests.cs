/*
 * Reads back the events a headless host records to check how loud sources play, for how long, and
 * when they stop. xUnit builds the class anew for each case, so every case starts with an empty
 * event list. Tests move time on with the host's Step instead of waiting.
 */
using StreetHoldout.Platform.Audio;

namespace StreetHoldout.Platform.Tests.Audio;

/// <summary>What sources play, as the headless recorder hears it.</summary>
public sealed class AudioSourceTests
{
    private readonly HeadlessHost _host = new();
    private readonly AudioClip _clip = new("Shot", new float[4410], 44100);

    private AudioSource Source(bool music = false)
    {
        var source = _host.World.CreateObject("Speaker").AddComponent<AudioSource>();
        source.IsMusic = music;
        return source;
    }

    [Fact]
    public void One_shots_are_mixed_by_the_effects_or_music_volume_and_silenced_when_muted()
    {
        var effects = Source();
        var music = Source(music: true);
        effects.Volume = 0.5f;
        _host.World.Audio.EffectsVolume = 0.5f;
        _host.World.Audio.MusicVolume = 0.2f;

        // The recorded volume is source volume times shot scale times group volume: 0.5 * 0.5 *
        // 0.5 = 0.125 for effects, 1 * 1 * 0.2 = 0.2 for music. A muted shot is recorded at 0, not
        // dropped, so three plays are counted.
        effects.PlayOneShot(_clip, 0.5f);
        music.PlayOneShot(_clip);
        _host.World.Audio.SetMuted(true);
        effects.PlayOneShot(_clip);

        Assert.Equal([0.125f, 0.2f, 0f], _host.Audio.Events.Select(e => e.Volume));
        Assert.Equal(3, _host.Audio.CountPlays("Shot"));
    }

    [Fact]
    public void An_assigned_clip_plays_for_its_length_over_its_pitch_or_until_stopped_when_looping()
    {
        var source = Source();
        source.Clip = _clip;
        source.Pitch = 2f;
        source.Play();

        // The clip lasts 4410 / 44100 = 0.1 s, halved by pitch 2 to 0.05 s, so it must end between
        // the second and fourth step.
        _host.Step(2);
        Assert.True(source.IsPlaying);
        _host.Step(2);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        _host.Step(120);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("deactivated")]
    [InlineData("destroyed")]
    public void A_source_that_goes_away_stops_its_clip(string how)
    {
        var source = Source();
        source.Clip = _clip;
        // Looping keeps the clip from ending by itself, so the single stop event must come from
        // the source going away.
        source.Loop = true;
        source.Play();

        switch (how)
        {
            case "disabled": source.Enabled = false; break;
            case "deactivated": source.GameObject.SetActive(false); break;
            default: _host.World.Destroy(source.GameObject); break;
        }

        _host.Step();

        Assert.Equal(["play", "stop"], _host.Audio.Events.Select(e => e.Kind));
    }
}
