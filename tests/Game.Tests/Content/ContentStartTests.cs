using System.IO;
using System.Threading;
using System.Threading.Tasks;
using StreetHoldout.Game.Content;
using StreetHoldout.Game.Content.Art;
using StreetHoldout.Game.Content.Audio;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Scenes;
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Tests.Content;

/// <summary>Content made on the thread pool, its sounds cached between starts, and play that waits for all of it.</summary>
public sealed class ContentStartTests : IDisposable
{
    private readonly string _cacheRoot = Path.Join(Path.GetTempPath(), "street-holdout-content-cache", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_cacheRoot))
        {
            Directory.Delete(_cacheRoot, recursive: true);
        }
    }

    [Fact]
    public void A_second_start_loads_every_sound_the_first_made_and_they_are_the_same_samples()
    {
        var key = GameContent.CacheKey(GameHarness.ContentRoot);
        var first = new ContentCache(_cacheRoot, key);
        var made = GameContent.Build(GameHarness.ContentRoot, first).Sounds;
        Assert.Equal(0, first.Loaded);
        Assert.True(first.Saved >= 30);

        var second = new ContentCache(_cacheRoot, key);
        var loaded = GameContent.Build(GameHarness.ContentRoot, second).Sounds;

        Assert.Equal(first.Saved, second.Loaded);
        Assert.Equal(0, second.Saved);
        foreach (var property in typeof(GameSounds).GetProperties())
        {
            var a = (AudioClip)property.GetValue(made)!;
            var b = (AudioClip)property.GetValue(loaded)!;
            Assert.Equal(a.Name, b.Name);
            Assert.Equal(a.SampleRate, b.SampleRate);
            Assert.True(a.Samples.AsSpan().SequenceEqual(b.Samples), $"{a.Name} differs after the cache");
        }
    }

    [Fact]
    public void The_cache_key_follows_the_art_files()
    {
        var folder = Path.Join(_cacheRoot, "content");
        CopyFolder(GameHarness.ContentRoot, folder);
        var before = GameContent.CacheKey(folder);
        var file = Directory.GetFiles(ArtFiles.Folder(folder), "*.art", SearchOption.AllDirectories)[0];
        File.AppendAllText(file, "\n");

        Assert.NotEqual(before, GameContent.CacheKey(folder));
    }

    [Fact]
    public void Play_asked_for_before_the_content_is_made_shows_a_filling_bar_and_then_play()
    {
        // The sounds wait for their cache, and the cache waits for the test: the content is unfinished for sure.
        using var gate = new ManualResetEventSlim();
        var content = GameContent.Start(GameHarness.ContentRoot, _ =>
        {
            gate.Wait(TimeSpan.FromSeconds(30));
            return null;
        });
        var host = new HeadlessHost();
        content.WaitForChecks();
        GameApp.Install(host.World, content);
        host.World.Scenes.LoadScene(GameApp.PlayScene);
        host.Step(3);

        Assert.False(content.IsComplete);
        Assert.Equal(0, host.World.CountLive<GamePlay>());
        var bar = host.World.FindObjectOfType<ContentWait>()!.Bar!;
        Assert.InRange(bar.FillAmount, 0f, 0.99f);

        gate.Set();
        _ = content.Sounds; // the frames run far faster than the sounds are made
        host.RunUntil(() => host.World.CountLive<GamePlay>() == 1, 30f, "play");
        Assert.True(content.IsComplete);
        Assert.Null(host.World.FindObjectOfType<ContentWait>());
    }

    [Fact]
    public async Task The_title_shows_before_the_figures_and_sounds_are_made_and_its_menus_get_their_click_once_they_are()
    {
        var titleShown = new TaskCompletionSource();
        var content = GameContent.Start(GameHarness.ContentRoot, titleShown: titleShown.Task);
        content.WaitForChecks();
        var host = new HeadlessHost();
        GameApp.Install(host.World, content);
        TitleSceneObjects? title = null;
        host.World.Scenes.Register("WaitingTitle", w => title = TitleSceneBuilder.Build(w, content));
        host.World.Scenes.LoadScene("WaitingTitle");

        // Built on another thread, so that a title that waited for the held-back kinds fails instead of hanging.
        var steps = Task.Run(() => host.Step(3));
        Assert.Same(steps, await Task.WhenAny(steps, Task.Delay(TimeSpan.FromSeconds(60))));
        Assert.NotNull(title);
        Assert.False(content.SoundsReady);
        Assert.Null(title!.Settings.clickSfx);
        await Task.Delay(200);
        Assert.False(content.IsComplete);

        titleShown.SetResult();
        _ = content.Sounds;
        _ = content.Characters;
        host.Step(2);
        Assert.Same(content.Sounds.UpgradeClick, title.Settings.clickSfx);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
    }
}
