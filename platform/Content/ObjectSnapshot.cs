using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace StreetHoldout.Platform.Content;

/// <summary>
/// Writes a graph of plain content objects (pictures, sprites, animation sets and the records that hold them) as
/// bytes and reads it back as an equal graph: every field of every object, shared objects shared again, cycles
/// kept. It keeps only what content is made of: strings, numbers, enums, the numeric vectors, arrays, lists and
/// dictionaries of those, and non-generic classes and structs of the assemblies it is given. Types are not read
/// by name from the bytes but described by shape (a list of a described type, a class of assembly 2 named so), and
/// a class's description carries its field names and field types, so bytes can only ever make those types, and
/// bytes from a build whose fields differ are refused rather than misread. Objects are made without running
/// their constructors, as a copy of what was written. Delegates, pointers and anything else are refused on write.
/// </summary>
public sealed partial class ObjectSnapshot
{
    /// <summary>How deep objects may nest; deeper bytes are refused rather than let run the stack out.</summary>
    public const int MaxDepth = 200;

    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Type[] Primitives =
    [
        typeof(bool), typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint),
        typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(char),
    ];

    private static readonly Type[] Vectors = [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion)];

    private static readonly ConditionalWeakTable<Type, FieldInfo[]> FieldCache = new();

    private readonly Assembly[] _assemblies;

    /// <param name="assemblies">The assemblies whose classes and structs may be kept.</param>
    public ObjectSnapshot(params Assembly[] assemblies)
    {
        // Numbers are kept as they lie in memory; a big-endian machine would need its own format.
        if (!BitConverter.IsLittleEndian)
        {
            throw new PlatformNotSupportedException("Snapshots are kept little-endian.");
        }

        _assemblies = assemblies;
    }

    /// <summary>The graph from <paramref name="root"/> as bytes; throws <see cref="NotSupportedException"/> for anything it cannot keep.</summary>
    public byte[] Write(object root)
    {
        using var bytes = new MemoryStream();
        Write(bytes, root);
        return bytes.ToArray();
    }

    /// <summary>Writes the graph from <paramref name="root"/> to a stream, as <see cref="Write(object)"/> makes it.</summary>
    public void Write(Stream output, object root)
    {
        var writer = new Writer(this, output);
        writer.Value(typeof(object), root);
        writer.Flush();
    }

    /// <summary>The graph written by <see cref="Write(object)"/>, or null when the bytes are not a whole graph of a <typeparamref name="T"/> of this build.</summary>
    public T? TryRead<T>(ArraySegment<byte> bytes)
        where T : class =>
        TryRead<T>(new MemoryStream(bytes.Array ?? [], bytes.Offset, bytes.Count, writable: false), bytes.Count);

    /// <summary>The graph in the next <paramref name="length"/> bytes of a stream, read as <see cref="TryRead{T}(ArraySegment{byte})"/> reads bytes.</summary>
    public T? TryRead<T>(Stream input, long length)
        where T : class
    {
        try
        {
            var reader = new Reader(this, input, length);
            var root = reader.Value(typeof(object)) as T;
            return reader.AtEnd ? root : null;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or InvalidCastException or NotSupportedException or OverflowException or IndexOutOfRangeException or TargetInvocationException or FieldAccessException)
        {
            return null;
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetValue(type, static t =>
    {
        var chain = new List<Type>();
        for (var x = t; x != null && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
        {
            chain.Insert(0, x);
        }

        // Base class first, each class's fields in the order they are declared.
        var fields = new List<FieldInfo>();
        foreach (var x in chain)
        {
            var own = x.GetFields(InstanceFields);
            Array.Sort(own, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            fields.AddRange(own);
        }

        return fields.ToArray();
    });

    private bool IsOwn(Type type) =>
        Array.IndexOf(_assemblies, type.Assembly) >= 0 && !type.IsGenericType && !type.IsPointer && !typeof(Delegate).IsAssignableFrom(type) && !type.IsAbstract;

    // Shape codes of a type description.
    private enum Shape : byte
    {
        Primitive = 1,
        String = 2,
        Array = 3,
        List = 4,
        Dictionary = 5,
        Own = 6,
        Nullable = 7,
        Vector = 8,
        Enum = 9,
    }

    private enum Comparer : byte
    {
        Default = 0,
        Ordinal = 1,
        OrdinalIgnoreCase = 2,
    }

    private static readonly int[] PrimitiveSizes = [1, 1, 1, 2, 2, 4, 4, 8, 8, 4, 8, 2];

    // The bytes of an array of numbers, as they are in memory (little-endian, see the constructor).
    private static Span<byte> AsSpan(Array array) =>
        MemoryMarshal.CreateSpan(ref MemoryMarshal.GetArrayDataReference(array), array.Length * PrimitiveSizes[Array.IndexOf(Primitives, array.GetType().GetElementType())]);
}
