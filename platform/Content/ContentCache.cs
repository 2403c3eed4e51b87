using System;
using System.Buffers.Binary;
using System.IO;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Win32.SafeHandles;
using StreetHoldout.Platform.Audio;
using StreetHoldout.Platform.Files;

namespace StreetHoldout.Platform.Content;

/// <summary>
/// Generated content kept in the data folder between starts, under a key that hashes everything it was made
/// from (the content files' hash, the versions of the code that made it): a second start loads what the first
/// one made instead of making it again, and any change of source makes a new key, whose folder replaces the
/// old one. A file that cannot be read, is cut short or fails its checksum is simply made again. Safe to use
/// from several threads at once (each name is its own file).
/// </summary>
public sealed class ContentCache
{
    public const int FormatVersion = 1;

    private const int MaxClipSamples = 16 * 1024 * 1024;
    private static readonly byte[] ClipMagic = "SHCLIP01"u8.ToArray();
    private const int HeaderBytes = 8 + 4 + 4 + 4;

    /// <summary>The largest kept set of content objects (the street's pictures take about 6 MB).</summary>
    public const int MaxObjectBytes = 64 * 1024 * 1024;
    private static readonly byte[] ObjectsMagic = "SHOBJS01"u8.ToArray();
    private const int ObjectsHeaderBytes = 8 + 4 + 4;

    private readonly Log? _log;

    public ContentCache(string root, string key, Log? log = null)
    {
        Root = root;
        Key = key;
        Folder = Path.Join(root, key);
        _log = log;
    }

    public string Root { get; }

    public string Key { get; }

    public string Folder { get; }

    /// <summary>Things loaded from the cache and made (and saved) in this run.</summary>
    public int Loaded { get; private set; }

    public int Saved { get; private set; }

    /// <summary>A key from the parts that decide what is made: any change of any part gives another key.</summary>
    public static string KeyOf(params string[] parts)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"content cache v{FormatVersion}\n"));
        foreach (var part in parts)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(part));
            hash.AppendData("\n"u8);
        }

        return Convert.ToHexString(hash.GetHashAndReset()).ToLowerInvariant()[..32];
    }

    /// <summary>A sound made earlier under this key, or none.</summary>
    public AudioClip? TryLoadClip(string name)
    {
        // Read straight into the clip's samples (no copy of the whole file), and only from a regular file, as
        // every file the game reads: a FIFO or a device at the name is no cached sound and must not block.
        float[] samples;
        int rate;
        try
        {
            using var file = OpenRegular(PathOf(name, ".clip"));
            if (file == null)
            {
                return null;
            }

            var header = new byte[HeaderBytes];
            if (!ReadFully(file, header, 0) || !header.AsSpan(0, 8).SequenceEqual(ClipMagic))
            {
                return null;
            }

            rate = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(8));
            var count = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(12));
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(16));
            if (rate <= 0 || count < 0 || count > MaxClipSamples || RandomAccess.GetLength(file) - HeaderBytes != (long)count * sizeof(float))
            {
                return null;
            }

            samples = new float[count];
            var payload = MemoryMarshal.AsBytes(samples.AsSpan());
            if (!ReadFully(file, payload, HeaderBytes) || Crc32.Compute(payload) != crc)
            {
                return null;
            }

            if (!BitConverter.IsLittleEndian)
            {
                for (var i = 0; i < count; i++)
                {
                    samples[i] = BinaryPrimitives.ReadSingleLittleEndian(payload[(i * 4)..]);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        lock (this)
        {
            Loaded++;
        }

        return new AudioClip(name, samples, rate);
    }

    /// <summary>Keeps a sound for the next start; a failure to write only costs that start the making.</summary>
    public void SaveClip(AudioClip clip)
    {
        // Streamed to the file a piece at a time, with its checksum worked out on the way: a whole copy of every
        // clip (the music is megabytes) would come at the start's busiest moment.
        var samples = clip.Samples;
        Write(PathOf(clip.Name, ".clip"), file =>
        {
            var header = new byte[HeaderBytes];
            file.Write(header);
            var state = Crc32.Start;
            var piece = new byte[16 * 1024];
            for (var from = 0; from < samples.Length; from += piece.Length / sizeof(float))
            {
                var count = Math.Min(piece.Length / sizeof(float), samples.Length - from);
                var bytes = piece.AsSpan(0, count * sizeof(float));
                for (var i = 0; i < count; i++)
                {
                    BinaryPrimitives.WriteSingleLittleEndian(bytes[(i * 4)..], samples[from + i]);
                }

                state = Crc32.Append(state, bytes);
                file.Write(bytes);
            }

            ClipMagic.CopyTo(header, 0);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), clip.SampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), samples.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(16), Crc32.Finish(state));
            file.Position = 0;
            file.Write(header);
        });
    }

    /// <summary>
    /// A set of content objects (a kind's pictures with their sprites and animation sets) kept earlier under this
    /// key, or none: the file is missing, cut short, fails its checksum, or is not a whole
    /// <typeparamref name="T"/> of this build.
    /// </summary>
    public T? TryLoadObjects<T>(string name, ObjectSnapshot snapshot)
        where T : class
    {
        // Read straight from the file, its checksum worked out on the way and checked at the end (what was read
        // from a damaged file is dropped): no copy of the whole file in memory at the start's busiest moment. Only
        // a regular file is read, as every file the game reads: a FIFO or a device at the name must not block.
        T? loaded;
        try
        {
            using var handle = OpenRegular(PathOf(name, ".objects"));
            if (handle == null)
            {
                return null;
            }

            using var file = new FileStream(handle, FileAccess.Read);
            var header = new byte[ObjectsHeaderBytes];
            if (file.Read(header) != header.Length || !header.AsSpan(0, 8).SequenceEqual(ObjectsMagic))
            {
                return null;
            }

            var length = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(8));
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(12));
            if (length < 0 || length > MaxObjectBytes || length != file.Length - ObjectsHeaderBytes)
            {
                return null;
            }

            var body = new ChecksumStream(file, length);
            loaded = snapshot.TryRead<T>(body, length);
            if (body.Length != length || body.Crc != crc)
            {
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        if (loaded == null)
        {
            _log?.Warning($"Cached content {name} in {Folder} does not fit this build; it is made again.");
            return null;
        }

        lock (this)
        {
            Loaded++;
        }

        return loaded;
    }

    /// <summary>
    /// Keeps a set of content objects for the next start. Call it before anything else holds them (the window lets
    /// a picture's pixels go once it is on the GPU). Objects the snapshot cannot keep, or a failure to write, only
    /// cost the next start the making.
    /// </summary>
    public void SaveObjects(string name, object root, ObjectSnapshot snapshot)
    {
        // Streamed to the file with its checksum worked out on the way, rather than made in memory first: the
        // street's pictures alone are megabytes, at the moment the start needs the most memory.
        var done = Write(PathOf(name, ".objects"), file =>
        {
            var header = new byte[ObjectsHeaderBytes];
            file.Write(header);
            var body = new ChecksumStream(file, MaxObjectBytes);
            snapshot.Write(body, root);
            ObjectsMagic.CopyTo(header, 0);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), (int)body.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(12), body.Crc);
            file.Position = 0;
            file.Write(header);
        });
        if (done is NotSupportedException e)
        {
            _log?.Warning($"Content {name} cannot be cached: {e.Message}");
        }
    }

    /// <summary>Removes the folders of other keys: content made from sources that are no longer current.</summary>
    public void RemoveStale()
    {
        try
        {
            if (!Directory.Exists(Root))
            {
                return;
            }

            foreach (var folder in Directory.GetDirectories(Root))
            {
                if (!string.Equals(Path.GetFileName(folder), Key, StringComparison.Ordinal))
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Old cached content in {Root} could not be removed: {e.Message}");
        }
    }

    // Returns what the content itself refused (a NotSupportedException), or null.
    private NotSupportedException? Write(string path, Action<FileStream> fill)
    {
        // A temporary file renamed over the name: a start that reads while another writes sees the old file or
        // the new one, never half of one. No sync to the disk: a cache lost to a power cut is only made again.
        var temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.ReadWrite))
            {
                try
                {
                    fill(file);
                }
                catch (NotSupportedException e)
                {
                    file.Dispose();
                    File.Delete(temp);
                    return e;
                }
            }

            File.Move(temp, path, overwrite: true);
            lock (this)
            {
                Saved++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Generated content could not be cached in {Folder}: {e.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }
        }

        return null;
    }

    /// <summary>
    /// Passes bytes on to or from a stream, at most <paramref name="limit"/> of them, counting them and working out
    /// their CRC-32 as they go (a write past the limit is refused; a read there finds the end).
    /// </summary>
    private sealed class ChecksumStream(Stream inner, long limit) : Stream
    {
        private uint _state = Crc32.Start;
        private long _length;

        public uint Crc => Crc32.Finish(_state);

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => _length;

        public override long Position
        {
            get => _length;
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (_length + buffer.Length > limit)
            {
                throw new NotSupportedException($"More than {limit} bytes are more than a cached set may take.");
            }

            _state = Crc32.Append(_state, buffer);
            _length += buffer.Length;
            inner.Write(buffer);
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var wanted = (int)Math.Min(buffer.Length, limit - _length);
            var read = inner.Read(buffer[..wanted]);
            _state = Crc32.Append(_state, buffer[..read]);
            _length += read;
            return read;
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }

    private static SafeFileHandle? OpenRegular(string path)
    {
        if (!NativeFiles.Supported)
        {
            return File.Exists(path) ? File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read) : null;
        }

        var handle = NativeFiles.OpenForReading(path, out _, out _);
        if (handle != null && NativeFiles.KindOf(handle) is not (FileKind.Regular or FileKind.Unknown))
        {
            handle.Dispose();
            return null;
        }

        return handle;
    }

    private static bool ReadFully(SafeFileHandle file, Span<byte> into, long at)
    {
        while (into.Length > 0)
        {
            var read = RandomAccess.Read(file, into, at);
            if (read <= 0)
            {
                return false;
            }

            into = into[read..];
            at += read;
        }

        return true;
    }

    private string PathOf(string name, string extension)
    {
        var safe = new StringBuilder(name.Length);
        foreach (var ch in name)
        {
            safe.Append(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' ? ch : '_');
        }

        return Path.Join(Folder, safe + extension);
    }
}
