using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Lua.Generator
{
    /// <summary>
    /// Writes one Lua binding class per bound host type ([LuaBind] types of the compilation and
    /// [assembly: LuaBindType] types of other assemblies), the binder that registers them in a
    /// fixed order, and the factory of the delegate types they use.
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class LuaBindingGenerator : IIncrementalGenerator
    {
        /// <summary>A public member of a bound type that the binding leaves out.</summary>
        public static readonly DiagnosticDescriptor MemberNotBound = new(
            "LUA001",
            "Member not bound to Lua",
            "{0}.{1} is not bound to Lua: {2}",
            "LuaBinding",
            DiagnosticSeverity.Warning,
            isEnabledByDefault: true);

        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            IncrementalValuesProvider<TypeModel> local = context.SyntaxProvider.ForAttributeWithMetadataName(
                    ModelBuilder.BindAttribute,
                    static (node, _) => node is BaseTypeDeclarationSyntax or DelegateDeclarationSyntax,
                    static (ctx, ct) => ModelBuilder.FromLocal((INamedTypeSymbol)ctx.TargetSymbol, ctx.Attributes[0], ct))
                .Where(static m => m is not null)
                .Select(static (m, _) => m!)
                .WithTrackingName(TrackingNames.Local);

            // [assembly: LuaBindType] attributes, found through the attribute index per file.
            IncrementalValueProvider<EquatableArray<TypeModel>> external = context.SyntaxProvider.ForAttributeWithMetadataName(
                    ModelBuilder.BindTypeAttribute,
                    static (node, _) => node is CompilationUnitSyntax,
                    static (ctx, ct) => ModelBuilder.FromAssemblyAttributes(ctx.Attributes, ct))
                .Collect()
                .Select(static (files, _) => files.SelectMany(f => f).ToEquatable())
                .WithTrackingName(TrackingNames.External);
            IncrementalValueProvider<EquatableArray<BoundName>> referenced =
                context.CompilationProvider.Select(static (c, ct) => ModelBuilder.ReferencedBoundTypes(c, ct))
                    .WithTrackingName(TrackingNames.Referenced);
            IncrementalValueProvider<string> ns =
                context.CompilationProvider.Select(static (c, _) => Emitter.Namespace(c.AssemblyName));

            IncrementalValueProvider<EquatableArray<TypeModel>> all = local.Collect()
                .Combine(external)
                .Select(static (pair, _) => pair.Left.Concat(pair.Right).ToEquatable())
                .WithTrackingName(TrackingNames.All);

            IncrementalValueProvider<BindingMap> map = all
                .Combine(referenced)
                .Select(static (pair, _) => Names.Build(pair.Left, pair.Right))
                .WithTrackingName(TrackingNames.Map);

            IncrementalValuesProvider<TypeModel> each = local.Concat(external);

            context.RegisterSourceOutput(each.Combine(map).Combine(ns), static (spc, input) =>
            {
                ((TypeModel model, BindingMap names), string space) = input;
                ResolvedName? resolved = names.Find(model.FullName);
                if (resolved is null) return;
                int bound = ClassEmitter.BoundAncestorDepth(model, names);
                foreach (SkippedMember skipped in model.Skipped)
                {
                    if (skipped.Depth > 0 && skipped.Depth - 1 >= bound) continue;
                    spc.ReportDiagnostic(Diagnostic.Create(MemberNotBound, skipped.Location?.ToLocation() ?? Location.None,
                        model.SimpleName, skipped.Name, skipped.Reason));
                }
                spc.AddSource(resolved.WrapName + ".g.cs", SourceText.From(Emitter.EmitType(model, names, space), Encoding.UTF8));
            });

            context.RegisterSourceOutput(all.Combine(map).Combine(ns), static (spc, input) =>
            {
                ((EquatableArray<TypeModel> models, BindingMap names), string space) = input;
                var distinct = new List<TypeModel>();
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (TypeModel m in models)
                {
                    if (seen.Add(m.FullName)) distinct.Add(m);
                }
                spc.AddSource("LuaBinder.g.cs", SourceText.From(Emitter.EmitBinder(distinct, names, space), Encoding.UTF8));

                var delegates = new Dictionary<string, DelegateSig>(StringComparer.Ordinal);
                foreach (TypeModel m in distinct)
                {
                    IEnumerable<DelegateSig> sigs = m.UsedDelegates.Concat(m.NestedDelegates);
                    if (m.Signature is not null) sigs = sigs.Concat(new[] { m.Signature });
                    foreach (DelegateSig d in sigs)
                    {
                        if (d.Supported && !delegates.ContainsKey(d.FullName)) delegates[d.FullName] = d;
                    }
                }
                List<DelegateSig> ordered = delegates.Values.OrderBy(d => d.FullName, StringComparer.Ordinal).ToList();
                spc.AddSource("LuaDelegateFactory.g.cs", SourceText.From(Emitter.EmitDelegateFactory(ordered, space), Encoding.UTF8));
            });
        }
    }

    /// <summary>Names of the generator's steps, for tests of its caching.</summary>
    internal static class TrackingNames
    {
        public const string Local = "LocalModels";
        public const string External = "ExternalModels";
        public const string Referenced = "ReferencedNames";
        public const string All = "AllModels";
        public const string Map = "BindingMap";
    }

    internal static class ProviderExtensions
    {
        public static IncrementalValuesProvider<T> Concat<T>(this IncrementalValuesProvider<T> values, IncrementalValueProvider<EquatableArray<T>> more) =>
            values.Collect().Combine(more).SelectMany(static (pair, _) => pair.Left.Concat(pair.Right).ToImmutableArray());
    }
}
