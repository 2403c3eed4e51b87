/*
 * Turns an object graph into bytes by walking it depth first and writing each value as it is
 * reached. Value is the recursive entry: it counts depth and calls Nested, which sends value types
 * to Struct and gives references a leading byte for null, already written or new. A new object is
 * preceded by its type, from TypeRef, and followed by its contents, whose elements or fields go
 * back through Value unless they are an array of primitives. The object and type tables last for
 * the whole walk and give out the numbers later references use, so a Writer belongs to one stream,
 * and Flush must follow the last Value.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;

namespace StreetHoldout.Platform.Content;

public sealed partial class ObjectSnapshot
{
    private sealed class Writer
    {
        private readonly ObjectSnapshot _owner;
        private readonly BinaryWriter _w;
        /// <summary>
        /// Compared by reference, not by Equals, so two equal but separate objects stay two, while
        /// one object reached along two paths is written once.
        /// </summary>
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
            // Null values and plain fields count as a level too, so a field of an object at depth
            // 200 already throws. Checking before the recursion turns an endless chain into an
            // exception that can be caught, where a stack overflow would end the process.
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
            // The declared type already fixes the layout of a value type, so no marker or type is
            // written. A value type held in a slot declared as object is not caught here and goes
            // on below with its own type.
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
            // Registered before the contents are written, so an object that refers back to itself
            // finds its number and ends the cycle. The count before adding is the number: 0 for
            // the first object, 1 for the next.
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
                // Primitive elements go out as one block of memory: an int[3] is the length 3 and
                // then 12 bytes. Enums are not primitive in this sense, so an enum array takes the
                // loop.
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
                // The comparer decides which keys count as equal, so it is written ahead of the
                // entries. The property is fetched by reflection because the key and value types
                // are known only at run time.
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
                // No names or count appear here: the values follow the order of FieldsOf, the same
                // order in which TypeRef listed the fields.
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
                // Widened to eight bytes whatever the enum's underlying type.
                _w.Write(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
            }
            else if (type.IsPrimitive)
            {
                Primitive(type, value);
            }
            else if (Nullable.GetUnderlyingType(type) is { } inner)
            {
                // Boxing a Nullable gives either null or the bare inner value, so a flag byte and
                // then the inner value cover both cases.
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
                // Written as a number because BinaryWriter encodes a char as UTF-8, with varying
                // length, and rejects a lone surrogate. This way a char takes two bytes, as it
                // does in a char array.
                case char v: _w.Write((ushort)v); break;
                default: throw new NotSupportedException($"A {type} cannot be kept in a snapshot.");
            }
        }

        private static Comparer ComparerOf(Type key, object? comparer)
        {
            // The default comparer depends on the key type, so it is looked up for that type and
            // matched by reference. A comparer that is none of the three known ones throws, since
            // a byte could not describe it.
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
                // Shifted by one because 0 announces a new description: type number 0 is written
                // as 1.
                _w.Write7BitEncodedInt(known + 1);
                return;
            }

            _w.Write7BitEncodedInt(0);
            // The position in the table stands for the type, so int is written as 5. Reordering
            // Primitives or Vectors would change the meaning of bytes already written.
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
                // The assembly is named by its place in the constructor's list, so the order of
                // that list is part of the format.
                _w.Write((byte)Array.IndexOf(_owner._assemblies, type.Assembly));
                _w.Write(type.FullName!);
                // Field types are written as text and not through TypeRef, so a class with a field
                // of its own type does not recurse.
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

            // Numbered after its parts: for a first List<int>, int becomes 0 and the list 1, so
            // the list is later written as 2. A reader has to number types in this same order.
            _types.Add(type, _types.Count);
        }
    }
}
