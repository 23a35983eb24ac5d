/*
 * Templates are JSON trees of scene objects that TemplateReader.Parse checks and
 * Instantiation.Instantiate turns into live copies. The tests load them through Load, which
 * gathers the reader's warnings, and compare the copies with the source text. Pointer is the
 * probe: its schema declares plain, enum, reference and array fields, and its Awake writes to a
 * static log that the test constructor empties. Live trees go through Instantiate too, where
 * references inside the tree must move to the copy while references to outside objects stay. The
 * broken documents must already fail in Load, before anything is instantiated.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Tests.Assets;

/// <summary>A saved component with a reference of each kind; it notes what it saw when it woke.</summary>
public sealed class Pointer : Behaviour
{
    /// <summary>
    /// Shared by all instances in the process, so it holds entries from earlier tests until the
    /// TemplateTests constructor clears it.
    /// </summary>
    public static readonly List<string> Woken = [];

    /// <summary>
    /// A static constructor runs once per process, so the name is registered a single time however
    /// many tests use it. The names given here are the keys the JSON must use under "fields".
    /// </summary>
    static Pointer() => ComponentSchemas.Register<Pointer>("Tests.Pointer", f => f
        .Float("speed", c => c.Speed, (c, v) => c.Speed = v)
        .Objects<EngineObject>("list", c => c.List, (c, v) => c.List = v)
        .Objects<Pointer>("pointers", c => c.Pointers, (c, v) => c.Pointers = v)
        .Strings("names", c => c.Names, (c, v) => c.Names = v)
        .Object<SceneObject>("target", c => c.Target, (c, v) => c.Target = v)
        .Object<MeshRenderer>("renderer", c => c.Renderer, (c, v) => c.Renderer = v)
        .Enum<TextureWrapMode>("wrap", c => c.Wrap, (c, v) => c.Wrap = v));

    /// <summary>
    /// Touching a static member forces the static constructor to run. Without that the reader could
    /// meet "Tests.Pointer" before it is registered and refuse it as an unknown component type.
    /// </summary>
    public static void EnsureRegistered() => _ = Woken;

    public float Speed;
    public EngineObject?[] List = [];
    public Pointer?[] Pointers = [];
    public string[] Names = [];
    public SceneObject? Target;
    public MeshRenderer? Renderer;
    public TextureWrapMode Wrap;

    /// <summary>
    /// The entry captures speed and target at wake time, so a field set only afterwards would show
    /// up as a default value or an empty name.
    /// </summary>
    protected internal override void Awake() => Woken.Add($"{Name}:{Speed}:{Target?.Name}");
}

public class TemplateTests : EngineTest
{
    /// <summary>
    /// Node 1 refers forward to node 2 and node 2 refers back to node 1, so no single order of
    /// building the nodes could resolve both links as it goes. The "colour" field is not declared
    /// by Pointer, and node 3 is inactive.
    /// </summary>
    private const string Tree = """
        { "version": 1, "root": { "id": 1, "name": "Root", "layer": 3,
            "transform": { "position": [ 1, 2, 3 ], "rotation": [ 0, 90, 0 ], "scale": [ 2, 2, 2 ] },
            "components": [ { "type": "Tests.Pointer", "fields": { "speed": 2.5, "target": { "ref": 2 }, "renderer": { "ref": 2 }, "wrap": "Mirror", "colour": 1 } } ],
            "children": [
              { "id": 2, "name": "Body", "tag": "MainCamera",
                "components": [ { "type": "MeshFilter", "fields": { "mesh": { "builtin": "Cube" } } },
                                { "type": "MeshRenderer", "fields": { "material": { "asset": "mat.ab#m", "type": "Material" }, "color": [ 1, 0, 0 ] } },
                                { "type": "Tests.Pointer", "fields": { "speed": 1, "target": { "ref": 1 } } } ] },
              { "id": 3, "name": "Hidden", "active": false, "components": [ { "type": "Tests.Pointer" } ] } ] } }
        """;

    public TemplateTests()
    {
        Pointer.EnsureRegistered();
        // Must follow the registration call and precede any Instantiate, or the wake order
        // compared later would include other tests' objects.
        Pointer.Woken.Clear();
    }

    private List<string> Warnings { get; } = [];

    /// <summary>
    /// Parse errors pass straight to the caller; warnings are only collected, so a test has to look
    /// in Warnings to notice them.
    /// </summary>
    private Template Load(string json) => new(TemplateReader.Parse(Encoding.UTF8.GetBytes(json), "t", Warnings.Add), "t");

    [Fact]
    public void A_template_instance_has_its_tree_its_fields_and_references_into_the_copy()
    {
        Template template = Load(Tree);
        // An undeclared field is skipped with a warning, whereas a declared field with a value of
        // the wrong kind makes the load fail.
        Assert.Contains(Warnings, w => w.Contains("no field 'colour'"));

        // The position and rotation given here replace the root's saved ones; its scale and layer
        // still come from the template.
        SceneObject root = Instantiation.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);

        // Fields were set before create ran, in hierarchy order, and the inactive child waits.
        Assert.Equal(["Root:2.5:Body", "Body:1:Root"], Pointer.Woken);
        Assert.Equal((new Vector3(5, 0, 0), new Vector3(2, 2, 2), 3), (root.Transform.Position, root.Transform.LocalScale, root.Layer));
        SceneObject body = root.Transform.GetChild(0).SceneObject;
        Assert.Equal(("Body", "MainCamera"), (body.Name, body.Tag));
        Assert.False(root.Transform.GetChild(1).SceneObject.ActiveSelf);

        var pointer = root.GetComponent<Pointer>()!;
        // Both fields hold { "ref": 2 }: the declared field type decides whether that means the
        // node's SceneObject or a component on it.
        Assert.Same(body, pointer.Target);
        Assert.Same(body.GetComponent<MeshRenderer>(), pointer.Renderer);
        Assert.Equal(TextureWrapMode.Mirror, pointer.Wrap);
        Assert.Same(root, body.GetComponent<Pointer>()!.Target);
        Assert.Same(BuiltinAssets.Get("Cube"), body.GetComponent<MeshFilter>()!.Mesh);
        // The file gives three numbers, and the missing alpha becomes 1.
        Assert.Equal(new Color(1, 0, 0, 1), body.GetComponent<MeshRenderer>()!.Color);

        // The material's bundle is not open: the field stays empty, with a warning.
        Assert.Null(body.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Contains(LogsOf(LogType.Warning), w => w.Contains("'mat.ab' is not open"));

        // A second copy is independent of the first.
        SceneObject second = Instantiation.Instantiate(template);
        Assert.NotSame(root, second);
        // A reference resolved once and stored in the template would make this point at the first
        // copy's body.
        Assert.Same(second.Transform.GetChild(0).SceneObject, second.GetComponent<Pointer>()!.Target);
        // With no position passed, the root keeps the one saved in the file.
        Assert.Equal(new Vector3(1, 2, 3), second.Transform.Position);
    }

    [Fact]
    public void A_live_tree_copy_remaps_inner_references_and_keeps_outer_ones()
    {
        var outside = new SceneObject("Outside");
        SceneObject original = Instantiation.Instantiate(Load(Tree));
        // The body's target pointed at the root, inside the tree; now it points outside, so the
        // copy has one reference of each sort to handle.
        original.Transform.GetChild(0).SceneObject.GetComponent<Pointer>()!.Target = outside;
        var parent = new SceneObject("Parent");

        SceneObject copy = Instantiation.Instantiate(original, parent.Transform);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        SceneObject body = copy.Transform.GetChild(0).SceneObject;
        Assert.Same(body, copy.GetComponent<Pointer>()!.Target);
        Assert.Same(body.GetComponent<MeshRenderer>(), copy.GetComponent<Pointer>()!.Renderer);
        Assert.Same(outside, body.GetComponent<Pointer>()!.Target);
        // Assets are shared, so original and copy hold the same mesh object.
        Assert.Same(original.Transform.GetChild(0).SceneObject.GetComponent<MeshFilter>()!.Mesh, body.GetComponent<MeshFilter>()!.Mesh);
    }

    [Fact]
    public void Arrays_of_references_resolve_into_each_copy_with_their_component_types_and_gaps()
    {
        // The "list" field takes any EngineObject, so an entry without "type" means the node
        // itself and one with "type" means that component on it. The "pointers" field has element
        // type Pointer, so its entries need no "type": node 3 has one and node 2 does not.
        Template template = Load("""
            { "version": 1, "root": { "id": 1, "name": "Root",
                "components": [ { "type": "Tests.Pointer", "fields": {
                    "list": [ { "ref": 2 }, { "ref": 2, "type": "MeshRenderer" }, null, { "ref": 1, "type": "Tests.Pointer" } ],
                    "pointers": [ { "ref": 3 }, { "ref": 2 } ],
                    "names": [ "a", "b" ] } } ],
                "children": [
                  { "id": 2, "name": "Body", "components": [ { "type": "MeshRenderer" } ] },
                  { "id": 3, "name": "Leg", "components": [ { "type": "Tests.Pointer" } ] } ] } }
            """);
        // Both copies are made before either is checked, so building b must not disturb the arrays
        // of a.
        SceneObject a = Instantiation.Instantiate(template), b = Instantiation.Instantiate(template);
        foreach (SceneObject root in new[] { a, b })
        {
            Pointer p = root.GetComponent<Pointer>()!;
            SceneObject body = root.Transform.Find("Body")!.SceneObject;
            // Order and length count: the null in the file must keep its place, or the later
            // entries would shift down.
            Assert.Equal<object?>([body, body.GetComponent<MeshRenderer>(), null, p], p.List);
            // A node without the field's component gives an empty entry.
            Assert.Equal([root.Transform.Find("Leg")!.SceneObject.GetComponent<Pointer>(), null], p.Pointers);
            Assert.Equal(["a", "b"], p.Names);
        }

        // A copy of a live tree remaps the entries inside it and keeps the ones outside.
        var outside = new SceneObject("Outside");
        // Fills the gap at index 2 with an object outside the tree, so the array to copy mixes
        // inner and outer references.
        a.GetComponent<Pointer>()!.List[2] = outside;
        SceneObject c = Instantiation.Instantiate(a);
        Pointer copied = c.GetComponent<Pointer>()!;
        Assert.Same(c.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>(), copied.List[1]);
        Assert.Same(outside, copied.List[2]);
        // Entry 3 refers to the component that holds the array, so it must lead to the copied
        // component itself.
        Assert.Same(copied, copied.List[3]);
    }

    /// <summary>
    /// Builds a single chain, one node per level, with ids 1 to levels. Deep(2) opens node 1 and
    /// its children array, opens node 2 in the same way, then closes both, which gives two nodes.
    /// </summary>
    private static string Deep(int levels)
    {
        var sb = new StringBuilder();
        for (int i = 1; i <= levels; i++) sb.Append($$"""{ "id": {{i}}, "children": [ """);
        for (int i = 1; i <= levels; i++) sb.Append(" ] }");
        return $$"""{ "version": 1, "root": {{sb}} }""";
    }

    /// <summary>
    /// Each row is a whole template and a fragment of the error it must give. The references to
    /// nodes 9 and 7 show that missing targets are found while loading, not when a copy is made.
    /// The row built by Deep lies one level past the limit, and The_deepest_allowed_tree_loads
    /// covers the limit itself.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { """{ "version": 1, "root": { "id": 1, "components": [ { "type": "Nope" } ] } }""", "unknown component type 'Nope'" },
        { """{ "version": 1, "root": { "id": 1, "components": [ { "type": "Tests.Pointer", "fields": { "target": { "ref": 9 } } } ] } }""", "node 9" },
        { """{ "version": 1, "root": { "id": 1, "children": [ { "id": 1 } ] } }""", "used twice" },
        { """{ "version": 1, "root": { "id": 1, "tag": "Nope" } }""", "undefined tag" },
        { """{ "version": 1, "root": { "id": 1, "layer": 40 } }""", "layer" },
        { """{ "version": 1, "root": { "id": 1, "components": [ { "type": "Tests.Pointer", "fields": { "speed": "fast" } } ] } }""", "not a number" },
        { """{ "version": 1, "root": { "id": 1, "components": [ { "type": "MeshFilter", "fields": { "mesh": { "asset": "a#b", "type": "Texture2D" } } } ] } }""", "not a Mesh" },
        { """{ "version": 1, "root": { "id": 1, "components": [ { "type": "MeshFilter", "fields": { "mesh": { "builtin": "Teapot" } } } ] } }""", "no built-in" },
        { Deep(TemplateReader.MaxDepth + 1), "deeper than" },
        { """{ "version": 2, "root": { "id": 1 } }""", "version" },
        { """{ "version": 1, "root": { "id": 1, "components": [ { "type": "Tests.Pointer", "fields": { "list": [ { "ref": 7 } ] } } ] } }""", "node 7" },
        { """{ "version": 1, "root": { "id": 1, "components": [ { "type": "Tests.Pointer", "fields": { "pointers": [ { "ref": 1, "type": "MeshRenderer" } ] } } ] } }""", "a MeshRenderer is not a Pointer" },
        { """{ "version": 1, "root": { "id": 1, "components": [ { "type": "Tests.Pointer", "fields": { "list": { "ref": 1 } } } ] } }""", "needs an array" },
        { """{ "version": 1, "root": { "id": 1, "components": [ { "type": "Tests.Pointer", "fields": { "names": [ 1 ] } } ] } }""", "array of texts" },
        { """{ "version": 1, "root": { "id": 1, "components": [ { "type": "MeshRenderer", "fields": { "materials": { "builtin": "Default-Material" } } } ] } }""", "needs an array" },
        { """{ "version": 1, "root": { "id": 1, "components": [ { "type": "SkinnedMeshRenderer", "fields": { "materials": [ { "builtin": "Cube" } ] } } ] } }""", "no built-in Material" },
    };

    /// <summary>
    /// "material" and "materials" write to the same slots. In the second row the single material
    /// comes last, and it must not cut the two-entry array down to one.
    /// </summary>
    [Theory]
    [InlineData(""" "material": { "builtin": "Default-Material" }, "materials": [ { "builtin": "Default-Material" }, null ] """)]
    [InlineData(""" "materials": [ { "builtin": "Default-Material" }, null ], "material": { "builtin": "Default-Material" } """)]
    public void Renderers_keep_a_material_a_submesh_whichever_order_the_fields_come_in(string fields)
    {
        Template template = Load($$"""
            { "version": 1, "root": { "id": 1, "components": [
                { "type": "SkinnedMeshRenderer", "fields": { {{fields}}, "sortingOrder": 4 } } ] } }
            """);
        SceneObject root = Instantiation.Instantiate(template);
        var skin = root.GetComponent<SkinnedMeshRenderer>()!;
        Material builtin = (Material)BuiltinAssets.Get(BuiltinAssets.DefaultMaterial)!;
        // The null entry stays, because each position in the array belongs to a submesh.
        Assert.Equal([builtin, null], skin.SharedMaterials);
        Assert.Equal(4, skin.sortingOrder);

        // A live copy draws the same shared materials from an array of its own.
        skin.SharedMaterials = [null, builtin, builtin];
        var copy = Instantiation.Instantiate(root).GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal([null, builtin, builtin], copy.SharedMaterials);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_templates_fail_with_a_clear_error(string json, string expected)
    {
        // Throws wants exactly this exception type, so a JSON or cast error leaking out of the
        // reader fails the test.
        var error = Assert.Throws<AssetBundleFormatException>(() => Load(json));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void The_deepest_allowed_tree_loads()
    {
        SceneObject root = Instantiation.Instantiate(Load(Deep(TemplateReader.MaxDepth)));
        // The walk counts the root, so a chain of MaxDepth levels gives MaxDepth entries.
        Assert.Equal(TemplateReader.MaxDepth, root.Transform.DepthFirst().Count());
    }
}
