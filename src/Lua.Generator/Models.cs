/*
 * Holds the data that binding works from as immutable records compared by content, so that two
 * runs over unchanged input give equal models. A TypeModel nests its members, parameters and type
 * references, with lists wrapped in EquatableArray because a record would compare a plain array by
 * reference. Names.Build condenses the type models into a BindingMap, which answers lookups by a
 * type's full name and gives the name to show in error texts. LocationInfo does the same for
 * source positions, reducing a Roslyn location to numbers and a path and turning it back on
 * demand.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;

namespace System.Runtime.CompilerServices
{
    /// <summary>
    /// The compiler looks this type up by name when it emits init accessors, which positional
    /// records have. Frameworks older than .NET 5 do not supply it, and the records here would not
    /// compile there without it.
    /// </summary>
    internal static class IsExternalInit
    {
    }
}

namespace Lua.Generator
{
    /// <summary>An immutable array compared by its elements, so models cache between runs.</summary>
    internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T>
    {
        /// <summary>
        /// Null in a default instance, because a struct's default value skips the constructor.
        /// Length, equality, hashing and enumeration treat null as an empty array.
        /// </summary>
        private readonly T[]? _items;

        /// <summary>
        /// Keeps the given array without copying it, so the caller must not change it afterwards; a
        /// change would alter the equality and hash of a value that may already be a cache key.
        /// </summary>
        public EquatableArray(T[] items)
        {
            _items = items;
        }

        public static EquatableArray<T> Empty => new(Array.Empty<T>());

        public int Length => _items?.Length ?? 0;

        /// <summary>
        /// Needs an index from 0 to Length - 1; a default instance has Length 0 and so no valid
        /// index.
        /// </summary>
        public T this[int index] => _items![index];

        public bool Equals(EquatableArray<T> other)
        {
            // Replacing null on both sides makes a default instance equal to Empty.
            T[] a = _items ?? Array.Empty<T>();
            T[] b = other._items ?? Array.Empty<T>();
            if (a.Length != b.Length) return false;
            // The default comparer uses an element's own IEquatable implementation and accepts
            // nulls, so records and nested EquatableArray values are compared by content too.
            var cmp = EqualityComparer<T>.Default;
            for (int i = 0; i < a.Length; i++)
            {
                if (!cmp.Equals(a[i], b[i])) return false;
            }
            return true;
        }

        public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

        /// <summary>
        /// Depends on element order, as Equals does. Elements hashing to 1 and 2 give (17 * 31 + 1)
        /// * 31 + 2 = 16370. A null array and an empty one both give 17, which they must because
        /// Equals calls them equal.
        /// </summary>
        public override int GetHashCode()
        {
            int h = 17;
            if (_items is null) return h;
            var cmp = EqualityComparer<T>.Default;
            foreach (T item in _items) h = h * 31 + (item is null ? 0 : cmp.GetHashCode(item));
            return h;
        }

        /// <summary>
        /// The cast is needed because an array's own GetEnumerator returns the non-generic
        /// enumerator.
        /// </summary>
        public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)(_items ?? Array.Empty<T>())).GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    internal static class EquatableArrayExtensions
    {
        /// <summary>
        /// ToArray runs the query once, here, so later changes to the source sequence do not reach
        /// the result.
        /// </summary>
        public static EquatableArray<T> ToEquatable<T>(this IEnumerable<T> items) => new(items.ToArray());
    }

    /// <summary>
    /// Unsupported comes first and is therefore the default value, so a kind left unset does not
    /// pass for a convertible one. For Array and Nullable, BindingMap.DisplayName follows
    /// TypeRef.Element to the inner type.
    /// </summary>
    internal enum ConvKind
    {
        Unsupported,
        Void,
        Bool,
        SByte,
        Byte,
        Short,
        UShort,
        Int,
        UInt,
        Long,
        ULong,
        Char,
        Float,
        Double,
        Decimal,
        String,
        Bytes,
        Enum,
        Value,
        LuaFunction,
        LuaTable,
        Delegate,
        Variant,
        Type,
        Class,
        Struct,
        Array,
        Nullable,
    }

    /// <summary>
    /// How a host type crosses the stack. FullName is a C# type expression with global::; for a
    /// value type of <see cref="ValueTypeTable"/> SimpleName is its Lua name.
    /// </summary>
    internal sealed record TypeRef(ConvKind Kind, string FullName, string SimpleName, TypeRef? Element = null, bool UnsignedEnum = false);

    internal enum ParamRefKind
    {
        None,
        Ref,
        Out,
    }

    internal sealed record ParamModel(string Name, TypeRef Type, ParamRefKind RefKind, bool IsParams, string? DefaultLiteral);

    internal enum MemberKind
    {
        Method,
        Constructor,
        Field,
        Property,
        Raw,
    }

    /// <summary>
    /// A bound member; Depth 0 is declared in the type, n in its n-th ancestor. TextSetter and
    /// TextGetter name the methods of a [LuaText] string property.
    /// </summary>
    internal sealed record MemberModel(
        MemberKind Kind,
        string Name,
        bool IsStatic,
        int Depth,
        TypeRef Type,
        EquatableArray<ParamModel> Params,
        bool CanRead,
        bool CanWrite,
        string? Owner = null,
        bool EnumAsObject = false,
        string? TextSetter = null,
        string? TextGetter = null);

    internal sealed record DelegateSig(
        string FullName,
        string SimpleName,
        TypeRef Return,
        EquatableArray<TypeRef> Params,
        bool Supported);

    internal enum BoundKind
    {
        Class,
        StaticClass,
        Struct,
        Enum,
        Delegate,
    }

    internal sealed record EnumValue(string Name, string Literal);

    /// <summary>A source position kept as plain data, so that models stay comparable.</summary>
    internal sealed record LocationInfo(string Path, int Start, int Length, int StartLine, int StartColumn, int EndLine, int EndColumn)
    {
        /// <summary>
        /// Gives null for a missing location and for one outside source, such as metadata, which
        /// has no text span to record.
        /// </summary>
        public static LocationInfo? From(Microsoft.CodeAnalysis.Location? location)
        {
            if (location is null || !location.IsInSource) return null;
            // Lines and columns are zero-based and ignore #line directives; ToLocation passes them
            // back in the same form.
            Microsoft.CodeAnalysis.FileLinePositionSpan line = location.GetLineSpan();
            return new LocationInfo(line.Path, location.SourceSpan.Start, location.SourceSpan.Length,
                line.StartLinePosition.Line, line.StartLinePosition.Character, line.EndLinePosition.Line, line.EndLinePosition.Character);
        }

        /// <summary>
        /// Rebuilds a location from path and positions alone, without a syntax tree. Roslyn does
        /// not count such a location as in source, so passing the result to From again gives null.
        /// </summary>
        public Microsoft.CodeAnalysis.Location ToLocation() => Microsoft.CodeAnalysis.Location.Create(Path,
            new Microsoft.CodeAnalysis.Text.TextSpan(Start, Length),
            new Microsoft.CodeAnalysis.Text.LinePositionSpan(new Microsoft.CodeAnalysis.Text.LinePosition(StartLine, StartColumn),
                new Microsoft.CodeAnalysis.Text.LinePosition(EndLine, EndColumn)));
    }

    /// <summary>A public member the binding leaves out because it cannot cross the stack; Depth as in <see cref="MemberModel"/>.</summary>
    internal sealed record SkippedMember(string Name, string Reason, int Depth, LocationInfo? Location);

    /// <summary>A type to bind, with everything the emitter needs and no symbols.</summary>
    internal sealed record TypeModel(
        string FullName,
        string SimpleName,
        EquatableArray<string> TypeArgKeys,
        EquatableArray<string> TypeArgSimpleNames,
        BoundKind Kind,
        string? ModuleAttr,
        string? LuaNameAttr,
        string? BaseAttrKey,
        string? ContainingKey,
        EquatableArray<string> Ancestors,
        bool DerivesEngineObject,
        bool CanConstruct,
        EquatableArray<MemberModel> Members,
        EquatableArray<string> FunctionOrder,
        EquatableArray<DelegateSig> NestedDelegates,
        EquatableArray<DelegateSig> UsedDelegates,
        EquatableArray<EnumValue> EnumValues,
        DelegateSig? Signature,
        string EnumUnderlying,
        bool IsExternal,
        EquatableArray<SkippedMember> Skipped);

    /// <summary>A type bound elsewhere (another assembly), known by key, module and Lua name.</summary>
    internal sealed record BoundName(string Key, string Module, string LuaName);

    /// <summary>Resolved names of one bound type.</summary>
    internal sealed record ResolvedName(string Key, string Module, string LuaName, string ErrorName, string WrapName);

    /// <summary>Every bound type's names, shared by all emitted files.</summary>
    internal sealed class BindingMap : IEquatable<BindingMap>
    {
        public BindingMap(EquatableArray<ResolvedName> names, EquatableArray<BoundName> referenced)
        {
            Names = names;
            Referenced = referenced;
        }

        public EquatableArray<ResolvedName> Names { get; }

        public EquatableArray<BoundName> Referenced { get; }

        /// <summary>
        /// Compares the two lists only; the lookup tables are derived from them and may or may not
        /// be built yet. Order counts, so the same names in another order make a different map.
        /// </summary>
        public bool Equals(BindingMap? other) => other is not null && Names.Equals(other.Names) && Referenced.Equals(other.Referenced);

        public override bool Equals(object? obj) => Equals(obj as BindingMap);

        public override int GetHashCode() => Names.GetHashCode() * 31 + Referenced.GetHashCode();

        /// <summary>
        /// The three lookup tables stay null until the first query that needs them, then live as
        /// long as the map. They rely on Names and Referenced never changing.
        /// </summary>
        private Dictionary<string, ResolvedName>? _byKey;
        private HashSet<string>? _referenced;
        private Dictionary<string, BoundName>? _referencedByKey;

        public ResolvedName? Find(string key)
        {
            // Grouping first keeps the first entry of a repeated key, where ToDictionary alone
            // would throw.
            _byKey ??= Names.GroupBy(n => n.Key).ToDictionary(g => g.Key, g => g.First());
            return _byKey.TryGetValue(key, out ResolvedName? n) ? n : null;
        }

        public BoundName? FindReferenced(string key)
        {
            // Names.Build hands over the referenced list with any repeated keys still in it.
            // Taking the first one matches the choice Build makes when it composes names.
            _referencedByKey ??= Referenced.GroupBy(n => n.Key).ToDictionary(g => g.Key, g => g.First());
            return _referencedByKey.TryGetValue(key, out BoundName? n) ? n : null;
        }

        /// <summary>
        /// True for a type bound here or in another assembly; use Find or FindReferenced to learn
        /// which.
        /// </summary>
        public bool IsBound(string key)
        {
            _referenced ??= new HashSet<string>(Referenced.Select(r => r.Key));
            return Find(key) is not null || _referenced.Contains(key);
        }

        /// <summary>The name a script sees for a host type in error texts: its Lua name when bound.</summary>
        public string DisplayName(TypeRef type)
        {
            // Unwraps recursively: an array of nullable elements whose type has the Lua name Foo
            // gives "Foo[]".
            if (type.Kind == ConvKind.Array && type.Element is not null) return DisplayName(type.Element) + "[]";
            // The nullable wrapper leaves no mark, so a script sees only the inner type's name.
            if (type.Kind == ConvKind.Nullable && type.Element is not null) return DisplayName(type.Element);
            // A type bound here wins over a referenced one with the same key, and an unbound type
            // falls back to its simple name. The module is not included, unlike in
            // ResolvedName.ErrorName.
            ResolvedName? local = Find(type.FullName);
            if (local is not null) return local.LuaName;
            BoundName? other = FindReferenced(type.FullName);
            return other?.LuaName ?? type.SimpleName;
        }
    }
}
