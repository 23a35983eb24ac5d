using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Lua.Generator.Tests;

/// <summary>The binding generator run on small compilations through the generator driver.</summary>
public sealed class GeneratorTests
{
    private static readonly CSharpParseOptions s_parse = new(LanguageVersion.Latest);

    // The framework the tests run on, and the bridge for its attributes.
    private static readonly MetadataReference[] s_references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
        .Split(Path.PathSeparator)
        .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
        .Append(typeof(LuaState).Assembly.Location)
        .Append(typeof(Engine.Math.Color).Assembly.Location)
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
        .ToArray();

    private static CSharpCompilation Compile(string name, IEnumerable<MetadataReference> extra, params string[] sources) =>
        CSharpCompilation.Create(name, sources.Select((s, i) => CSharpSyntaxTree.ParseText(s, s_parse, "file" + i + ".cs")),
            s_references.Concat(extra), new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));

    private static GeneratorDriver Driver() => CSharpGeneratorDriver.Create([new LuaBindingGenerator().AsSourceGenerator()],
        parseOptions: s_parse, driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));

    private const string Bound = """
        using Lua;
        namespace Game
        {
            [LuaBind(Module = "Game")]
            public unsafe class Unit
            {
                public event System.Action? Died;
                [LuaIgnore] public event System.Action? Hidden;
                public int this[int i] => i;
                public T Make<T>() where T : new() => new T();
                public object Find(System.Type t) => t;
                public T Find<T>() => default!;
                public void Poke(int* p) { }
                public ref int Slot(int[] a) => ref a[0];
                public int Level { get; set; }
                public double Add(double a, double b) => a + b;
            }
        }
        """;

    [Fact]
    public void Every_public_member_left_out_of_a_binding_gets_a_warning()
    {
        Compilation compilation = Compile("Bound", [], Bound);
        GeneratorDriver driver = Driver().RunGeneratorsAndUpdateCompilation(compilation, out Compilation output, out ImmutableArray<Diagnostic> diagnostics);

        Assert.Equal("", string.Join("\n", output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.ToString())));
        string[] warnings = diagnostics.Where(d => d.Id == "LUA001").Select(d => d.GetMessage()).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(
        [
            "Unit.Died is not bound to Lua: events are not bound",
            "Unit.Item is not bound to Lua: indexers are not bound",
            "Unit.Make is not bound to Lua: generic methods are not bound",
            "Unit.Poke is not bound to Lua: parameter p of type int* cannot cross the stack",
            "Unit.Slot is not bound to Lua: ref returns are not bound",
        ], warnings);
        Diagnostic died = diagnostics.Single(d => d.GetMessage().StartsWith("Unit.Died", StringComparison.Ordinal));
        Assert.Equal(DiagnosticSeverity.Warning, died.Severity);
        Assert.Equal(6, died.Location.GetLineSpan().StartLinePosition.Line);
        Assert.Single(driver.GetRunResult().GeneratedTrees, t => t.FilePath.EndsWith("UnitWrap.g.cs", StringComparison.Ordinal));
    }

    [Fact]
    public void Text_hooks_of_the_wrong_shape_leave_their_property_out_with_a_warning()
    {
        const string source = """
            using System;
            using Lua;
            namespace Game
            {
                [LuaBind(Module = "Game")]
                public class Sign
                {
                    [LuaText(Setter = nameof(Write), Getter = nameof(Read))] public string Good { get; set; } = "";
                    [LuaText(Setter = nameof(WriteText))] public string BadSetter { get; set; } = "";
                    [LuaText(Getter = "Missing")] public string NoGetter { get; set; } = "";
                    [LuaText(Setter = nameof(Write))] public string ReadOnly => "";
                    [LuaText] public int Count { get; set; }
                    internal void Write(ReadOnlySpan<byte> utf8) { }
                    internal ReadOnlySpan<char> Read() => "";
                    internal void WriteText(string text) { }
                }
            }
            """;
        GeneratorDriver driver = Driver().RunGeneratorsAndUpdateCompilation(Compile("Text", [], source), out Compilation output, out ImmutableArray<Diagnostic> diagnostics);

        Assert.Equal("", string.Join("\n", output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.ToString())));
        Assert.Equal(
        [
            "Sign.BadSetter is not bound to Lua: its text setter WriteText is no instance method void WriteText(ReadOnlySpan<byte>)",
            "Sign.Count is not bound to Lua: [LuaText] is for instance string properties of classes",
            "Sign.NoGetter is not bound to Lua: its text getter Missing is no instance method ReadOnlySpan<char> Missing()",
            "Sign.ReadOnly is not bound to Lua: [LuaText] names a setter of a property scripts cannot write",
        ], diagnostics.Where(d => d.Id == "LUA001").Select(d => d.GetMessage()).Order(StringComparer.Ordinal));
        string wrap = driver.GetRunResult().GeneratedTrees.Single(t => t.FilePath.EndsWith("SignWrap.g.cs", StringComparison.Ordinal)).ToString();
        Assert.Contains("obj.Write(bytes);", wrap);
        Assert.Contains("PushChars(L, obj.Read());", wrap);
    }

    [Fact]
    public void Its_steps_stay_cached_across_an_unrelated_edit()
    {
        const string external = """
            [assembly: Lua.LuaBindType(typeof(Game.Plain), Module = "Game")]
            namespace Game { public class Plain { public int Count { get; set; } } }
            """;
        Compilation compilation = Compile("Cached", [], Bound, external, "namespace Game { public static class Other { public static int A = 1; } }");
        GeneratorDriver driver = Driver().RunGenerators(compilation);

        // An edit of a file with no binding in it.
        SyntaxTree old = compilation.SyntaxTrees.Last();
        Compilation edited = compilation.ReplaceSyntaxTree(old,
            CSharpSyntaxTree.ParseText("namespace Game { public static class Other { public static int A = 2; public static int B; } }", s_parse, old.FilePath));
        GeneratorRunResult run = driver.RunGenerators(edited).GetRunResult().Results.Single();

        string[] steps = ["LocalModels", "ExternalModels", "ReferencedNames", "AllModels", "BindingMap"];
        foreach (string step in steps)
        {
            Assert.True(run.TrackedSteps.ContainsKey(step), step + " is not tracked");
            foreach (IncrementalGeneratorRunStep s in run.TrackedSteps[step])
            {
                foreach ((object _, IncrementalStepRunReason reason) in s.Outputs)
                    Assert.True(reason is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged, step + " was " + reason);
            }
        }
        Assert.All(run.TrackedOutputSteps.SelectMany(o => o.Value).SelectMany(s => s.Outputs),
            output => Assert.Equal(IncrementalStepRunReason.Cached, output.Reason));
    }

    [Fact]
    public void Types_bound_by_a_referenced_assembly_are_known_by_their_lua_names()
    {
        const string baseSource = """
            namespace Core { [Lua.LuaBind(Module = "Core", Name = "Thing")] public class Base { public int Id { get; set; } } }
            """;
        Compilation first = Compile("First", [], baseSource);
        Driver().RunGeneratorsAndUpdateCompilation(first, out Compilation firstOutput, out _);
        using var image = new MemoryStream();
        Assert.Equal("", string.Join("\n", firstOutput.Emit(image).Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));

        const string derivedSource = """
            namespace Game { [Lua.LuaBind(Module = "Game")] public class Derived : Core.Base { public void Take(Core.Base b) { } } }
            """;
        Compilation second = Compile("Second", [MetadataReference.CreateFromImage(image.ToArray())], derivedSource);
        GeneratorDriver driver = Driver().RunGeneratorsAndUpdateCompilation(second, out Compilation secondOutput, out _);
        Assert.Equal("", string.Join("\n", secondOutput.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error)));
        string wrap = driver.GetRunResult().GeneratedTrees.Single(t => t.FilePath.EndsWith("DerivedWrap.g.cs", StringComparison.Ordinal)).ToString();
        Assert.Contains("L.BeginClass(typeof(global::Game.Derived), typeof(global::Core.Base), \"Derived\");", wrap);
        Assert.Contains("CheckMissing(L, 2, \"Thing\")", wrap);
        // A nil or destroyed self is a Lua error naming the class and the member.
        Assert.Contains("if (obj is null) { global::Lua.LuaStack.CheckMissing(L, 1, \"Derived\"); throw global::Lua.LuaStack.SelfError(L, \"Derived\", \"Take\"); }", wrap);
        Assert.DoesNotContain("RegVar(\"Id\"", wrap);
    }
    [Fact]
    public void A_function_list_gives_the_registration_order_and_keeps_other_methods_out()
    {
        const string source = """
            using Lua;
            namespace Game
            {
                [LuaBind(Module = "Game", Functions = new[] { "Walk", "Count", "Jump", "Missing", "Walk" })]
                public unsafe partial class Hero
                {
                    public void Jump() { }
                    public int Count(int a) => a;
                    public int Count(string s) => 0;
                    public void HostOnly(int* p) { }
                    public void Tick() { }
                    public delegate void Hit(int damage);
                }
                public partial class Hero
                {
                    public void Walk(float speed) { }
                    [LuaRawFunction] public static int Count(nint L) => 0;
                }
            }
            """;
        GeneratorDriver driver = Driver().RunGeneratorsAndUpdateCompilation(Compile("Listed", [], source), out Compilation output, out ImmutableArray<Diagnostic> diagnostics);

        Assert.Equal("", string.Join("\n", output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.ToString())));
        // Only the listed name without a method is reported; the unlisted pointer method is out on purpose.
        Assert.Equal(["Hero.Missing is not bound to Lua: it is listed in Functions but no public method of that name can be bound"],
            diagnostics.Where(d => d.Id == "LUA001").Select(d => d.GetMessage()));
        string wrap = driver.GetRunResult().GeneratedTrees.Single(t => t.FilePath.EndsWith("HeroWrap.g.cs", StringComparison.Ordinal)).ToString();
        string[] registered = wrap.Split('\n').Where(l => l.Contains("L.RegFunction(", StringComparison.Ordinal))
            .Select(l => l.Split('"')[1]).ToArray();
        Assert.Equal(["Walk", "Count", "Jump", "New", "__tostring", "GetClassType"], registered);
        // The hand-written function answers for its name alone.
        Assert.Contains("return global::Game.Hero.Count(L);", wrap);
        Assert.DoesNotContain("obj.Count(", wrap);
    }
}
