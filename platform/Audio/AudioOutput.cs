using System.Collections.Generic;

namespace StreetHoldout.Platform.Audio;

/// <summary>A voice that plays one clip and can be changed while it plays (music, looping sounds).</summary>
public interface IAudioVoice
{
    float Volume { get; set; }

    /// <summary>Playback rate: 1 is normal, 0.5 an octave down.</summary>
    float Pitch { get; set; }

    bool Loop { get; set; }

    bool IsPlaying { get; }

    /// <summary>Starts from the beginning.</summary>
    void Play();

    void Stop();

    /// <summary>Holds the voice where it is, if it plays; <see cref="Resume"/> goes on from there.</summary>
    void Pause();

    void Resume();

    void Dispose();
}

/// <summary>Where sound goes: the host's sound device, or a recorder in headless runs.</summary>
public interface IAudioOutput
{
    /// <summary>Fire-and-forget playback.</summary>
    void PlayOneShot(AudioClip clip, float volume, float pitch);

    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Holds every one-shot that plays now; later one-shots play as usual (the pause menu's sounds).</summary>
    void PauseOneShots();

    /// <summary>Lets the one-shots held by <see cref="PauseOneShots"/> go on where they were.</summary>
    void ResumeOneShots();
}

/// <summary>What a headless run played, with the frame time at which it happened.</summary>
public readonly record struct AudioEvent(double Time, string Kind, string Clip, float Volume, float Pitch);

/// <summary>
/// Plays nothing and records everything, so tests can assert sounds. Voices report playing for the clip's length
/// (divided by the pitch) of frame time, or until stopped when looping.
/// </summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private FrameTime? _time;

    public List<AudioEvent> Events { get; } = new();

    internal void Bind(FrameTime time) => _time ??= time;

    internal double Now => _time?.Time ?? 0d;

    public void PlayOneShot(AudioClip clip, float volume, float pitch) =>
        Events.Add(new AudioEvent(Now, "oneshot", clip.Name, volume, pitch));

    public IAudioVoice CreateVoice(AudioClip clip) => new RecordedVoice(this, clip);

    public void PauseOneShots() => Events.Add(new AudioEvent(Now, "pause-oneshots", string.Empty, 0f, 1f));

    public void ResumeOneShots() => Events.Add(new AudioEvent(Now, "resume-oneshots", string.Empty, 0f, 1f));

    /// <summary>How often a clip was started, as a one-shot or on a voice.</summary>
    public int CountPlays(string clipName) =>
        Events.FindAll(e => e.Clip == clipName && (e.Kind == "oneshot" || e.Kind == "play")).Count;

    public void Clear() => Events.Clear();

    private sealed class RecordedVoice : IAudioVoice
    {
        private readonly RecordingAudioOutput _owner;
        private readonly AudioClip _clip;
        private double _startedAt = double.NaN;
        private double _pausedAt = double.NaN;
        private float _pitch = 1f;

        public RecordedVoice(RecordingAudioOutput owner, AudioClip clip)
        {
            _owner = owner;
            _clip = clip;
        }

        public float Volume { get; set; } = 1f;

        public float Pitch
        {
            get => _pitch;
            set => _pitch = value;
        }

        public bool Loop { get; set; }

        public bool IsPlaying =>
            !double.IsNaN(_startedAt) && double.IsNaN(_pausedAt)
            && (Loop || _owner.Now - _startedAt < _clip.Length / System.MathF.Max(0.01f, _pitch));

        /// <summary>Seconds of the clip played so far (a held voice keeps its place).</summary>
        public double Position => double.IsNaN(_startedAt) ? 0 : (double.IsNaN(_pausedAt) ? _owner.Now : _pausedAt) - _startedAt;

        public void Pause()
        {
            if (IsPlaying)
            {
                _pausedAt = _owner.Now;
                _owner.Events.Add(new AudioEvent(_owner.Now, "pause", _clip.Name, Volume, _pitch));
            }
        }

        public void Resume()
        {
            if (!double.IsNaN(_pausedAt))
            {
                _startedAt += _owner.Now - _pausedAt;
                _pausedAt = double.NaN;
                _owner.Events.Add(new AudioEvent(_owner.Now, "resume", _clip.Name, Volume, _pitch));
            }
        }

        public void Play()
        {
            _pausedAt = double.NaN;
            _startedAt = _owner.Now;
            _owner.Events.Add(new AudioEvent(_owner.Now, "play", _clip.Name, Volume, _pitch));
        }

        public void Stop()
        {
            if (!double.IsNaN(_startedAt))
            {
                _owner.Events.Add(new AudioEvent(_owner.Now, "stop", _clip.Name, Volume, _pitch));
            }

            _startedAt = double.NaN;
            _pausedAt = double.NaN;
        }

        public void Dispose() => _startedAt = double.NaN;
    }
}
