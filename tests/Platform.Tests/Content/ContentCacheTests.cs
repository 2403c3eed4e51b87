/*
 * Exercises the on-disk cache of sounds and object graphs: what is saved must load back equal, and
 * whatever cannot be trusted to be whole must load as null so the caller makes it again. Each test
 * saves through a cache built from a root folder and a key, then tampers with the files in the
 * cache's Folder or opens another cache on the same root. The damage tests depend on that order:
 * save, find the one file, rewrite it, load again.
 */
using System.IO;
using StreetHoldout.Platform.Audio;
using StreetHoldout.Platform.Content;
using StreetHoldout.Platform.Graphics;
using StreetHoldout.Platform.Tests.Support;

namespace StreetHoldout.Platform.Tests.Content;

public sealed class ContentCacheTests : IDisposable
{
    /// <summary>
    /// The random part gives each test case its own root, so cases cannot see each other's files
    /// and Dispose can delete the whole tree.
    /// </summary>
    private readonly string _root = Path.Join(Path.GetTempPath(), "street-holdout-cache-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    /// <summary>
    /// A pure function of its arguments, so a second call gives the same samples and can stand as
    /// the expected value after a load.
    /// </summary>
    private static AudioClip Clip(string name, int count) =>
        new(name, Enumerable.Range(0, count).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray(), 22050);

    [Fact]
    public void A_sound_saved_under_a_key_loads_back_the_same_and_another_key_finds_nothing()
    {
        var key = ContentCache.KeyOf("art hash", "build 1");
        new ContentCache(_root, key).SaveClip(Clip("boss cry", 1000));

        // A second cache object with the same key has nothing in memory from the save, so the
        // sound must come from disk.
        var again = new ContentCache(_root, key);
        var loaded = again.TryLoadClip("boss cry");

        Assert.NotNull(loaded);
        Assert.Equal(22050, loaded!.SampleRate);
        Assert.Equal(Clip("boss cry", 1000).Samples, loaded.Samples);
        // Read before the failing lookups below; one successful load gives 1.
        Assert.Equal(1, again.Loaded);
        Assert.Null(new ContentCache(_root, ContentCache.KeyOf("art hash", "build 2")).TryLoadClip("boss cry"));
        Assert.NotEqual(key, ContentCache.KeyOf("art hash", "build 2"));
        Assert.Null(again.TryLoadClip("never made"));
    }

    /// <summary>
    /// Pairs each hostile kind with both file extensions, so the sound reader and the object reader
    /// face the same cases.
    /// </summary>
    public static TheoryData<string, string> HostileKinds
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var kind in HostileFiles.Kinds)
            {
                data.Add(kind, ".clip");
                data.Add(kind, ".objects");
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(HostileKinds))]
    public void A_device_a_fifo_or_a_huge_file_in_place_of_a_cache_file_reads_as_nothing_at_once(string kind, string extension)
    {
        var cache = new ContentCache(_root, ContentCache.KeyOf("k"));
        Directory.CreateDirectory(cache.Folder);
        // The path has to be the one the cache itself looks up for "fire"; otherwise the null
        // result would only show that a file is absent.
        var path = Path.Join(cache.Folder, "fire" + extension);
        // Where this kind cannot be made on the machine, the case ends here and passes without
        // checking anything.
        if (!HostileFiles.Make(kind, path))
        {
            return;
        }

        var snapshot = new ObjectSnapshot(typeof(Texture).Assembly);
        // The cast to object gives the two branches, a clip and a sprite, a common type for the
        // lambda to return.
        Assert.Null(HostileFiles.Returns(() => extension == ".clip" ? (object?)cache.TryLoadClip("fire") : cache.TryLoadObjects<Sprite>("fire", snapshot), path, kind));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("flipped")]
    [InlineData("garbage")]
    [InlineData("empty")]
    public void A_damaged_cache_file_is_ignored_so_the_sound_is_made_again(string damage)
    {
        var cache = new ContentCache(_root, ContentCache.KeyOf("k"));
        cache.SaveClip(Clip("fire", 500));
        // Single also checks that one save writes exactly one file.
        var file = Directory.GetFiles(cache.Folder).Single();
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "truncated":
                bytes = bytes[..(bytes.Length - 7)];
                break;
            case "flipped":
                // Flips one bit and keeps the length, so a size check alone would not notice this
                // damage.
                bytes[^10] ^= 0x10;
                break;
            case "garbage":
                bytes = "not a clip at all"u8.ToArray();
                break;
            default:
                bytes = [];
                break;
        }

        File.WriteAllBytes(file, bytes);

        Assert.Null(cache.TryLoadClip("fire"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("flipped")]
    [InlineData("header")]
    [InlineData("empty")]
    public void A_set_of_pictures_loads_back_whole_and_a_damaged_file_of_one_is_ignored(string damage)
    {
        var snapshot = new ObjectSnapshot(typeof(Texture).Assembly);
        var texture = new Texture("sheet", 4, 4);
        texture[3, 3] = 0xFF00_00FFu;
        var cache = new ContentCache(_root, ContentCache.KeyOf("k"));
        cache.SaveObjects("street", new Sprite("lamp", texture, new PixelRect(0, 0, 4, 4), Vector2.Zero, 16f), snapshot);
        // Loading once before the damage proves the file was good, so the null at the end can only
        // come from the changed bytes. It also shows that the same cache object goes back to the
        // file on each load.
        Assert.Equal(0xFF00_00FFu, cache.TryLoadObjects<Sprite>("street", snapshot)!.Texture[3, 3]);

        var file = Directory.GetFiles(cache.Folder).Single();
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "truncated":
                bytes = bytes[..(bytes.Length - 3)];
                break;
            case "flipped":
                bytes[^5] ^= 0x01;
                break;
            case "header":
                bytes[2] ^= 0x20;
                break;
            default:
                bytes = [];
                break;
        }

        File.WriteAllBytes(file, bytes);

        Assert.Null(cache.TryLoadObjects<Sprite>("street", snapshot));
    }

    [Fact]
    public void Objects_the_snapshot_cannot_keep_leave_no_file_behind()
    {
        var cache = new ContentCache(_root, ContentCache.KeyOf("k"));
        // Uri lies outside the snapshot's assembly, so writing it is refused. SaveObjects must
        // absorb that refusal, as an exception here would fail the test.
        cache.SaveObjects("street", new Uri("http://127.0.0.1/"), new ObjectSnapshot(typeof(Texture).Assembly));

        // GetFiles throws when the folder is missing, so the folder has to exist even though
        // nothing was saved in it.
        Assert.Empty(Directory.GetFiles(cache.Folder));
        Assert.Equal(0, cache.Saved);
    }

    [Fact]
    public void Folders_of_older_keys_are_removed_and_the_current_one_is_kept()
    {
        var old = new ContentCache(_root, ContentCache.KeyOf("old"));
        old.SaveClip(Clip("a", 10));
        var current = new ContentCache(_root, ContentCache.KeyOf("new"));
        current.SaveClip(Clip("a", 10));

        // Both caches share one root and differ only by key; the folder of the cache that is asked
        // is the one that stays.
        current.RemoveStale();

        Assert.False(Directory.Exists(old.Folder));
        Assert.NotNull(current.TryLoadClip("a"));
    }
}
