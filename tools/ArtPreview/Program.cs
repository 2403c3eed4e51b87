using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using StreetHoldout.Platform.Audio;
using StreetHoldout.Platform.Content;
using StreetHoldout.Platform.Graphics;

namespace StreetHoldout.Tools.ArtPreview;

/// <summary>A set of pictures or sounds to look at; each preview is a class of its own in this tool.</summary>
public interface IPreview
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    void Render(PreviewOutput output);
}

/// <summary>Where previews write: contact sheets of sprites as PNG, sounds as WAV.</summary>
public sealed class PreviewOutput
{
    public PreviewOutput(string folder)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
    }

    public string Folder { get; }

    /// <summary>
    /// Lays sprites out left to right in rows on a dark backdrop, each scaled up by an integer factor, and saves
    /// the sheet. Prints which sprite sits where.
    /// </summary>
    public string SaveSheet(string name, IReadOnlyList<Sprite> sprites, int scale = 4, int perRow = 8, uint backdrop = 0xFF3A2B26)
    {
        var cellW = sprites.Max(s => s.Rect.Width) * scale + 8;
        var cellH = sprites.Max(s => s.Rect.Height) * scale + 8;
        var cols = Math.Min(perRow, sprites.Count);
        var rows = (sprites.Count + cols - 1) / cols;
        var sheet = new Texture(name, cols * cellW, rows * cellH);
        Array.Fill(sheet.Pixels, backdrop);
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            var ox = (i % cols * cellW) + 4;
            var oy = (i / cols * cellH) + 4;
            for (var y = 0; y < s.Rect.Height; y++)
            {
                for (var x = 0; x < s.Rect.Width; x++)
                {
                    var p = s.Texture[s.Rect.X + x, s.Rect.Y + y];
                    if ((p >> 24) == 0)
                    {
                        continue;
                    }

                    for (var j = 0; j < scale; j++)
                    {
                        for (var k = 0; k < scale; k++)
                        {
                            sheet[ox + (x * scale) + k, oy + (y * scale) + j] = PixelCanvas.Blend(sheet[ox + (x * scale) + k, oy + (y * scale) + j], p);
                        }
                    }
                }
            }

            Console.WriteLine($"{name}: #{i} row {i / cols} col {i % cols}: {s.Name} ({s.Rect.Width}x{s.Rect.Height})");
        }

        var path = Path.Join(Folder, name + ".png");
        PngWriter.Save(sheet, path);
        Console.WriteLine($"wrote {path}");
        return path;
    }

    /// <summary>Saves a whole texture, scaled up.</summary>
    public string SaveTexture(string name, Texture texture, int scale = 1)
    {
        var sprite = new Sprite(name, texture, new System.Numerics.Vector2(0, 0), 1);
        return SaveSheet(name, new[] { sprite }, scale, 1);
    }

    /// <summary>Saves a clip as a 16-bit WAV file, and prints its length, peak and loudness.</summary>
    public string SaveWav(AudioClip clip)
    {
        var path = Path.Join(Folder, clip.Name + ".wav");
        using (var f = File.Create(path))
        using (var w = new BinaryWriter(f))
        {
            var n = clip.Samples.Length;
            w.Write("RIFF"u8.ToArray());
            w.Write(36 + (n * 2));
            w.Write("WAVEfmt "u8.ToArray());
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(clip.SampleRate);
            w.Write(clip.SampleRate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8.ToArray());
            w.Write(n * 2);
            foreach (var s in clip.Samples)
            {
                w.Write((short)Math.Clamp((int)(s * 32767f), -32768, 32767));
            }
        }

        var peak = clip.Samples.Length == 0 ? 0 : clip.Samples.Max(x => Math.Abs(x));
        var rms = clip.Samples.Length == 0 ? 0 : Math.Sqrt(clip.Samples.Average(x => (double)x * x));
        Console.WriteLine($"{clip.Name}: {clip.Length:0.000} s, peak {peak:0.000}, rms {rms:0.000} -> {path}");
        return path;
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        var previews = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IPreview).IsAssignableFrom(t) && !t.IsInterface && !t.IsAbstract)
            .Select(t => (IPreview)Activator.CreateInstance(t)!)
            .OrderBy(p => p.Name)
            .ToList();
        if (args.Length >= 2 && args[0] == "watch")
        {
            return Watch(previews, args[1], args.Length > 2 ? args[2] : null);
        }

        if (args.Length == 0)
        {
            Console.WriteLine("usage: dotnet run --project tools/ArtPreview -- NAME [OUTDIR]   (NAME 'all' runs every preview)");
            Console.WriteLine("       dotnet run --project tools/ArtPreview -- watch NAME [OUTDIR]   (runs it again whenever a data file changes)");
            Console.WriteLine("previews: " + string.Join(", ", previews.Select(p => p.Name)));
            return 1;
        }

        var output = new PreviewOutput(args.Length > 1 ? args[1] : Path.Join(Path.GetTempPath(), "street-holdout-preview"));
        foreach (var p in previews.Where(p => args[0] == "all" || p.Name == args[0]))
        {
            p.Render(output);
        }

        return 0;
    }

    /// <summary>
    /// Renders a preview, then again every time an art, sound or configuration file under the content folder
    /// changes (the previews read the files afresh each time), until the tool is stopped. A broken file is
    /// reported and the watch goes on, so the artist can fix it and save again.
    /// </summary>
    private static int Watch(List<IPreview> previews, string name, string? folder)
    {
        var output = new PreviewOutput(folder ?? Path.Join(Path.GetTempPath(), "street-holdout-preview"));
        var chosen = previews.Where(p => name == "all" || p.Name == name).ToList();
        using var changed = new System.Threading.AutoResetEvent(false);
        using var watcher = new FileSystemWatcher(Sources.ContentRoot) { IncludeSubdirectories = true, EnableRaisingEvents = true };
        watcher.Changed += (_, _) => changed.Set();
        watcher.Created += (_, _) => changed.Set();
        watcher.Renamed += (_, _) => changed.Set();
        Console.WriteLine($"watching {Sources.ContentRoot}; edit a data file to see it again (Ctrl+C stops)");
        while (true)
        {
            foreach (var p in chosen)
            {
                try
                {
                    p.Render(output);
                }
                catch (ContentDataException e)
                {
                    Console.WriteLine($"not drawn: {e.Message}");
                }
            }

            changed.WaitOne();

            // Editors save in several steps; let them finish before reading.
            System.Threading.Thread.Sleep(200);
            changed.Reset();
        }
    }
}
