/*
 * Rebuilds an object graph from a stream by reflection, starting from the type that each place
 * declares. Value types are read in place by Struct and Primitive; references go through Nested,
 * where a tag byte tells null, an object met before and a new object apart. The stream refers back
 * to earlier objects and types by their position in _objects and _types, so both lists must grow
 * in the order in which the numbers were given out. Nothing separates the values, so each read
 * must take exactly its own bytes.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace StreetHoldout.Platform.Content;

public sealed partial class ObjectSnapshot
{
    private sealed class Reader
    {
        private readonly ObjectSnapshot _owner;
        private readonly long _length;
        private readonly long _start;
        private readonly BinaryReader _r;
        private readonly List<object> _objects = new();
        private readonly List<Type> _types = new();

        /// <summary>
        /// Reading starts where the stream stands, which need not be 0, but the stream must support
        /// Position. It is left open for the caller.
        /// </summary>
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
            // Limits the recursion, so that a very deep or damaged graph ends in an exception that
            // can be caught and not in a stack overflow, which cannot.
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
            // A value type is never a shared reference, so no tag byte comes before it; Struct
            // deals with the nullable ones itself.
            if (declared.IsValueType)
            {
                return Struct(declared);
            }

            switch (_r.ReadByte())
            {
                case 0:
                    return null;
                case 1:
                    // The index may lead to an object of another type, hence the check. Inside a
                    // cycle the object found here may still be only partly filled.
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
                // Added before its elements are read, so that they get later numbers and can refer
                // back: if this array is object 0, tag 1 with index 0 inside it gives the array
                // itself. Lists, dictionaries and other objects below keep the same order.
                _objects.Add(array);
                if (element.IsPrimitive)
                {
                    // Primitive elements come as one block in the machine's byte order, so an
                    // int[3] takes 12 bytes. Going past the BinaryReader works because it does not
                    // read ahead of what it has returned.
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
                // The comparer comes before the count because it can be set only when the
                // dictionary is made. The two string comparers are refused for any other key type.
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
                    // The key comes before its value in the stream. A repeated key makes Add throw
                    // and does not replace the earlier value.
                    var key = Value(args[0]) ?? throw new InvalidDataException("A dictionary key is null.");
                    dictionary.Add(key, Value(args[1]));
                }

                return dictionary;
            }

            // No constructor or initializer runs, so a field that FieldsOf leaves out stays at its
            // default. The values carry no names: they are matched to fields by the order of
            // FieldsOf alone.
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
            // Refuses a damaged count before memory is set aside for it: with a length of 100, a
            // count of 101 throws before any array or list is made.
            return count < 0 || count > _length ? throw new InvalidDataException("A count beyond the bytes.") : count;
        }

        private object? Struct(Type type)
        {
            if (type.IsEnum)
            {
                // An enum takes 8 bytes whatever its underlying type, and ToObject narrows the
                // number to that type.
                return Enum.ToObject(type, _r.ReadInt64());
            }

            if (type.IsPrimitive)
            {
                return Primitive(type);
            }

            if (Nullable.GetUnderlyingType(type) is { } inner)
            {
                // An empty nullable is a single false byte. Otherwise the value follows and comes
                // back boxed as the inner type, which SetValue accepts for a nullable field.
                return _r.ReadBoolean() ? Value(inner) : null;
            }

            if (Array.IndexOf(Vectors, type) < 0 && !_owner.IsOwn(type))
            {
                throw new InvalidDataException($"A {type} is not kept in snapshots.");
            }

            // The struct stays in its box while it is filled, since SetValue on an unboxed struct
            // would change only a temporary copy.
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
            // Read as a 16-bit number because ReadChar would decode UTF-8, in which half of a
            // surrogate pair cannot stand alone.
            if (type == typeof(char)) return (char)_r.ReadUInt16();
            throw new InvalidDataException($"A {type} is not kept in snapshots.");
        }

        private Type TypeRef()
        {
            // A number n above 0 means _types[n - 1]; 0 means that a new description follows.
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

            // Added after the types it is built from, so those get the lower numbers: as the first
            // type in a stream, Dictionary<string, int[]> makes string 1, int 2, int[] 3 and the
            // dictionary 4.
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

            // An enum is described by its name alone; looking for a field list would eat the bytes
            // of what comes next.
            if (type.IsEnum)
            {
                return type;
            }

            // The fields as written must be the fields as they are: same names, same types, same order.
            var fields = FieldsOf(type);
            // Objects are stored as bare values, so without this comparison a renamed, retyped or
            // moved field could take another field's value unnoticed. It runs once per
            // description, as later uses of the type go through its number.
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
}
