/*
 * Checks how the game's content is built, kept in a disk cache, and handed to scenes while parts
 * of it are still unfinished. The cache tests build the content repeatedly under one key, each
 * time through a new ContentCache over the same folder, so that its Loaded and Saved counts tell
 * what came from disk and what was made anew. The results are then compared sample by sample or
 * through SameGraph. The start tests hold background work back with a gate or a task, check what
 * the scenes show meanwhile, then let it go and check again.
 */
using System.IO;
using System.Linq;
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
    /// <summary>
    /// xUnit constructs the class anew for each test, so the GUID gives each test a folder that
    /// starts empty; the check that the first build loads nothing depends on that.
    /// </summary>
    private readonly string _cacheRoot = Path.Join(Path.GetTempPath(), "street-holdout-content-cache", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The tests that call GameContent.Start never write here, and Directory.Delete throws when
        // the folder is missing.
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
        // The floor keeps the comparison of counts below from passing as 0 == 0 when nothing was
        // cached.
        Assert.True(first.Saved >= 30);

        var second = new ContentCache(_cacheRoot, key);
        var loaded = GameContent.Build(GameHarness.ContentRoot, second).Sounds;

        Assert.Equal(first.Saved, second.Loaded);
        Assert.Equal(0, second.Saved);
        // Reflection takes in a sound added to GameSounds later without a change here, and the
        // cast fails the test if a property holds something other than a clip.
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
    public void A_second_start_loads_the_pictures_the_first_drew_equal_to_the_last_pixel_and_a_damaged_set_is_drawn_again()
    {
        var key = GameContent.CacheKey(GameHarness.ContentRoot);
        var drawn = GameContent.Build(GameHarness.ContentRoot, new ContentCache(_cacheRoot, key));
        var cache = new ContentCache(_cacheRoot, key);
        var loaded = GameContent.Build(GameHarness.ContentRoot, cache);

        // Zero saves show that nothing was made anew; without this, equal pictures could simply
        // mean they had been drawn twice.
        Assert.Equal(0, cache.Saved);
        SameGraph(drawn.World, loaded.World);
        SameGraph(drawn.Ui, loaded.Ui);
        SameGraph(drawn.Characters, loaded.Characters);
        // Different texture objects prove the two builds are separate, so SameGraph did not
        // compare a picture with itself.
        Assert.NotSame(drawn.World.StreetPanorama.Texture, loaded.World.StreetPanorama.Texture);

        // Single also demands that the world art lies in exactly one file, whatever its extension.
        var file = Directory.GetFiles(cache.Folder, GameContent.WorldArtName + ".*").Single();
        var bytes = File.ReadAllBytes(file);
        // Flipping one bit in the middle leaves the file's length unchanged, so only its content
        // can give the damage away.
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(file, bytes);
        var again = new ContentCache(_cacheRoot, key);
        var redrawn = GameContent.Build(GameHarness.ContentRoot, again);
        // One save means just the damaged set was replaced, while the other sets still came from
        // the cache.
        Assert.Equal(1, again.Saved);
        SameGraph(drawn.World, redrawn.World);
    }

    // Walks two object graphs side by side: the same types, equal values field by field (pixels included; lists and
    // dictionaries by their items, not their spare room), and objects shared in one shared alike in the other.
    private static void SameGraph(object expected, object actual)
    {
        // Maps each expected object to its partner by identity, not by Equals, so two equal but
        // separate objects keep their own entries.
        var pairs = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        void Same(object? a, object? b, string path)
        {
            if (a == null || b == null)
            {
                Assert.True(a == null && b == null, $"{path}: one is null");
                return;
            }

            var type = a.GetType();
            // The types must match exactly, which is why the casts of b further down cannot fail.
            Assert.True(type == b.GetType(), $"{path}: {type} against {b.GetType()}");
            // These are the leaves of the walk. Going on to the field loop would never end for a
            // primitive, since an int holds a field that is itself an int. Equals also counts NaN
            // as equal to NaN, which == would not.
            if (type.IsPrimitive || type.IsEnum || a is string)
            {
                Assert.True(a.Equals(b), $"{path}: {a} against {b}");
                return;
            }

            // Reflection boxes a struct afresh at each read, so identity means nothing for value
            // types and they are not recorded.
            if (!type.IsValueType)
            {
                if (pairs.TryGetValue(a, out var paired))
                {
                    Assert.True(ReferenceEquals(paired, b), $"{path}: shared differently");
                    return;
                }

                // Recorded before its fields are visited, so an object that refers back to itself
                // ends at the lookup above instead of recursing forever.
                pairs.Add(a, b);
            }

            // Entries are paired by enumeration position, so the same keys in another order count
            // as a difference.
            if (a is System.Collections.IDictionary da)
            {
                var ea = Entries(da);
                var eb = Entries((System.Collections.IDictionary)b);
                Assert.True(ea.Count == eb.Count, $"{path}: {ea.Count} entries against {eb.Count}");
                for (var i = 0; i < ea.Count; i++)
                {
                    Same(ea[i].Key, eb[i].Key, $"{path}[key {i}]");
                    Same(ea[i].Value, eb[i].Value, $"{path}[{ea[i].Key}]");
                }

                return;
            }

            // Arrays implement IList too; they are kept out so that pixel arrays reach the quick
            // comparison below.
            if (a is System.Collections.IList la && a is not Array)
            {
                var lb = (System.Collections.IList)b;
                Assert.True(la.Count == lb.Count, $"{path}: {la.Count} items against {lb.Count}");
                for (var i = 0; i < la.Count; i++)
                {
                    Same(la[i], lb[i], $"{path}[{i}]");
                }

                return;
            }

            if (a is Array aa)
            {
                var ab = (Array)b;
                Assert.True(aa.Length == ab.Length, $"{path}: {aa.Length} items against {ab.Length}");
                // Comparing the spans whole avoids boxing every pixel and building a path string
                // for each one.
                if (a is uint[] pixels)
                {
                    Assert.True(pixels.AsSpan().SequenceEqual((uint[])b), $"{path}: pixels differ");
                    return;
                }

                for (var i = 0; i < aa.Length; i++)
                {
                    Same(aa.GetValue(i), ab.GetValue(i), $"{path}[{i}]");
                }

                return;
            }

            // GetFields leaves out the private fields of base classes, so each level is asked for
            // its own declared fields, up to but not including object.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var field in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                {
                    Same(field.GetValue(a), field.GetValue(b), $"{path}.{field.Name}");
                }
            }
        }

        Same(expected, actual, expected.GetType().Name);
    }

    /// <summary>
    /// Enumerating through the non-generic interface yields DictionaryEntry values, and the list
    /// lets two dictionaries be walked by index.
    /// </summary>
    private static List<System.Collections.DictionaryEntry> Entries(System.Collections.IDictionary dictionary)
    {
        var entries = new List<System.Collections.DictionaryEntry>();
        foreach (System.Collections.DictionaryEntry entry in dictionary)
        {
            entries.Add(entry);
        }

        return entries;
    }

    [Fact]
    public void The_cache_key_follows_the_art_files()
    {
        // The edit is made to a copy, because the content root is shared with other tests.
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
        // The callback that should supply the cache blocks until the gate opens, then returns null
        // in place of one. The time limit keeps a pool thread from waiting forever if an assertion
        // fails first.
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
        // An empty bar is allowed, but a full one would claim the content is ready while the
        // sounds are still held back.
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
        // The test completes this task by hand, and so decides when the figures and sounds may be
        // made.
        var titleShown = new TaskCompletionSource();
        var content = GameContent.Start(GameHarness.ContentRoot, titleShown: titleShown.Task);
        content.WaitForChecks();
        var host = new HeadlessHost();
        GameApp.Install(host.World, content);
        TitleSceneObjects? title = null;
        // A scene of its own lets the callback capture the built title objects for the checks
        // below.
        host.World.Scenes.Register("WaitingTitle", w => title = TitleSceneBuilder.Build(w, content));
        host.World.Scenes.LoadScene("WaitingTitle");

        // Built on another thread, so that a title that waited for the held-back kinds fails instead of hanging.
        var steps = Task.Run(() => host.Step(3));
        // WhenAny returns whichever task ends first, so the check fails if the delay wins.
        Assert.Same(steps, await Task.WhenAny(steps, Task.Delay(TimeSpan.FromSeconds(60))));
        Assert.NotNull(title);
        Assert.False(content.SoundsReady);
        Assert.Null(title!.Settings.clickSfx);
        // Real time passes here so that work which ignored the held task would have a chance to
        // finish and be caught.
        await Task.Delay(200);
        Assert.False(content.IsComplete);

        titleShown.SetResult();
        // Both properties are read only to wait for their content; the frames after that let the
        // title pick up its click.
        _ = content.Sounds;
        _ = content.Characters;
        host.Step(2);
        Assert.Same(content.Sounds.UpgradeClick, title.Settings.clickSfx);
    }

    /// <summary>
    /// Folders come first because File.Copy does not create them. GetDirectories lists only
    /// subfolders, so the target root is created separately.
    /// </summary>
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
