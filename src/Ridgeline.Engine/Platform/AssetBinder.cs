using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;

namespace Ridgeline.Engine;

/// <summary>
/// Binds a parsed asset onto its record as the serializer does with <see cref="Resources.JsonOptions"/>,
/// without generic code over the record's types. The serializer compiles such code at first use for every
/// member type (enumerations especially), and nothing outside the framework can carry it precompiled, so
/// reading the two settings assets that way was most of the start.
/// <para>It binds only what it is sure the serializer reads the same way: public fields and settable
/// properties by exact name; whole numbers, single and double numbers, booleans and strings of the
/// matching kind; enumerations by exact member name or by number; arrays and lists; nested classes with a
/// public parameterless constructor and structs of this program; null where a reference may hold it.
/// Anything else (an attribute the serializer honours, a constructor it would call with values, a value of
/// another kind, a member named twice) answers false, and the caller reads the text with the serializer,
/// which then says what is wrong in its own words.</para>
/// </summary>
[RequiresUnreferencedCode(Reflects)]
[RequiresDynamicCode(MakesTypes)]
internal static class AssetBinder
{
    // Why the binder and each of its parts are kept out of the natively compiled program.
    private const string Reflects = "Reads the members of asset records by reflection.";
    private const string MakesTypes = "Makes arrays and records of types known only at run time.";

    private static readonly ConcurrentDictionary<Type, Shape> Shapes = new();

    /// <summary>The record <paramref name="root"/> describes, or false when only the serializer may read it.</summary>
    public static bool TryBind(JsonElement root, Type type, out object? value)
    {
        value = null;
        if (root.ValueKind != JsonValueKind.Object) return false;
        try
        {
            return TryRead(root, type, out value) && value != null;
        }
        // A string with a broken escape, a reflection call a type refuses: the serializer decides.
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or TargetInvocationException
                                      or MemberAccessException or NotSupportedException)
        {
            value = null;
            return false;
        }
    }

    /// <summary>Works out how <paramref name="type"/> and the records it holds are bound, ahead of the first read.</summary>
    public static void Prepare(Type type)
    {
        var seen = new HashSet<Type>();
        Walk(type);

        void Walk(Type t)
        {
            t = ElementOf(t) ?? t;
            if (!seen.Add(t)) return;
            if (t.IsEnum) { _ = EnumNames.Of(t); return; }
            var shape = ShapeOf(t);
            if (shape == null) return;
            foreach (var m in shape.Members.Values) Walk(m.Type);
        }
    }

    private static bool TryRead(JsonElement e, Type t, out object? value)
    {
        value = null;
        var kind = e.ValueKind;
        if (kind == JsonValueKind.Null) return !t.IsValueType && MayHoldNull(t);
        if (t == typeof(string))
        {
            if (kind != JsonValueKind.String) return false;
            value = e.GetString();
            return true;
        }
        if (t == typeof(int))
        {
            if (kind != JsonValueKind.Number || !e.TryGetInt32(out int i)) return false;
            value = i;
            return true;
        }
        if (t == typeof(float))
        {
            if (kind != JsonValueKind.Number || !e.TryGetSingle(out float f)) return false;
            value = f;
            return true;
        }
        if (t == typeof(double))
        {
            if (kind != JsonValueKind.Number || !e.TryGetDouble(out double d)) return false;
            value = d;
            return true;
        }
        if (t == typeof(bool))
        {
            if (kind is not (JsonValueKind.True or JsonValueKind.False)) return false;
            value = kind == JsonValueKind.True;
            return true;
        }
        if (t.IsEnum) return EnumNames.Of(t) is { } names && names.TryRead(e, out value);
        if (t.IsArray) return TryReadArray(e, t, out value);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return TryReadList(e, t, out value);
        return TryReadRecord(e, t, out value);
    }

    private static bool TryReadArray(JsonElement e, Type t, out object? value)
    {
        value = null;
        var element = t.GetElementType()!;
        if (e.ValueKind != JsonValueKind.Array || t.GetArrayRank() != 1 || t != element.MakeArrayType() || !IsKnown(element)) return false;
        var array = Array.CreateInstance(element, e.GetArrayLength());
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (!TryRead(item, element, out var v)) return false;
            array.SetValue(v, i++);
        }
        value = array;
        return true;
    }

    private static bool TryReadList(JsonElement e, Type t, out object? value)
    {
        value = null;
        var element = t.GetGenericArguments()[0];
        if (e.ValueKind != JsonValueKind.Array || !IsKnown(element)) return false;
        var list = (IList)Activator.CreateInstance(t)!;
        foreach (var item in e.EnumerateArray())
        {
            if (!TryRead(item, element, out var v)) return false;
            list.Add(v);
        }
        value = list;
        return true;
    }

    private static bool TryReadRecord(JsonElement e, Type t, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Object || ShapeOf(t) is not { Bindable: true } shape) return false;
        var record = Activator.CreateInstance(t)!; // a struct arrives boxed, so its fields are set in place
        Span<bool> named = shape.Members.Count <= 256 ? stackalloc bool[shape.Members.Count] : new bool[shape.Members.Count];
        foreach (var property in e.EnumerateObject())
        {
            var name = property.Name;
            if (name.StartsWith('$')) return false; // the serializer's metadata names
            if (!shape.Members.TryGetValue(name, out var member))
            {
                if (shape.Unwritable.Contains(name)) return false;
                continue; // the serializer skips what the record does not hold
            }
            if (named[member.Index]) return false;
            named[member.Index] = true;
            if (!TryRead(property.Value, member.Type, out var v)) return false;
            if (member.Field != null) member.Field.SetValue(record, v);
            else member.Property!.SetValue(record, v);
        }
        value = record;
        return true;
    }

    /// <summary>Whether the serializer stores a JSON null in a member of this type as it stands.</summary>
    private static bool MayHoldNull(Type t)
        => t == typeof(string) || t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) || (IsOurs(t) && !HasSerializerAttribute(t));

    /// <summary>A member type the binder has a rule for (nested records are judged when a value needs them).</summary>
    private static bool IsKnown(Type t)
    {
        if (t == typeof(string) || t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(bool)) return true;
        if (t.IsEnum) return true;
        if (ElementOf(t) is { } element) return IsKnown(element);
        return IsOurs(t) && !t.IsGenericType && !typeof(Delegate).IsAssignableFrom(t) && !t.IsPointer && !t.IsByRefLike;
    }

    private static Type? ElementOf(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    private static bool IsOurs(Type t) => t.Assembly.GetName().Name is { } n && n.StartsWith("Ridgeline", StringComparison.Ordinal);

    private static bool HasSerializerAttribute(MemberInfo m)
    {
        foreach (var a in m.GetCustomAttributesData())
            if (a.AttributeType.Namespace is "System.Text.Json.Serialization" or "System.Text.Json") return true;
        return false;
    }

    private static Shape? ShapeOf(Type t) => Shapes.GetOrAdd(t, static t => Shape.Of(t));

    [RequiresUnreferencedCode(Reflects)]
    [RequiresDynamicCode(MakesTypes)]
    private sealed class Member(int index, Type type, FieldInfo? field, PropertyInfo? property)
    {
        public readonly int Index = index;
        public readonly Type Type = type;
        public readonly FieldInfo? Field = field;
        public readonly PropertyInfo? Property = property;
    }

    /// <summary>How the serializer sees one record type: its writable members by name, and whether the binder may build it.</summary>
    [RequiresUnreferencedCode(Reflects)]
    [RequiresDynamicCode(MakesTypes)]
    private sealed class Shape
    {
        public bool Bindable;
        public readonly Dictionary<string, Member> Members = new(StringComparer.Ordinal);
        /// <summary>Members the serializer sees but would not set as the binder does (read-only ones).</summary>
        public readonly HashSet<string> Unwritable = new(StringComparer.Ordinal);

        public static Shape Of(Type t)
        {
            var shape = new Shape();
            if (!IsOurs(t) || t.IsGenericType || t.IsAbstract || t.IsInterface || t.IsEnum || t.IsPrimitive || t.IsByRefLike) return shape;
            if (t.IsClass && (t.BaseType != typeof(object) || t.GetConstructor(Type.EmptyTypes) == null)) return shape;
            if (t.IsValueType && Nullable.GetUnderlyingType(t) != null) return shape;
            if (typeof(IEnumerable).IsAssignableFrom(t) || HasSerializerAttribute(t)) return shape;
            foreach (var i in t.GetInterfaces())
                if (i.Namespace is "System.Text.Json.Serialization") return shape; // serialization callbacks
            foreach (var a in t.GetCustomAttributesData())
                if (a.AttributeType.FullName == "System.Runtime.CompilerServices.RequiredMemberAttribute") return shape;
            if (t.IsValueType)
            {
                // A struct is made with its default value unless a constructor is marked for the serializer.
                foreach (var c in t.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
                    if (HasSerializerAttribute(c)) return shape;
            }
            else
            {
                foreach (var c in t.GetConstructors(BindingFlags.NonPublic | BindingFlags.Instance))
                    if (HasSerializerAttribute(c)) return shape;
                foreach (var c in t.GetConstructors(BindingFlags.Public | BindingFlags.Instance))
                    if (HasSerializerAttribute(c)) return shape;
            }
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(all))
            {
                if (HasSerializerAttribute(f)) return shape;
                if (!f.IsPublic) continue;
                if (!IsKnown(f.FieldType)) return shape;
                if (f.IsInitOnly) shape.Unwritable.Add(f.Name);
                else shape.Members[f.Name] = new Member(shape.Members.Count, f.FieldType, f, null);
            }
            foreach (var p in t.GetProperties(all))
            {
                if (HasSerializerAttribute(p)) return shape;
                var get = p.GetGetMethod(nonPublic: false);
                var set = p.GetSetMethod(nonPublic: false);
                if (get == null && set == null) continue;
                if (p.GetIndexParameters().Length != 0) return shape;
                if (!IsKnown(p.PropertyType)) return shape;
                if (get == null || set == null) shape.Unwritable.Add(p.Name);
                else shape.Members[p.Name] = new Member(shape.Members.Count, p.PropertyType, null, p);
            }
            shape.Bindable = true;
            return shape;
        }
    }

    /// <summary>An enumeration's members by exact name, read as the string-enumeration converter reads them.</summary>
    [RequiresUnreferencedCode(Reflects)]
    [RequiresDynamicCode(MakesTypes)]
    private sealed class EnumNames
    {
        private static readonly ConcurrentDictionary<Type, EnumNames?> Cache = new();
        private readonly Dictionary<string, object> byName = new(StringComparer.Ordinal);
        private readonly Type type;

        private EnumNames(Type type) => this.type = type;

        public static EnumNames? Of(Type t) => Cache.GetOrAdd(t, static t => Make(t));

        private static EnumNames? Make(Type t)
        {
            // Other widths read numbers by other rules; flags and renamed members read names by other rules.
            if (Enum.GetUnderlyingType(t) != typeof(int) || HasSerializerAttribute(t) || t.IsDefined(typeof(FlagsAttribute), false)) return null;
            var names = new EnumNames(t);
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                if (HasSerializerAttribute(f)) return null;
                names.byName[f.Name] = f.GetValue(null)!;
            }
            return names;
        }

        public bool TryRead(JsonElement e, out object? value)
        {
            value = null;
            if (e.ValueKind == JsonValueKind.Number)
            {
                if (!e.TryGetInt32(out int n)) return false;
                value = Enum.ToObject(type, n);
                return true;
            }
            return e.ValueKind == JsonValueKind.String && byName.TryGetValue(e.GetString()!, out value);
        }
    }
}
