using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Lua.Generator
{
    /// <summary>Turns symbols into the generator's models (plain, comparable data).</summary>
    internal static class ModelBuilder
    {
        public const string BindAttribute = "Lua.LuaBindAttribute";
        public const string BindTypeAttribute = "Lua.LuaBindTypeAttribute";
        public const string BoundAttribute = "Lua.LuaBoundAttribute";
        private const string IgnoreAttribute = "Lua.LuaIgnoreAttribute";
        private const string RawAttribute = "Lua.LuaRawFunctionAttribute";
        private const string EnumObjectAttribute = "Lua.LuaEnumObjectAttribute";
        private const string TextAttribute = "Lua.LuaTextAttribute";
        private const string EngineObjectName = "Engine.Core.EngineObject";
        private const string ComponentName = "Engine.Core.Component";

        private static readonly SymbolDisplayFormat s_full = SymbolDisplayFormat.FullyQualifiedFormat;

        public static string FullName(ITypeSymbol t) => t.ToDisplayString(s_full);

        private static string MetadataName(ITypeSymbol t) =>
            t.ContainingNamespace is { IsGlobalNamespace: false } ns ? ns.ToDisplayString() + "." + t.MetadataName : t.MetadataName;

        // ---- entry points -----------------------------------------------------------------

        public static TypeModel? FromLocal(INamedTypeSymbol type, AttributeData attribute, CancellationToken ct)
        {
            ct.ThrowIfCancellationRequested();
            string? module = NamedString(attribute, "Module");
            string? name = NamedString(attribute, "Name");
            string? baseKey = NamedType(attribute, "Base");
            string[] functions = NamedStrings(attribute, "Functions");
            LocationInfo? where = functions.Length == 0 ? null : LocationInfo.From(attribute.ApplicationSyntaxReference?.GetSyntax(ct).GetLocation());
            return Build(type, module, name, baseKey, Array.Empty<string>(), isExternal: false, null, ct, functions, where);
        }

        /// <summary>The models of [assembly: LuaBindType] attributes of one file.</summary>
        public static EquatableArray<TypeModel> FromAssemblyAttributes(IEnumerable<AttributeData> attributes, CancellationToken ct)
        {
            var models = new List<TypeModel>();
            foreach (AttributeData a in attributes)
            {
                ct.ThrowIfCancellationRequested();
                if (a.ConstructorArguments.Length != 1 || a.ConstructorArguments[0].Value is not INamedTypeSymbol type) continue;
                string? module = NamedString(a, "Module");
                string? name = NamedString(a, "Name");
                string? baseKey = NamedType(a, "Base");
                string[] ignore = NamedStrings(a, "Ignore");
                LocationInfo? where = LocationInfo.From(a.ApplicationSyntaxReference?.GetSyntax(ct).GetLocation());
                TypeModel? model = Build(type, module, name, baseKey, ignore, isExternal: true, where, ct);
                if (model is null) continue;
                if (NamedTypeSymbol(a, "Extensions") is INamedTypeSymbol extensions)
                {
                    var raws = new List<MemberModel>(model.Members);
                    foreach (IMethodSymbol m in extensions.GetMembers().OfType<IMethodSymbol>())
                    {
                        if (m.DeclaredAccessibility is not (Accessibility.Public or Accessibility.Internal)) continue;
                        if (Method(m, 0, new Dictionary<string, DelegateSig>(), out _) is { Kind: MemberKind.Raw } raw)
                        {
                            // A hand-written function takes the Lua name over from the type's own members.
                            raws.RemoveAll(x => x.Name == raw.Name && x.Kind is MemberKind.Method or MemberKind.Raw);
                            raws.Add(raw with { Owner = FullName(extensions) });
                        }
                    }
                    var skipped = model.Skipped.Where(x => !raws.Any(r => r.Name == x.Name && r.Kind == MemberKind.Raw)).ToEquatable();
                    model = model with { Members = raws.ToEquatable(), Skipped = skipped };
                }
                models.Add(model);
            }
            return models.ToEquatable();
        }

        /// <summary>
        /// Types bound by referenced assemblies (for bases and names), read from the [assembly: LuaBound]
        /// attributes their generators wrote: no walk through their namespaces.
        /// </summary>
        public static EquatableArray<BoundName> ReferencedBoundTypes(Compilation compilation, CancellationToken ct)
        {
            var names = new List<BoundName>();
            foreach (IAssemblySymbol asm in compilation.SourceModule.ReferencedAssemblySymbols)
            {
                ct.ThrowIfCancellationRequested();
                foreach (AttributeData a in asm.GetAttributes())
                {
                    if (a.AttributeClass?.ToDisplayString() != BoundAttribute) continue;
                    if (a.ConstructorArguments.Length != 3 || a.ConstructorArguments[0].Value is not INamedTypeSymbol t) continue;
                    names.Add(new BoundName(FullName(t), a.ConstructorArguments[1].Value as string ?? "", a.ConstructorArguments[2].Value as string ?? DefaultLuaName(t)));
                }
            }
            return names.ToEquatable();
        }

        public static string DefaultLuaName(INamedTypeSymbol t)
        {
            if (!t.IsGenericType) return t.Name;
            return t.Name + "_" + string.Join("_", t.TypeArguments.Select(a => a is INamedTypeSymbol n ? DefaultLuaName(n) : a.Name));
        }

        // ---- attributes ---------------------------------------------------------------------

        private static string? NamedString(AttributeData a, string name)
        {
            foreach (KeyValuePair<string, TypedConstant> kv in a.NamedArguments)
            {
                if (kv.Key == name && kv.Value.Value is string s) return s;
            }
            return null;
        }

        private static string? NamedType(AttributeData a, string name)
        {
            foreach (KeyValuePair<string, TypedConstant> kv in a.NamedArguments)
            {
                if (kv.Key == name && kv.Value.Value is ITypeSymbol t) return FullName(t);
            }
            return null;
        }

        private static ITypeSymbol? NamedTypeSymbol(AttributeData a, string name)
        {
            foreach (KeyValuePair<string, TypedConstant> kv in a.NamedArguments)
            {
                if (kv.Key == name && kv.Value.Value is ITypeSymbol t) return t;
            }
            return null;
        }

        private static string[] NamedStrings(AttributeData a, string name)
        {
            foreach (KeyValuePair<string, TypedConstant> kv in a.NamedArguments)
            {
                if (kv.Key == name && kv.Value.Kind == TypedConstantKind.Array)
                    return kv.Value.Values.Select(v => v.Value as string).Where(s => s is not null).Select(s => s!).ToArray();
            }
            return Array.Empty<string>();
        }

        private static bool HasAttribute(ISymbol s, string name) =>
            s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == name);

        private static bool IsObsolete(ISymbol s) => HasAttribute(s, "System.ObsoleteAttribute");

        // ---- type models --------------------------------------------------------------------

        private static TypeModel? Build(INamedTypeSymbol type, string? module, string? name, string? baseKey, string[] ignore,
            bool isExternal, LocationInfo? attributeLocation, CancellationToken ct, string[]? functions = null, LocationInfo? functionsLocation = null)
        {
            if (type.IsUnboundGenericType || (type.IsGenericType && type.TypeArguments.Any(a => a is ITypeParameterSymbol))) return null;
            BoundKind kind;
            switch (type.TypeKind)
            {
                case TypeKind.Enum:
                    kind = BoundKind.Enum;
                    break;
                case TypeKind.Delegate:
                    kind = BoundKind.Delegate;
                    break;
                case TypeKind.Struct:
                    kind = BoundKind.Struct;
                    break;
                case TypeKind.Class:
                    kind = type.IsStatic ? BoundKind.StaticClass : BoundKind.Class;
                    break;
                default:
                    return null;
            }

            var used = new Dictionary<string, DelegateSig>();
            var members = new List<MemberModel>();
            var ancestors = new List<string>();
            var nested = new List<DelegateSig>();
            var enumValues = new List<EnumValue>();
            var skipped = new List<SkippedMember>();
            DelegateSig? signature = null;
            string underlying = "int";
            bool derivesEngineObject = false;
            bool isComponent = false;

            if (kind == BoundKind.Enum)
            {
                underlying = type.EnumUnderlyingType?.ToDisplayString() ?? "int";
                foreach (IFieldSymbol f in type.GetMembers().OfType<IFieldSymbol>())
                {
                    if (!f.HasConstantValue || f.DeclaredAccessibility != Accessibility.Public) continue;
                    enumValues.Add(new EnumValue(f.Name, Convert.ToString(f.ConstantValue, CultureInfo.InvariantCulture) ?? "0"));
                }
            }
            else if (kind == BoundKind.Delegate)
            {
                signature = Signature(type, used);
            }
            else
            {
                var ignored = new HashSet<string>(ignore);
                var seen = new HashSet<string>();
                CollectMembers(type, 0, ignored, seen, members, used, skipped, attributeLocation, ct);
                int depth = 1;
                for (INamedTypeSymbol? b = type.BaseType; b is not null; b = b.BaseType)
                {
                    string md = MetadataName(b);
                    if (md == EngineObjectName) derivesEngineObject = true;
                    if (md == ComponentName) isComponent = true;
                }
                if (MetadataName(type) == EngineObjectName) derivesEngineObject = true;
                if (kind == BoundKind.Class)
                {
                    for (INamedTypeSymbol? b = type.BaseType; b is not null && !IsFramework(b); b = b.BaseType)
                    {
                        ancestors.Add(FullName(b));
                        CollectMembers(b, depth++, ignored, seen, members, used, skipped, attributeLocation, ct);
                    }
                }
                foreach (INamedTypeSymbol t in type.GetTypeMembers())
                {
                    if (t.TypeKind != TypeKind.Delegate || t.DeclaredAccessibility != Accessibility.Public || t.IsGenericType) continue;
                    if (ignored.Contains(t.Name) || HasAttribute(t, IgnoreAttribute)) continue;
                    if (functions is { Length: > 0 } && Array.IndexOf(functions, t.Name) < 0) continue;
                    DelegateSig sig = Signature(t, used);
                    nested.Add(sig);
                }
            }

            // A generic method whose name is also bound in a plain form is reached through that form.
            skipped.RemoveAll(x => x.Reason == GenericReason && members.Any(mm => mm.Name == x.Name && mm.Kind == MemberKind.Method));

            // A hand-written function takes its Lua name over from the type's methods of that name.
            var rawNames = new HashSet<string>(members.Where(x => x.Kind == MemberKind.Raw).Select(x => x.Name), StringComparer.Ordinal);
            members.RemoveAll(x => x.Kind == MemberKind.Method && rawNames.Contains(x.Name));
            skipped.RemoveAll(x => rawNames.Contains(x.Name));
            if (functions is { Length: > 0 }) KeepListedFunctions(type, functions, members, skipped, functionsLocation);

            bool canConstruct = kind == BoundKind.Struct
                || (kind == BoundKind.Class && !type.IsAbstract && !isComponent);

            return new TypeModel(
                FullName(type),
                type.Name,
                type.TypeArguments.Select(FullName).ToEquatable(),
                type.TypeArguments.Select(a => a.Name).ToEquatable(),
                kind,
                module,
                name,
                baseKey,
                type.ContainingType is null ? null : FullName(type.ContainingType),
                ancestors.ToEquatable(),
                derivesEngineObject,
                canConstruct,
                members.ToEquatable(),
                (functions ?? Array.Empty<string>()).ToEquatable(),
                nested.ToEquatable(),
                used.Values.OrderBy(d => d.FullName, StringComparer.Ordinal).ToEquatable(),
                enumValues.ToEquatable(),
                signature,
                underlying,
                isExternal,
                skipped.ToEquatable());
        }

        /// <summary>
        /// Leaves only the listed functions in the binding; a listed name without a bound method is
        /// reported, an unlisted method is out on purpose and not reported.
        /// </summary>
        private static void KeepListedFunctions(INamedTypeSymbol type, string[] functions, List<MemberModel> members,
            List<SkippedMember> skipped, LocationInfo? location)
        {
            var listed = new HashSet<string>(functions, StringComparer.Ordinal);
            members.RemoveAll(x => x.Kind is MemberKind.Method or MemberKind.Raw && !listed.Contains(x.Name));
            skipped.RemoveAll(x => !listed.Contains(x.Name) && IsMethodName(type, x.Name));
            var reported = new HashSet<string>(StringComparer.Ordinal);
            foreach (string f in functions)
            {
                if (!reported.Add(f)) continue;
                if (members.Any(x => x.Name == f && x.Kind is MemberKind.Method or MemberKind.Raw)) continue;
                if (skipped.Any(x => x.Name == f)) continue;
                skipped.Add(new SkippedMember(f, "it is listed in Functions but no public method of that name can be bound", 0, location));
            }
        }

        private static bool IsMethodName(INamedTypeSymbol type, string name)
        {
            for (INamedTypeSymbol? t = type; t is not null; t = t.BaseType)
            {
                if (t.GetMembers(name).Any(m => m is IMethodSymbol)) return true;
            }
            return false;
        }

        private static bool IsFramework(INamedTypeSymbol t)
        {
            if (t.SpecialType == SpecialType.System_Object) return true;
            string ns = t.ContainingNamespace?.ToDisplayString() ?? "";
            return ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal);
        }

        private static void CollectMembers(INamedTypeSymbol type, int depth, HashSet<string> ignored, HashSet<string> seen,
            List<MemberModel> members, Dictionary<string, DelegateSig> used, List<SkippedMember> skipped, LocationInfo? attributeLocation,
            CancellationToken ct)
        {
            foreach (ISymbol m in type.GetMembers())
            {
                ct.ThrowIfCancellationRequested();
                if (m.DeclaredAccessibility != Accessibility.Public) continue;
                if (m.IsImplicitlyDeclared && !(depth == 0 && m is IMethodSymbol { MethodKind: MethodKind.Constructor, IsStatic: false })) continue;
                // An indexer goes by its metadata name ("Item") in Ignore lists and warnings.
                string name = m is IPropertySymbol { IsIndexer: true } ? m.MetadataName : m.Name;
                if (ignored.Contains(name) || HasAttribute(m, IgnoreAttribute) || IsObsolete(m)) continue;
                if (!m.CanBeReferencedByName && m is not (IMethodSymbol { MethodKind: MethodKind.Constructor } or IPropertySymbol { IsIndexer: true })) continue;
                string? reason = null;
                MemberModel? model = m switch
                {
                    IMethodSymbol method => Method(method, depth, used, out reason),
                    IPropertySymbol prop => Property(prop, depth, used, out reason),
                    IFieldSymbol field => Field(field, depth, used, out reason),
                    IEventSymbol => Skip("events are not bound", out reason),
                    _ => null,
                };
                if (model is null)
                {
                    if (reason is not null && seen.Add("X:" + name + ":" + reason))
                        skipped.Add(new SkippedMember(name, reason, depth, attributeLocation ?? LocationInfo.From(m.Locations.FirstOrDefault(l => l.IsInSource))));
                    continue;
                }
                string sig = model.Kind switch
                {
                    MemberKind.Method or MemberKind.Raw => "M:" + model.Name + "(" + string.Join(",", model.Params.Select(p => p.Type.FullName + p.RefKind)) + ")" + (model.IsStatic ? "s" : ""),
                    MemberKind.Constructor => "C:(" + string.Join(",", model.Params.Select(p => p.Type.FullName + p.RefKind)) + ")",
                    _ => "V:" + model.Name,
                };
                if (!seen.Add(sig)) continue;
                members.Add(model);
            }
        }

        private const string GenericReason = "generic methods are not bound";

        private static MemberModel? Skip(string why, out string? reason)
        {
            reason = why;
            return null;
        }

        /// <summary>The member's model, or null with the reason it cannot be bound (no reason: not a member scripts call).</summary>
        private static MemberModel? Method(IMethodSymbol m, int depth, Dictionary<string, DelegateSig> used, out string? reason)
        {
            reason = null;
            if (HasAttribute(m, RawAttribute))
            {
                if (depth == 0 && m.IsStatic && m.Parameters.Length == 1 && m.ReturnType.SpecialType == SpecialType.System_Int32
                    && m.Parameters[0].Type.SpecialType == SpecialType.System_IntPtr)
                    return new MemberModel(MemberKind.Raw, m.Name, true, depth, Void, EquatableArray<ParamModel>.Empty, false, false);
                return depth == 0 ? Skip("a raw function is static, takes (nint L) and returns int", out reason) : null;
            }
            MemberKind kind;
            if (m.MethodKind == MethodKind.Ordinary) kind = MemberKind.Method;
            else if (m.MethodKind == MethodKind.Constructor && depth == 0 && !m.IsStatic) kind = MemberKind.Constructor;
            else return null;
            if (m.IsGenericMethod) return Skip(GenericReason, out reason);
            if (m.ReturnsByRef || m.ReturnsByRefReadonly) return Skip("ref returns are not bound", out reason);

            var ps = new List<ParamModel>();
            foreach (IParameterSymbol p in m.Parameters)
            {
                if (p.RefKind is RefKind.RefReadOnlyParameter) return Skip("ref readonly parameter " + p.Name + " is not bound", out reason);
                TypeRef t = Classify(p.Type, used);
                if (t.Kind == ConvKind.Unsupported) return Skip("parameter " + p.Name + " of type " + p.Type.ToDisplayString() + " cannot cross the stack", out reason);
                ParamRefKind rk = p.RefKind switch
                {
                    RefKind.Ref => ParamRefKind.Ref,
                    RefKind.Out => ParamRefKind.Out,
                    _ => ParamRefKind.None,
                };
                ps.Add(new ParamModel(Identifier(p.Name), t, rk, p.IsParams && t.Kind is ConvKind.Array or ConvKind.Bytes, DefaultLiteral(p, t)));
            }
            TypeRef ret = kind == MemberKind.Constructor ? Void : Classify(m.ReturnType, used);
            if (ret.Kind == ConvKind.Unsupported) return Skip("return type " + m.ReturnType.ToDisplayString() + " cannot cross the stack", out reason);
            return new MemberModel(kind, m.Name, m.IsStatic, depth, ret, ps.ToEquatable(), false, false);
        }

        private static MemberModel? Property(IPropertySymbol p, int depth, Dictionary<string, DelegateSig> used, out string? reason)
        {
            reason = null;
            if (p.IsIndexer) return Skip("indexers are not bound", out reason);
            if (p.ReturnsByRef || p.ReturnsByRefReadonly) return Skip("ref returns are not bound", out reason);
            bool canRead = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
            bool canWrite = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
            if (!canRead && !canWrite) return null;
            TypeRef t = Classify(p.Type, used);
            if (t.Kind == ConvKind.Unsupported) return Skip("type " + p.Type.ToDisplayString() + " cannot cross the stack", out reason);
            string? textSetter = null, textGetter = null;
            if (p.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == TextAttribute) is { } text)
            {
                if (t.Kind != ConvKind.String || p.IsStatic || p.ContainingType.IsValueType)
                    return Skip("[LuaText] is for instance string properties of classes", out reason);
                textSetter = NamedString(text, "Setter");
                textGetter = NamedString(text, "Getter");
                if (textSetter is not null && !canWrite) return Skip("[LuaText] names a setter of a property scripts cannot write", out reason);
                if (textGetter is not null && !canRead) return Skip("[LuaText] names a getter of a property scripts cannot read", out reason);
                if (textSetter is not null && !HasTextMethod(p.ContainingType, textSetter, setter: true))
                    return Skip("its text setter " + textSetter + " is no instance method void " + textSetter + "(ReadOnlySpan<byte>)", out reason);
                if (textGetter is not null && !HasTextMethod(p.ContainingType, textGetter, setter: false))
                    return Skip("its text getter " + textGetter + " is no instance method ReadOnlySpan<char> " + textGetter + "()", out reason);
            }
            return new MemberModel(MemberKind.Property, p.Name, p.IsStatic, depth, t, EquatableArray<ParamModel>.Empty, canRead, canWrite,
                EnumAsObject: t.Kind == ConvKind.Enum && HasAttribute(p, EnumObjectAttribute), TextSetter: textSetter, TextGetter: textGetter);
        }

        /// <summary>Whether the type has the hook a [LuaText] property names, reachable from the binding.</summary>
        private static bool HasTextMethod(INamedTypeSymbol type, string name, bool setter)
        {
            foreach (IMethodSymbol m in type.GetMembers(name).OfType<IMethodSymbol>())
            {
                if (m.IsStatic || m.IsGenericMethod || m.DeclaredAccessibility is not (Accessibility.Public or Accessibility.Internal)) continue;
                bool shape = setter
                    ? m.ReturnsVoid && m.Parameters.Length == 1 && m.Parameters[0].RefKind == RefKind.None && IsSpanOf(m.Parameters[0].Type, SpecialType.System_Byte)
                    : m.Parameters.Length == 0 && !m.ReturnsByRef && !m.ReturnsByRefReadonly && IsSpanOf(m.ReturnType, SpecialType.System_Char);
                if (shape) return true;
            }
            return false;
        }

        private static bool IsSpanOf(ITypeSymbol t, SpecialType element) =>
            t is INamedTypeSymbol { Name: "ReadOnlySpan", TypeArguments.Length: 1 } span
            && span.ContainingNamespace?.ToDisplayString() == "System"
            && span.TypeArguments[0].SpecialType == element;

        private static MemberModel? Field(IFieldSymbol f, int depth, Dictionary<string, DelegateSig> used, out string? reason)
        {
            reason = null;
            if (f.IsFixedSizeBuffer) return Skip("fixed-size buffers are not bound", out reason);
            if (f.RefKind != RefKind.None) return Skip("ref fields are not bound", out reason);
            TypeRef t = Classify(f.Type, used);
            if (t.Kind == ConvKind.Unsupported) return Skip("type " + f.Type.ToDisplayString() + " cannot cross the stack", out reason);
            bool canWrite = !f.IsConst && !f.IsReadOnly;
            return new MemberModel(MemberKind.Field, f.Name, f.IsStatic || f.IsConst, depth, t, EquatableArray<ParamModel>.Empty, true, canWrite,
                EnumAsObject: t.Kind == ConvKind.Enum && HasAttribute(f, EnumObjectAttribute));
        }

        public static string Identifier(string name) =>
            SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None || SyntaxFacts.GetContextualKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

        private static string? DefaultLiteral(IParameterSymbol p, TypeRef t)
        {
            if (!p.HasExplicitDefaultValue) return null;
            object? v = p.ExplicitDefaultValue;
            if (v is null) return "default(" + t.FullName + ")";
            string literal = v switch
            {
                string s => SymbolDisplay.FormatLiteral(s, true),
                char c => SymbolDisplay.FormatLiteral(c, true),
                bool b => b ? "true" : "false",
                float f => f.ToString("R", CultureInfo.InvariantCulture) + "f",
                double d => d.ToString("R", CultureInfo.InvariantCulture) + "d",
                decimal m => m.ToString(CultureInfo.InvariantCulture) + "m",
                _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "0",
            };
            if (literal.Contains("Infinity") || literal.Contains("NaN")) return null;
            return "(" + t.FullName + ")(" + literal + ")";
        }

        private static readonly TypeRef Void = new(ConvKind.Void, "void", "void");

        // ---- type classification ------------------------------------------------------------

        public static TypeRef Classify(ITypeSymbol t, Dictionary<string, DelegateSig> used)
        {
            string full = FullName(t);
            string simple = t.Name;
            switch (t.SpecialType)
            {
                case SpecialType.System_Void: return Void;
                case SpecialType.System_Boolean: return new TypeRef(ConvKind.Bool, full, simple);
                case SpecialType.System_SByte: return new TypeRef(ConvKind.SByte, full, simple);
                case SpecialType.System_Byte: return new TypeRef(ConvKind.Byte, full, simple);
                case SpecialType.System_Int16: return new TypeRef(ConvKind.Short, full, simple);
                case SpecialType.System_UInt16: return new TypeRef(ConvKind.UShort, full, simple);
                case SpecialType.System_Int32: return new TypeRef(ConvKind.Int, full, simple);
                case SpecialType.System_UInt32: return new TypeRef(ConvKind.UInt, full, simple);
                case SpecialType.System_Int64: return new TypeRef(ConvKind.Long, full, simple);
                case SpecialType.System_UInt64: return new TypeRef(ConvKind.ULong, full, simple);
                case SpecialType.System_Char: return new TypeRef(ConvKind.Char, full, simple);
                case SpecialType.System_Single: return new TypeRef(ConvKind.Float, full, simple);
                case SpecialType.System_Double: return new TypeRef(ConvKind.Double, full, simple);
                case SpecialType.System_Decimal: return new TypeRef(ConvKind.Decimal, full, simple);
                case SpecialType.System_String: return new TypeRef(ConvKind.String, full, "string");
                case SpecialType.System_Object: return new TypeRef(ConvKind.Variant, full, "object");
                case SpecialType.System_IntPtr:
                case SpecialType.System_UIntPtr:
                    return new TypeRef(ConvKind.Unsupported, full, simple);
            }
            if (t is IArrayTypeSymbol array)
            {
                if (array.Rank != 1) return new TypeRef(ConvKind.Unsupported, full, simple);
                if (array.ElementType.SpecialType == SpecialType.System_Byte) return new TypeRef(ConvKind.Bytes, full, "string");
                TypeRef element = Classify(array.ElementType, used);
                if (element.Kind is ConvKind.Unsupported or ConvKind.Void or ConvKind.Nullable) return new TypeRef(ConvKind.Unsupported, full, simple);
                return new TypeRef(ConvKind.Array, full, element.SimpleName + "[]", element);
            }
            if (t.TypeKind is TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.TypeParameter or TypeKind.Dynamic or TypeKind.Error)
                return new TypeRef(ConvKind.Unsupported, full, simple);
            if (t.IsRefLikeType) return new TypeRef(ConvKind.Unsupported, full, simple);
            if (t is not INamedTypeSymbol named) return new TypeRef(ConvKind.Unsupported, full, simple);

            if (named.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
            {
                TypeRef inner = Classify(named.TypeArguments[0], used);
                if (inner.Kind is ConvKind.Unsupported or ConvKind.Nullable) return new TypeRef(ConvKind.Unsupported, full, simple);
                return new TypeRef(ConvKind.Nullable, full, inner.SimpleName, inner);
            }
            if (named.TypeKind == TypeKind.Enum)
            {
                SpecialType u = named.EnumUnderlyingType?.SpecialType ?? SpecialType.System_Int32;
                return new TypeRef(ConvKind.Enum, full, simple, null, u == SpecialType.System_UInt64);
            }
            string metadataName = MetadataName(named);
            if (ValueTypeTable.FindByMetadataName(metadataName) is ValueTypeRow row) return new TypeRef(ConvKind.Value, full, row.LuaName);
            switch (metadataName)
            {
                case "Lua.LuaFunction": return new TypeRef(ConvKind.LuaFunction, full, "function");
                case "Lua.LuaTable": return new TypeRef(ConvKind.LuaTable, full, "table");
                case "System.Type": return new TypeRef(ConvKind.Type, full, "Type");
            }
            if (named.TypeKind == TypeKind.Delegate)
            {
                if (!used.ContainsKey(full)) used[full] = Signature(named, used);
                return new TypeRef(ConvKind.Delegate, full, simple);
            }
            if (named.IsValueType) return new TypeRef(ConvKind.Struct, full, simple);
            return new TypeRef(ConvKind.Class, full, simple);
        }

        private static DelegateSig Signature(INamedTypeSymbol type, Dictionary<string, DelegateSig> used)
        {
            string full = FullName(type);
            IMethodSymbol? invoke = type.DelegateInvokeMethod;
            if (invoke is null || type.IsUnboundGenericType || type.TypeArguments.Any(a => a is ITypeParameterSymbol))
                return new DelegateSig(full, type.Name, Void, EquatableArray<TypeRef>.Empty, false);
            // Register before classifying the parameters so that a recursive signature terminates.
            var placeholder = new DelegateSig(full, type.Name, Void, EquatableArray<TypeRef>.Empty, false);
            if (!used.ContainsKey(full)) used[full] = placeholder;
            bool supported = !invoke.ReturnsByRef && !invoke.ReturnsByRefReadonly;
            var ps = new List<TypeRef>();
            foreach (IParameterSymbol p in invoke.Parameters)
            {
                TypeRef t = Classify(p.Type, used);
                if (p.RefKind != RefKind.None || t.Kind == ConvKind.Unsupported) supported = false;
                ps.Add(t);
            }
            TypeRef ret = Classify(invoke.ReturnType, used);
            if (ret.Kind == ConvKind.Unsupported) supported = false;
            var sig = new DelegateSig(full, type.Name, ret, ps.ToEquatable(), supported);
            used[full] = sig;
            return sig;
        }
    }
}
