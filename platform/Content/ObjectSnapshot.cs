using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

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
public sealed class ObjectSnapshot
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

    private sealed class Writer
    {
        private readonly ObjectSnapshot _owner;
        private readonly BinaryWriter _w;
        private readonly Dictionary<object, int> _objects = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<Type, int> _types = new();

        public Writer(ObjectSnapshot owner, Stream output)
        {
            _owner = owner;
            _w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
        }

        public void Flush() => _w.Flush();

        private int _depth;

        public void Value(Type declared, object? value)
        {
            if (++_depth > MaxDepth)
            {
                throw new NotSupportedException($"Objects nested deeper than {MaxDepth} cannot be kept in a snapshot.");
            }

            try
            {
                Nested(declared, value);
            }
            finally
            {
                _depth--;
            }
        }

        private void Nested(Type declared, object? value)
        {
            if (declared.IsValueType)
            {
                Struct(declared, value!);
                return;
            }

            if (value == null)
            {
                _w.Write((byte)0);
                return;
            }

            if (_objects.TryGetValue(value, out var id))
            {
                _w.Write((byte)1);
                _w.Write7BitEncodedInt(id);
                return;
            }

            var type = value.GetType();
            _w.Write((byte)2);
            TypeRef(type);
            _objects.Add(value, _objects.Count);
            if (value is string s)
            {
                _w.Write(s);
            }
            else if (type.IsArray)
            {
                var array = (Array)value;
                var element = type.GetElementType()!;
                _w.Write7BitEncodedInt(array.Length);
                if (element.IsPrimitive)
                {
                    _w.Write(MemoryMarshal.AsBytes(AsSpan(array)));
                }
                else
                {
                    foreach (var item in array)
                    {
                        Value(element, item);
                    }
                }
            }
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (IList)value;
                var element = type.GetGenericArguments()[0];
                _w.Write7BitEncodedInt(list.Count);
                foreach (var item in list)
                {
                    Value(element, item);
                }
            }
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                var args = type.GetGenericArguments();
                var comparer = type.GetProperty("Comparer")!.GetValue(value);
                _w.Write((byte)ComparerOf(args[0], comparer));
                var dictionary = (IDictionary)value;
                _w.Write7BitEncodedInt(dictionary.Count);
                foreach (DictionaryEntry entry in dictionary)
                {
                    Value(args[0], entry.Key);
                    Value(args[1], entry.Value);
                }
            }
            else
            {
                foreach (var field in FieldsOf(type))
                {
                    Value(field.FieldType, field.GetValue(value));
                }
            }
        }

        private void Struct(Type type, object value)
        {
            if (type.IsEnum)
            {
                _w.Write(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
            }
            else if (type.IsPrimitive)
            {
                Primitive(type, value);
            }
            else if (Nullable.GetUnderlyingType(type) is { } inner)
            {
                _w.Write(value != null);
                if (value != null)
                {
                    Value(inner, value);
                }
            }
            else if (Array.IndexOf(Vectors, type) >= 0 || _owner.IsOwn(type))
            {
                foreach (var field in FieldsOf(type))
                {
                    Value(field.FieldType, field.GetValue(value));
                }
            }
            else
            {
                throw new NotSupportedException($"A {type} cannot be kept in a snapshot.");
            }
        }

        private void Primitive(Type type, object value)
        {
            switch (value)
            {
                case bool v: _w.Write(v); break;
                case byte v: _w.Write(v); break;
                case sbyte v: _w.Write(v); break;
                case short v: _w.Write(v); break;
                case ushort v: _w.Write(v); break;
                case int v: _w.Write(v); break;
                case uint v: _w.Write(v); break;
                case long v: _w.Write(v); break;
                case ulong v: _w.Write(v); break;
                case float v: _w.Write(v); break;
                case double v: _w.Write(v); break;
                case char v: _w.Write((ushort)v); break;
                default: throw new NotSupportedException($"A {type} cannot be kept in a snapshot.");
            }
        }

        private static Comparer ComparerOf(Type key, object? comparer)
        {
            if (comparer == null || ReferenceEquals(comparer, typeof(EqualityComparer<>).MakeGenericType(key).GetProperty("Default")!.GetValue(null)))
            {
                return Comparer.Default;
            }

            if (ReferenceEquals(comparer, StringComparer.Ordinal))
            {
                return Comparer.Ordinal;
            }

            if (ReferenceEquals(comparer, StringComparer.OrdinalIgnoreCase))
            {
                return Comparer.OrdinalIgnoreCase;
            }

            throw new NotSupportedException($"A dictionary compared by {comparer.GetType()} cannot be kept in a snapshot.");
        }

        // A type is described once, the first time it is met, and named by its number after that.
        private void TypeRef(Type type)
        {
            if (_types.TryGetValue(type, out var known))
            {
                _w.Write7BitEncodedInt(known + 1);
                return;
            }

            _w.Write7BitEncodedInt(0);
            if (Array.IndexOf(Primitives, type) is var p and >= 0)
            {
                _w.Write((byte)Shape.Primitive);
                _w.Write((byte)p);
            }
            else if (type == typeof(string))
            {
                _w.Write((byte)Shape.String);
            }
            else if (Array.IndexOf(Vectors, type) is var v and >= 0)
            {
                _w.Write((byte)Shape.Vector);
                _w.Write((byte)v);
            }
            else if (type.IsSZArray)
            {
                _w.Write((byte)Shape.Array);
                TypeRef(type.GetElementType()!);
            }
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                _w.Write((byte)Shape.List);
                TypeRef(type.GetGenericArguments()[0]);
            }
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                _w.Write((byte)Shape.Dictionary);
                TypeRef(type.GetGenericArguments()[0]);
                TypeRef(type.GetGenericArguments()[1]);
            }
            else if (Nullable.GetUnderlyingType(type) is { } inner)
            {
                _w.Write((byte)Shape.Nullable);
                TypeRef(inner);
            }
            else if (_owner.IsOwn(type))
            {
                _w.Write((byte)(type.IsEnum ? Shape.Enum : Shape.Own));
                _w.Write((byte)Array.IndexOf(_owner._assemblies, type.Assembly));
                _w.Write(type.FullName!);
                if (!type.IsEnum)
                {
                    // The fields' names and declared types, compared (never resolved) when read.
                    var fields = FieldsOf(type);
                    _w.Write7BitEncodedInt(fields.Length);
                    foreach (var field in fields)
                    {
                        _w.Write(field.Name);
                        _w.Write(field.FieldType.ToString());
                    }
                }
            }
            else
            {
                throw new NotSupportedException($"A {type} cannot be kept in a snapshot.");
            }

            _types.Add(type, _types.Count);
        }
    }

    private sealed class Reader
    {
        private readonly ObjectSnapshot _owner;
        private readonly long _length;
        private readonly long _start;
        private readonly BinaryReader _r;
        private readonly List<object> _objects = new();
        private readonly List<Type> _types = new();

        public Reader(ObjectSnapshot owner, Stream input, long length)
        {
            _owner = owner;
            _length = length;
            _start = input.Position;
            _r = new BinaryReader(input, Encoding.UTF8, leaveOpen: true);
        }

        public bool AtEnd => _r.BaseStream.Position - _start == _length;

        private int _depth;

        public object? Value(Type declared)
        {
            if (++_depth > MaxDepth)
            {
                throw new InvalidDataException($"Objects nested deeper than {MaxDepth}.");
            }

            try
            {
                return Nested(declared);
            }
            finally
            {
                _depth--;
            }
        }

        private object? Nested(Type declared)
        {
            if (declared.IsValueType)
            {
                return Struct(declared);
            }

            switch (_r.ReadByte())
            {
                case 0:
                    return null;
                case 1:
                    return Checked(declared, _objects[_r.Read7BitEncodedInt()]);
                case 2:
                    break;
                default:
                    throw new InvalidDataException("Unknown reference tag.");
            }

            var type = TypeRef();
            if (!declared.IsAssignableFrom(type))
            {
                throw new InvalidDataException($"A {type} where a {declared} belongs.");
            }

            if (type == typeof(string))
            {
                var s = _r.ReadString();
                _objects.Add(s);
                return s;
            }

            if (type.IsArray)
            {
                var element = type.GetElementType()!;
                var length = Count();
                var array = Array.CreateInstance(element, length);
                _objects.Add(array);
                if (element.IsPrimitive)
                {
                    var target = MemoryMarshal.AsBytes(AsSpan(array));
                    _r.BaseStream.ReadExactly(target);
                }
                else
                {
                    for (var i = 0; i < length; i++)
                    {
                        array.SetValue(Value(element), i);
                    }
                }

                return array;
            }

            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var element = type.GetGenericArguments()[0];
                var count = Count();
                var list = (IList)Activator.CreateInstance(type, count)!;
                _objects.Add(list);
                for (var i = 0; i < count; i++)
                {
                    list.Add(Value(element));
                }

                return list;
            }

            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                var args = type.GetGenericArguments();
                var comparer = (Comparer)_r.ReadByte() switch
                {
                    Comparer.Default => null,
                    Comparer.Ordinal when args[0] == typeof(string) => (object)StringComparer.Ordinal,
                    Comparer.OrdinalIgnoreCase when args[0] == typeof(string) => StringComparer.OrdinalIgnoreCase,
                    _ => throw new InvalidDataException("Unknown dictionary comparer."),
                };
                var dictionary = (IDictionary)(comparer == null ? Activator.CreateInstance(type)! : Activator.CreateInstance(type, comparer)!);
                _objects.Add(dictionary);
                var count = Count();
                for (var i = 0; i < count; i++)
                {
                    var key = Value(args[0]) ?? throw new InvalidDataException("A dictionary key is null.");
                    dictionary.Add(key, Value(args[1]));
                }

                return dictionary;
            }

            var made = RuntimeHelpers.GetUninitializedObject(type);
            _objects.Add(made);
            foreach (var field in FieldsOf(type))
            {
                field.SetValue(made, Value(field.FieldType));
            }

            return made;
        }

        private static object Checked(Type declared, object value) =>
            declared.IsInstanceOfType(value) ? value : throw new InvalidDataException($"A {value.GetType()} where a {declared} belongs.");

        private int Count()
        {
            var count = _r.Read7BitEncodedInt();
            return count < 0 || count > _length ? throw new InvalidDataException("A count beyond the bytes.") : count;
        }

        private object? Struct(Type type)
        {
            if (type.IsEnum)
            {
                return Enum.ToObject(type, _r.ReadInt64());
            }

            if (type.IsPrimitive)
            {
                return Primitive(type);
            }

            if (Nullable.GetUnderlyingType(type) is { } inner)
            {
                return _r.ReadBoolean() ? Value(inner) : null;
            }

            if (Array.IndexOf(Vectors, type) < 0 && !_owner.IsOwn(type))
            {
                throw new InvalidDataException($"A {type} is not kept in snapshots.");
            }

            var boxed = RuntimeHelpers.GetUninitializedObject(type);
            foreach (var field in FieldsOf(type))
            {
                field.SetValue(boxed, Value(field.FieldType));
            }

            return boxed;
        }

        private object Primitive(Type type)
        {
            if (type == typeof(bool)) return _r.ReadBoolean();
            if (type == typeof(byte)) return _r.ReadByte();
            if (type == typeof(sbyte)) return _r.ReadSByte();
            if (type == typeof(short)) return _r.ReadInt16();
            if (type == typeof(ushort)) return _r.ReadUInt16();
            if (type == typeof(int)) return _r.ReadInt32();
            if (type == typeof(uint)) return _r.ReadUInt32();
            if (type == typeof(long)) return _r.ReadInt64();
            if (type == typeof(ulong)) return _r.ReadUInt64();
            if (type == typeof(float)) return _r.ReadSingle();
            if (type == typeof(double)) return _r.ReadDouble();
            if (type == typeof(char)) return (char)_r.ReadUInt16();
            throw new InvalidDataException($"A {type} is not kept in snapshots.");
        }

        private Type TypeRef()
        {
            var known = _r.Read7BitEncodedInt();
            if (known > 0)
            {
                return known - 1 < _types.Count ? _types[known - 1] : throw new InvalidDataException("A type number beyond the described ones.");
            }

            Type type;
            switch ((Shape)_r.ReadByte())
            {
                case Shape.Primitive:
                    type = Primitives[_r.ReadByte()];
                    break;
                case Shape.String:
                    type = typeof(string);
                    break;
                case Shape.Vector:
                    type = Vectors[_r.ReadByte()];
                    break;
                case Shape.Array:
                    type = TypeRef().MakeArrayType();
                    break;
                case Shape.List:
                    type = typeof(List<>).MakeGenericType(TypeRef());
                    break;
                case Shape.Dictionary:
                    var key = TypeRef();
                    type = typeof(Dictionary<,>).MakeGenericType(key, TypeRef());
                    break;
                case Shape.Nullable:
                    type = typeof(Nullable<>).MakeGenericType(TypeRef());
                    break;
                case Shape.Own:
                case Shape.Enum:
                    type = OwnType();
                    break;
                default:
                    throw new InvalidDataException("Unknown type shape.");
            }

            _types.Add(type);
            return type;
        }

        private Type OwnType()
        {
            var assembly = _owner._assemblies[_r.ReadByte()];
            var name = _r.ReadString();
            var type = assembly.GetType(name, throwOnError: false);
            if (type == null || !_owner.IsOwn(type))
            {
                throw new InvalidDataException($"No content type {name} in {assembly.GetName().Name}.");
            }

            if (type.IsEnum)
            {
                return type;
            }

            // The fields as written must be the fields as they are: same names, same types, same order.
            var fields = FieldsOf(type);
            if (Count() != fields.Length)
            {
                throw new InvalidDataException($"{name} has other fields than when it was written.");
            }

            foreach (var field in fields)
            {
                if (_r.ReadString() != field.Name || _r.ReadString() != field.FieldType.ToString())
                {
                    throw new InvalidDataException($"{name} has other fields than when it was written.");
                }
            }

            return type;
        }
    }

    private static readonly int[] PrimitiveSizes = [1, 1, 1, 2, 2, 4, 4, 8, 8, 4, 8, 2];

    // The bytes of an array of numbers, as they are in memory (little-endian, see the constructor).
    private static Span<byte> AsSpan(Array array) =>
        MemoryMarshal.CreateSpan(ref MemoryMarshal.GetArrayDataReference(array), array.Length * PrimitiveSizes[Array.IndexOf(Primitives, array.GetType().GetElementType())]);
}
