using System;
using System.IO;
using StreetHoldout.Game.Content;
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Tools.ArtPreview;

/// <summary>
/// The hash lines of <see cref="ContentHashes"/> for content that went through the data folder's cache: made once
/// into a fresh cache, then loaded back from it, as a second start does. The two lists must be the same.
/// </summary>
public sealed class CachedContentHashes : IPreview
{
    public string Name => "cached-hashes";

    public void Render(PreviewOutput output)
    {
        var root = Path.Join(Path.GetTempPath(), "street-holdout-cached-hashes-" + Guid.NewGuid().ToString("N"));
        try
        {
            var key = GameContent.CacheKey(Sources.ContentRoot);
            _ = GameContent.Build(Sources.ContentRoot, new ContentCache(root, key));
            var cache = new ContentCache(root, key);
            var content = GameContent.Build(Sources.ContentRoot, cache);
            var lines = ContentHashes.List(new object[] { content.Characters, content.World, content.Ui, content.Sounds });
            var path = Path.Join(output.Folder, "content-hashes-cached.txt");
            File.WriteAllLines(path, lines);
            Console.WriteLine($"{lines.Count} lines ({cache.Loaded} sets loaded from the cache, {cache.Saved} made) -> {path}");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
