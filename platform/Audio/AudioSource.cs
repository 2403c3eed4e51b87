using System;
using System.Collections.Generic;

namespace StreetHoldout.Platform.Audio;

/// <summary>
/// Plays sounds for its object: one-shots that overlap freely, and one assigned clip that can be started,
/// stopped, looped and changed in volume and pitch while it plays.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value)
            {
                return;
            }

            _voice?.Stop();
            _voice?.Dispose();
            _voice = null;
            _clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != null)
            {
                _voice.Volume = World.Audio.Mix(_volume, IsMusic);
            }
        }
    }

    /// <summary>Playback rate of everything this source plays: 1 is normal.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            if (_voice != null)
            {
                _voice.Pitch = value;
            }
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != null)
            {
                _voice.Loop = value;
            }
        }
    }

    /// <summary>Music follows the music volume setting; everything else the effects volume.</summary>
    public bool IsMusic { get; set; }

    public bool IsPlaying => _voice?.IsPlaying ?? false;

    /// <summary>True while the world's pause holds this source's clip.</summary>
    internal bool HeldByPause { get; set; }

    internal void HoldForPause()
    {
        if (_voice != null && _voice.IsPlaying)
        {
            _voice.Pause();
            HeldByPause = true;
        }
    }

    internal void ReleaseFromPause()
    {
        if (HeldByPause)
        {
            HeldByPause = false;
            _voice?.Resume();
        }
    }

    /// <summary>Plays the assigned clip from its start (a running one restarts).</summary>
    public void Play()
    {
        if (_clip == null)
        {
            return;
        }

        _voice ??= World.Audio.Output.CreateVoice(_clip);
        HeldByPause = false;
        _voice.Stop();
        _voice.Volume = World.Audio.Mix(_volume, IsMusic);
        _voice.Pitch = _pitch;
        _voice.Loop = _loop;
        _voice.Play();
    }

    public void Stop()
    {
        HeldByPause = false;
        _voice?.Stop();
    }

    /// <summary>Plays a clip once over whatever else plays, at this source's volume and pitch.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            return;
        }

        World.Audio.Output.PlayOneShot(clip, World.Audio.Mix(_volume * volumeScale, IsMusic), _pitch);
    }

    internal override void Attached() => World.Audio.Register(this);

    /// <summary>Makes the voice of an assigned clip while the object is set up, so its first play in a frame makes nothing.</summary>
    protected internal override void Start()
    {
        if (_clip != null)
        {
            _voice ??= World.Audio.Output.CreateVoice(_clip);
        }
    }

    internal override void Detached()
    {
        _voice?.Stop();
        _voice?.Dispose();
        _voice = null;
        World.Audio.MarkRemoved();
    }

    protected internal override void OnDisable() => Stop();

    internal void RefreshVolume()
    {
        if (_voice != null)
        {
            _voice.Volume = World.Audio.Mix(_volume, IsMusic);
        }
    }
}

/// <summary>The world's sound: the output device and the player's volume settings.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _sources = new();
    private bool _dirty;
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;

    internal AudioSystem(IAudioOutput output, FrameTime time)
    {
        Output = output;
        if (output is RecordingAudioOutput recorder)
        {
            recorder.Bind(time);
        }
    }

    public IAudioOutput Output { get; }

    /// <summary>0 to 1, applied on top of every music source's volume.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = Math.Clamp(value, 0f, 1f);
            RefreshAll();
        }
    }

    /// <summary>0 to 1, applied on top of every other source's volume.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set
        {
            _effectsVolume = Math.Clamp(value, 0f, 1f);
            RefreshAll();
        }
    }

    public bool Muted { get; private set; }

    public void SetMuted(bool muted)
    {
        Muted = muted;
        RefreshAll();
    }

    internal float Mix(float volume, bool music) => Muted ? 0f : volume * (music ? _musicVolume : _effectsVolume);

    internal void Register(AudioSource source) => _sources.Add(source);

    /// <summary>
    /// Holds (or lets go on) every clip that plays outside the pause layer and every one-shot playing now; the
    /// pause layer's own sources keep playing.
    /// </summary>
    internal void SetPaused(bool paused)
    {
        if (paused)
        {
            Output.PauseOneShots();
        }
        else
        {
            Output.ResumeOneShots();
        }

        foreach (var s in _sources)
        {
            if (s.Removed || s.GameObject.InPauseLayer)
            {
                continue;
            }

            if (paused)
            {
                s.HoldForPause();
            }
            else
            {
                s.ReleaseFromPause();
            }
        }
    }

    internal void MarkRemoved() => _dirty = true;

    internal void Step()
    {
    }

    internal void Compact()
    {
        if (_dirty)
        {
            _dirty = false;
            _sources.RemoveAll(static s => s.Removed);
        }
    }

    private void RefreshAll()
    {
        foreach (var s in _sources)
        {
            if (!s.Removed)
            {
                s.RefreshVolume();
            }
        }
    }
}
