/*
 * Follows the volume, the clip and the recorded audio events of GlobalBgmController while its mode
 * changes. Player builds a controller with its own audio source in a bare world; a test then calls
 * setBgmMode and steps the host, because the fades advance with the frames. Sample collects the
 * volume per frame and IsMonotonic judges the direction of a fade. The controller is also reached
 * through its static _instance, which the tests on duplicates and on loading the scene again
 * compare with the first player.
 */
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Title;
using static StreetHoldout.Game.Tests.Support.FlowSteps;
using Mode = StreetHoldout.Game.Title.GlobalBgmController.BgmMode;

namespace StreetHoldout.Game.Tests.Title;

/// <summary>The music player's mode changes: fade out over 0.5 s, switch tracks, fade in over 0.5 s.</summary>
public sealed class MusicTests : IDisposable
{
    /// <summary>
    /// Given to the player as BgmVolume. A finished fade-in must land on it exactly, as the tests
    /// compare without a tolerance.
    /// </summary>
    private const float Full = 0.7f;

    private readonly BareWorld _bare = new();

    public void Dispose() => _bare.Dispose();

    private HeadlessHost Host => _bare.Host;

    [Fact]
    public void Asking_for_the_mode_that_was_asked_for_last_changes_nothing()
    {
        var (music, source) = Player();
        music.setBgmMode(Mode.PLAY);
        // 1.2 s outlasts a whole change, 0.5 s out plus 0.5 s in, so the events are counted once
        // the music has settled.
        Host.RunFor(1.2f);
        var events = Host.Audio.Events.Count;

        music.setBgmMode(Mode.PLAY);
        var volumes = Sample(source, 1f);

        Assert.Equal(events, Host.Audio.Events.Count);
        Assert.All(volumes, v => Assert.Equal(Full, v));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_change_fades_the_old_track_out_starts_the_new_one_at_half_a_second_and_fades_it_in()
    {
        var (music, source) = Player();
        music.setBgmMode(Mode.PLAY);
        Host.RunFor(1.2f);
        var changedAt = Host.Time;

        music.setBgmMode(Mode.GAMEOVER);
        Assert.Equal(Mode.GAMEOVER, music._currentBgm);
        Assert.Equal(Full, source.Volume);
        // The volume is still Full right after the request, so the wait for the new track has to
        // come first; a wait for full volume placed here would be met at once.
        var startedAt = Host.TimeWhen(() => source.Clip?.Name == "over", 1f, "The game-over track");
        var fullAt = Host.TimeWhen(() => source.Volume == Full, 1f, "The fade-in");

        AssertAtFrameAfter(0.5, startedAt - changedAt, "the game-over track");
        AssertAtFrameAfter(1.0, fullAt - changedAt, "full volume");
        // PlayTimes counts from its second argument and returns a list, so this also proves that
        // the track started just once.
        Assert.Equal([startedAt - changedAt], Host.PlayTimes("over", changedAt));
        Assert.Contains(Host.Audio.Events, e => e.Kind == "stop" && e.Clip == "play" && e.Time == startedAt);
        Assert.True(source.Loop && source.IsPlaying);
    }

    [Fact]
    public void The_fade_out_falls_steadily_to_silence_and_the_fade_in_rises_steadily()
    {
        var (music, source) = Player();
        music.setBgmMode(Mode.PLAY);
        Host.RunFor(1.2f);
        music.setBgmMode(Mode.GAMEOVER);

        var down = Sample(source, 0.5f);
        // Goes on where the first sample ended, at the switch of tracks. 0.55 s is slightly longer
        // than the 0.5 s fade-in, so the last value is the full volume.
        var up = Sample(source, 0.55f);

        Assert.True(IsMonotonic(down, falling: true) && down[^1] == 0f, string.Join(", ", down));
        Assert.True(IsMonotonic(up, falling: false) && up[^1] == Full, string.Join(", ", up));
    }

    [Fact]
    public void Game_over_then_play_restarts_the_play_track_from_its_beginning()
    {
        var (music, _) = Player();
        music.setBgmMode(Mode.PLAY);
        Host.RunFor(1.2f);
        music.setBgmMode(Mode.GAMEOVER);
        Host.RunFor(1f);
        var changedAt = Host.Time;

        music.setBgmMode(Mode.PLAY);
        Host.RunFor(1.2f);

        // The times count from the second request, so the one start is expected at 0.5, after the
        // fade-out of the game-over track.
        var restarts = Host.PlayTimes("play", changedAt);
        Assert.Single(restarts);
        AssertAtFrameAfter(0.5, restarts[0], "the play track");
    }

    [Fact]
    public void A_missing_track_leaves_the_old_music_running_unheard_until_the_next_change()
    {
        var (music, source) = Player(gameOverTrack: false);
        music.setBgmMode(Mode.PLAY);
        Host.RunFor(1.2f);

        music.setBgmMode(Mode.GAMEOVER);
        Host.RunFor(1f);
        // The fade-out runs even without a track to switch to, so the play track goes on at volume
        // 0 and no stop event is recorded.
        Assert.Equal(0f, source.Volume);
        Assert.True(source.IsPlaying);
        Assert.Equal("play", source.Clip!.Name);
        Assert.DoesNotContain(Host.Audio.Events, e => e.Kind == "stop");

        // The running music is heard again at once, fades out, and then starts again from its beginning.
        var changedAt = Host.Time;
        music.setBgmMode(Mode.PLAY);
        Assert.Equal(Full, source.Volume);
        Host.RunFor(1.1f);
        var restarts = Host.PlayTimes("play", changedAt);
        Assert.Single(restarts);
        AssertAtFrameAfter(0.5, restarts[0], "the play track");
        Assert.Equal(Full, source.Volume);
    }

    [Fact]
    public void A_change_during_a_fade_in_jumps_to_full_volume_before_it_fades_out()
    {
        var (music, source) = Player();
        music.setBgmMode(Mode.PLAY);
        // 0.7 s is the 0.5 s fade-out plus 0.2 s of the fade-in, which leaves the volume strictly
        // between silence and Full.
        Host.RunFor(0.7f);
        Assert.InRange(source.Volume, 0.01f, Full - 0.01f);

        music.setBgmMode(Mode.GAMEOVER);
        // Read before any step, so the jump has to happen inside setBgmMode itself and not in a
        // later frame.
        Assert.Equal(Full, source.Volume);
        var down = Sample(source, 0.5f);

        Assert.True(IsMonotonic(down, falling: true) && down[^1] == 0f, string.Join(", ", down));
        Host.RunFor(0.6f);
        Assert.Equal("over", source.Clip!.Name);
        Assert.Equal(Full, source.Volume);
    }

    [Fact]
    public void A_request_for_no_music_is_recorded_and_leaves_the_sound_alone()
    {
        var (music, source) = Player();
        music.setBgmMode(Mode.PLAY);
        Host.RunFor(1.2f);
        var events = Host.Audio.Events.Count;

        music.setBgmMode(Mode.NONE);
        Host.RunFor(1f);

        // The mode field changes although the sound does not: the volume stays Full and no play or
        // stop event is added.
        Assert.Equal(Mode.NONE, music._currentBgm);
        Assert.Equal(Full, source.Volume);
        Assert.Equal(events, Host.Audio.Events.Count);
    }

    [Fact]
    public void A_second_music_player_removes_itself_and_the_first_keeps_its_mode()
    {
        var (music, _) = Player();
        music.setBgmMode(Mode.PLAY);
        Host.Step();

        // Built by the same helper in the same world while the first player lives, so this one is
        // the duplicate that has to go.
        var (copy, _) = Player();
        Host.Step();

        Assert.True(copy.GameObject.IsRemoved);
        Assert.False(music.GameObject.IsDestroyed);
        Assert.Same(music, GlobalBgmController._instance);
        Assert.Equal(Mode.PLAY, music._currentBgm);
    }

    [Fact]
    public void Loading_the_scene_again_keeps_the_same_player_and_its_music()
    {
        using var game = GameHarness.Start();
        game.RunUntilPlaying();
        var music = GlobalBgmController._instance!;
        var since = game.Host.Time;

        game.World.Scenes.LoadScene("TestPlayScene");
        game.Host.RunFor(1f);

        Assert.Same(music, GlobalBgmController._instance);
        Assert.False(music.GameObject.IsDestroyed);
        Assert.Equal(1, game.World.CountLive<GlobalBgmController>());
        Assert.Equal(Mode.PLAY, music._currentBgm);
        // No new start of the track since the reload means that the music ran on and did not begin
        // again.
        Assert.Empty(game.Host.PlayTimes("play_music", since));
    }

    /// <summary>A music player as the first scene makes one: a silent looping music source and two tracks.</summary>
    private (GlobalBgmController Music, AudioSource Source) Player(bool gameOverTrack = true)
    {
        var world = _bare.World;
        GlobalBgmController? music = null;
        AudioSource? source = null;
        // The locals are filled inside the callback, so the return below relies on Build having
        // run it before it returns.
        world.Build(() =>
        {
            var go = world.CreateObject("GlobalBgmController");
            source = go.AddComponent<AudioSource>();
            source.IsMusic = true;
            source.Volume = 0f;
            music = go.AddComponent<GlobalBgmController>();
            music.PlayBgm = BareWorld.Clip("play");
            // A null track makes the missing-track case; the play track is always set.
            music.GameOverBgm = gameOverTrack ? BareWorld.Clip("over") : null;
            music.BgmVolume = Full;
        });
        return (music!, source!);
    }

    /// <summary>
    /// Steps first and reads afterwards, so the first value is that of the frame after the call and
    /// the volume at the call itself is not included. The frame count is rounded up: a span of 2.5
    /// frames gives three values.
    /// </summary>
    private List<float> Sample(AudioSource source, float seconds)
    {
        var volumes = new List<float>();
        var frames = (int)MathF.Ceiling(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            volumes.Add(source.Volume);
        }

        return volumes;
    }

    /// <summary>
    /// Equal neighbours pass in both directions, so a flat list counts as monotonic and callers
    /// check the last value as well. For a falling fade, 0.7, 0.3, 0.3, 0 passes, while 0.7, 0.3,
    /// 0.4 fails at i = 2. A list with fewer than two values passes.
    /// </summary>
    private static bool IsMonotonic(List<float> values, bool falling)
    {
        for (var i = 1; i < values.Count; i++)
        {
            if (falling ? values[i] > values[i - 1] : values[i] < values[i - 1])
            {
                return false;
            }
        }

        return true;
    }
}
