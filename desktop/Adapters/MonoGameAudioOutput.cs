using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Audio;
using StreetHoldout.Platform;
using StreetHoldout.Platform.Audio;

namespace StreetHoldout.Desktop.Adapters;

/// <summary>
/// Plays our sample buffers through MonoGame's sound (OpenAL). Each clip becomes a 16-bit sound effect once;
/// voices are sound effect instances. One-shots play on pooled instances of their own, so that a pause can hold
/// them where they are and let them go on afterwards.
/// </summary>
public sealed class MonoGameAudioOutput : IAudioOutput, IDisposable
{
    private const int MaxPooledOneShots = 96;

    private readonly ConditionalWeakTable<AudioClip, SoundEffect> _effects = new();
    private readonly List<SoundEffect> _all = new();
    private readonly List<(SoundEffect Effect, SoundEffectInstance Instance)> _oneShots = new();
    private readonly List<SoundEffectInstance> _held = new();

    // The 16-bit samples of a clip on their way to the device, reused while several are prepared together.
    private byte[] _pcm = Array.Empty<byte>();

    /// <summary>
    /// Opens the sound device. Without one (a machine with no sound card), returns a silent output and logs one
    /// line, and the game runs without sound.
    /// </summary>
    public static IAudioOutput Open(Log log)
    {
        try
        {
            SoundEffect.Initialize();
            return new MonoGameAudioOutput();
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            log.Warning($"No sound device could be opened ({e.GetType().Name}: {e.Message}); the game runs silent.");
            return new SilentAudioOutput();
        }
    }

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (volume <= 0f)
        {
            return;
        }

        var effect = Effect(clip);
        var instance = FreeOneShot(effect);
        if (instance == null)
        {
            return;
        }

        instance.Volume = Math.Clamp(volume, 0f, 1f);
        instance.Pitch = ToOctaves(pitch);
        instance.Play();
    }

    public IAudioVoice CreateVoice(AudioClip clip) => new Voice(Effect(clip).CreateInstance());

    /// <summary>
    /// Hands clips to the device ahead of their first play, so that no frame of play converts one, through one
    /// buffer that is let go of afterwards.
    /// </summary>
    public void Prepare(IReadOnlyList<AudioClip> clips)
    {
        var longest = 0;
        foreach (var clip in clips)
        {
            longest = Math.Max(longest, clip.Samples.Length);
        }

        _pcm = new byte[longest * 2];
        foreach (var clip in clips)
        {
            Effect(clip);
            if (ReleaseAfterUpload)
            {
                clip.ReleaseSamples();
            }
        }

        _pcm = Array.Empty<byte>();
    }

    /// <summary>Drops a prepared clip's samples from main memory once the device has them (the window's default).</summary>
    public bool ReleaseAfterUpload { get; init; } = true;

    public void PauseOneShots()
    {
        foreach (var (_, instance) in _oneShots)
        {
            if (instance.State == SoundState.Playing)
            {
                instance.Pause();
                _held.Add(instance);
            }
        }
    }

    public void ResumeOneShots()
    {
        foreach (var instance in _held)
        {
            if (instance.State == SoundState.Paused)
            {
                instance.Resume();
            }
        }

        _held.Clear();
    }

    public void Dispose()
    {
        foreach (var (_, instance) in _oneShots)
        {
            instance.Dispose();
        }

        foreach (var e in _all)
        {
            e.Dispose();
        }
    }

    /// <summary>MonoGame's pitch is in octaves from −1 to 1; ours is a playback rate.</summary>
    internal static float ToOctaves(float rate) => Math.Clamp(MathF.Log2(MathF.Max(rate, 0.01f)), -1f, 1f);

    /// <summary>A stopped instance of the effect to reuse, a new one while the pool has room, or none when it is full.</summary>
    private SoundEffectInstance? FreeOneShot(SoundEffect effect)
    {
        SoundEffectInstance? anyStopped = null;
        var anyStoppedIndex = -1;
        for (var i = 0; i < _oneShots.Count; i++)
        {
            var (e, instance) = _oneShots[i];
            if (instance.State != SoundState.Stopped)
            {
                continue;
            }

            if (e == effect)
            {
                return instance;
            }

            anyStopped ??= instance;
            anyStoppedIndex = anyStoppedIndex < 0 ? i : anyStoppedIndex;
        }

        if (_oneShots.Count < MaxPooledOneShots)
        {
            var made = effect.CreateInstance();
            _oneShots.Add((effect, made));
            return made;
        }

        if (anyStopped == null)
        {
            return null;
        }

        // The pool is full: a stopped instance of another clip makes room for this one.
        anyStopped.Dispose();
        var fresh = effect.CreateInstance();
        _oneShots[anyStoppedIndex] = (effect, fresh);
        return fresh;
    }

    private SoundEffect Effect(AudioClip clip)
    {
        if (_effects.TryGetValue(clip, out var effect))
        {
            return effect;
        }

        if (clip.SamplesReleased)
        {
            throw new InvalidOperationException($"Clip '{clip.Name}' was let go of before it reached the sound device.");
        }

        var count = clip.Samples.Length * 2;
        var pcm = _pcm.Length >= count ? _pcm : new byte[count];
        for (var i = 0; i < clip.Samples.Length; i++)
        {
            var s = (short)Math.Clamp((int)(clip.Samples[i] * 32767f), short.MinValue, short.MaxValue);
            pcm[2 * i] = (byte)(s & 0xFF);
            pcm[(2 * i) + 1] = (byte)((s >> 8) & 0xFF);
        }

        effect = new SoundEffect(pcm, 0, count, clip.SampleRate, AudioChannels.Mono, 0, 0) { Name = clip.Name };
        _effects.Add(clip, effect);
        _all.Add(effect);
        return effect;
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly SoundEffectInstance _instance;
        private float _pitch = 1f;

        public Voice(SoundEffectInstance instance)
        {
            _instance = instance;
        }

        public float Volume
        {
            get => _instance.Volume;
            set => _instance.Volume = Math.Clamp(value, 0f, 1f);
        }

        public float Pitch
        {
            get => _pitch;
            set
            {
                _pitch = value;
                _instance.Pitch = ToOctaves(value);
            }
        }

        public bool Loop
        {
            get => _instance.IsLooped;
            set
            {
                // A looping flag can only change while stopped.
                if (_instance.IsLooped != value)
                {
                    var playing = _instance.State == SoundState.Playing;
                    _instance.Stop();
                    _instance.IsLooped = value;
                    if (playing)
                    {
                        _instance.Play();
                    }
                }
            }
        }

        public bool IsPlaying => _instance.State == SoundState.Playing;

        public void Play()
        {
            _instance.Stop();
            _instance.Play();
        }

        public void Stop() => _instance.Stop();

        public void Pause()
        {
            if (_instance.State == SoundState.Playing)
            {
                _instance.Pause();
            }
        }

        public void Resume()
        {
            if (_instance.State == SoundState.Paused)
            {
                _instance.Resume();
            }
        }

        public void Dispose() => _instance.Dispose();
    }
}

/// <summary>Plays nothing: the output when the machine has no sound device.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
    }

    public IAudioVoice CreateVoice(AudioClip clip) => new SilentVoice(clip);

    public void PauseOneShots()
    {
    }

    public void ResumeOneShots()
    {
    }

    private sealed class SilentVoice(AudioClip clip) : IAudioVoice
    {
        private readonly AudioClip _clip = clip;

        public float Volume { get; set; } = 1f;

        public float Pitch { get; set; } = 1f;

        public bool Loop { get; set; }

        public bool IsPlaying { get; private set; }

        public void Play() => IsPlaying = _clip.SampleCount > 0;

        public void Stop() => IsPlaying = false;

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void Dispose() => IsPlaying = false;
    }
}
