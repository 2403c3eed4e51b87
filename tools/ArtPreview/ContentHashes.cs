using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Security.Cryptography;
using StreetHoldout.Game.Content;
using StreetHoldout.Platform.Audio;
using StreetHoldout.Platform.Graphics;

namespace StreetHoldout.Tools.ArtPreview;

/// <summary>
/// Builds all content and writes one line per texture (a hash of its pixels), per sprite (its place on its
/// texture) and per sound (a hash of its samples), in a stable order, so that two builds of the content can be
/// compared line by line after a change that should leave the art and sound as they were.
/// </summary>
public sealed class ContentHashes : IPreview
{
    public string Name => "hashes";

    public void Render(PreviewOutput output)
    {
        var content = GameContent.Build(Sources.ContentRoot);
        var lines = List(new object[] { content.Characters, content.World, content.Ui, content.Sounds });
        var path = Path.Join(output.Folder, "content-hashes.txt");
        File.WriteAllLines(path, lines);
        Console.WriteLine($"{lines.Count} lines -> {path}");
    }

    /// <summary>The hash lines of everything reachable from the content, sorted.</summary>
    public static List<string> List(object root)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var lines = new List<string>();
        Walk(root, "content", seen, lines);
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    private static void Walk(object? value, string path, HashSet<object> seen, List<string> lines)
    {
        if (value == null || value is string || value.GetType().IsPrimitive || value is Delegate || value is Type)
        {
            return;
        }

        var type = value.GetType();
        var ours = type.Namespace?.StartsWith("StreetHoldout", StringComparison.Ordinal) == true;

        // Pairs and tuples (a dictionary's entries) are looked through; other outside value types hold no art.
        if (type.IsValueType && !ours && !type.IsGenericType)
        {
            return;
        }

        if (!type.IsValueType && !seen.Add(value))
        {
            return;
        }

        switch (value)
        {
            case Texture t:
                lines.Add($"texture {t.Name} {t.Width}x{t.Height} smooth={t.Smooth} {Hash(t.Pixels)}");
                return;
            case Sprite s:
                lines.Add($"sprite {s.Name} on {s.Texture.Name} {s.Rect} pivot {s.Pivot} ppu {s.PixelsPerUnit} border {s.Border}");
                Walk(s.Texture, path + ".Texture", seen, lines);
                return;
            case AudioClip c:
                lines.Add($"sound {c.Name} {c.SampleRate} Hz {c.Samples.Length} samples {Hash(c.Samples)}");
                return;
            case IEnumerable items:
                var i = 0;
                foreach (var item in items)
                {
                    Walk(item, $"{path}[{i++}]", seen, lines);
                }

                return;
        }

        if (!ours && !type.IsValueType)
        {
            return;
        }

        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                Walk(f.GetValue(value), path + "." + f.Name, seen, lines);
            }
        }
    }

    private static string Hash<T>(T[] data)
        where T : unmanaged
    {
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(data.AsSpan());
        return Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant()[..16];
    }
}
