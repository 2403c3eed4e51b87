using System;
using System.Collections.Generic;
using System.Diagnostics;
using StreetHoldout.Platform.Audio;
using StreetHoldout.Game.Content.Audio;

namespace StreetHoldout.Tools.ArtPreview;

/// <summary>
/// Builds every sound and both music tracks, writes them as WAV, and prints what helps judge them without
/// listening: build time, length, peak and loudness, how the shot behaves when stacked every frame, and how
/// the music loops meet.
/// </summary>
public sealed class SoundPreview : IPreview
{
    public string Name => "sounds";

    public void Render(PreviewOutput output)
    {
        // The first build pays for JIT compilation as the game's start-up does; the second shows the steady cost.
#pragma warning disable RS0030 // Timing belongs in tools, not in game code.
        var watch = Stopwatch.StartNew();
        var sounds = GameSounds.Build(Sources.Sounds());
        var cold = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        GameSounds.Build(Sources.Sounds());
        var warm = watch.Elapsed.TotalMilliseconds;
#pragma warning restore RS0030
        Console.WriteLine($"GameSounds.Build(Sources.Sounds()): first {cold:0} ms, again {warm:0} ms");

        var clips = new List<AudioClip>();
        foreach (var p in typeof(GameSounds).GetProperties())
        {
            if (p.GetValue(sounds) is AudioClip clip)
            {
                clips.Add(clip);
            }
        }

        foreach (var clip in clips)
        {
            output.SaveWav(clip);
        }

        // In skill mode the shot can start every frame; mix a second of that and see whether it stays bangs.
        var shot = sounds.Fire.Samples;
        var stacked = new float[sounds.Fire.SampleRate + shot.Length];
        for (var k = 0; k < 60; k++)
        {
            var at = k * sounds.Fire.SampleRate / 60;
            for (var i = 0; i < shot.Length; i++)
            {
                stacked[at + i] += shot[i];
            }
        }

        output.SaveWav(new AudioClip("check_fire_stacked_60hz", stacked, sounds.Fire.SampleRate));
        var overlap = Math.Ceiling(sounds.Fire.Length * 60f);
        Console.WriteLine(
            $"fire at 60/s: up to {overlap} copies overlap; steady rms {Rms(stacked, 0.5f, 1f, sounds.Fire.SampleRate):0.000} " +
            $"against {Rms(shot, 0f, 1f / 60f, sounds.Fire.SampleRate):0.000} in one shot's first frame (the sum is unclamped here)");

        // Ten count ticks a second.
        var tick = sounds.CountTick.Samples;
        var ticks = new float[sounds.CountTick.SampleRate];
        for (var k = 0; k < 10; k++)
        {
            Array.Copy(tick, 0, ticks, k * ticks.Length / 10, tick.Length);
        }

        output.SaveWav(new AudioClip("check_count_ticks_10hz", ticks, sounds.CountTick.SampleRate));

        foreach (var music in new[] { sounds.PlayMusic, sounds.GameOverMusic })
        {
            Seam(output, music);
        }
    }

    private static double Rms(float[] s, float from, float to, int rate)
    {
        var a = (int)(from * rate);
        var b = Math.Min(s.Length, (int)(to * rate));
        var sum = 0.0;
        for (var i = a; i < b; i++)
        {
            sum += s[i] * (double)s[i];
        }

        return Math.Sqrt(sum / Math.Max(1, b - a));
    }

    /// <summary>
    /// Writes two seconds around the loop point (end then start) and compares the jump across it with the
    /// largest step inside the music.
    /// </summary>
    private static void Seam(PreviewOutput output, AudioClip music)
    {
        var s = music.Samples;
        var n = s.Length;
        var half = music.SampleRate;
        var joined = new float[2 * half];
        for (var i = 0; i < joined.Length; i++)
        {
            joined[i] = s[(n - half + i) % n];
        }

        output.SaveWav(new AudioClip("check_" + music.Name + "_seam", joined, music.SampleRate));
        var maxStep = 0f;
        for (var i = 1; i < n; i++)
        {
            maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        }

        // Loudness just before and after the loop point, in 50 ms windows.
        var w = music.SampleRate / 20;
        double before = 0;
        double after = 0;
        for (var i = 0; i < w; i++)
        {
            before += s[n - w + i] * (double)s[n - w + i];
            after += s[i] * (double)s[i];
        }

        Console.WriteLine(
            $"{music.Name}: loop jump {MathF.Abs(s[0] - s[n - 1]):0.0000} (largest step inside {maxStep:0.0000}); " +
            $"rms 50 ms before the end {Math.Sqrt(before / w):0.000}, after the start {Math.Sqrt(after / w):0.000}");
    }
}
