/*
 * Checks that PropertyManager.RandomProperty writes a random float into the property blocks of the
 * right renderers and leaves the rest alone. Each test builds a Scene: a "lamps" object with
 * renderers that differ in place or material, whose blocks already hold _Keep = 7. The tests call
 * the manager directly or through Lua, then read the blocks back with Has and Get. The manager is
 * a singleton shared by the whole process, so Scene destroys it both when it is built and when it
 * is disposed.
 */
using Client.Model;
using Engine.Core;
using Engine.Rendering;

namespace Client.Tests;

public class PropertyManagerTests
{
    private sealed class Scene : IDisposable
    {
        public readonly ClientLua Lua = new();
        public readonly MeshRenderer Match, Second, TwoMaterials, Suffixed, Deep, Self;
        private readonly Material _glow = new(Shader.Find(Shader.StandardName)!) { Name = "glow" };

        public Scene()
        {
            PropertyManager.DestroyInstance();
            var root = new SceneObject("lamps");
            // The renderer on the named object itself, which shows that the search starts below
            // the parent.
            Self = Renderer(root, _glow);
            Match = Child(root, "a", _glow);
            Second = Child(root, "b", _glow);
            TwoMaterials = Child(root, "c", _glow, _glow);
            var copy = _glow.Copy();
            // The copy differs from the matching material in name, so a comparison that ignored
            // the suffix would wrongly pick it.
            copy.Name = "glow (Instance)";
            Suffixed = Child(root, "d", copy);
            // A child without a renderer, which the walk over the children has to pass over
            // without failing.
            new SceneObject("bare").Transform.SetParent(root.Transform);
            Deep = Child(Match.SceneObject, "deep", _glow);
            foreach (MeshRenderer r in new[] { Self, Match, Second, TwoMaterials, Suffixed, Deep })
            {
                // The value put here beforehand tells merging from replacing: a call that set a
                // new block would lose _Keep.
                var block = new MaterialPropertyBlock();
                block.SetFloat("_Keep", 7f);
                r.SetPropertyBlock(block);
            }
        }

        private static MeshRenderer Renderer(SceneObject so, params Material[] materials)
        {
            var r = so.AddComponent<MeshRenderer>();
            r.SharedMaterials = materials;
            return r;
        }

        private static MeshRenderer Child(SceneObject parent, string name, params Material[] materials)
        {
            var so = new SceneObject(name);
            so.Transform.SetParent(parent.Transform);
            return Renderer(so, materials);
        }

        public void Dispose()
        {
            PropertyManager.DestroyInstance();
            Lua.Dispose();
        }
    }

    /// <summary>
    /// False both for a renderer without a block and for a block without the property, whereas Get
    /// needs both to be there.
    /// </summary>
    private static bool Has(MeshRenderer r, string property) =>
        r.PropertyBlock is { } b && b.TryGetFloat(Shader.PropertyToID(property), out _);

    private static float Get(MeshRenderer r, string property) => r.PropertyBlock!.GetFloat(property);

    [Fact]
    public void Only_direct_children_with_the_one_named_material_get_a_value_and_keep_their_other_values()
    {
        using var s = new Scene();
        // Equal bounds leave the random draw one possible result, so exact values can be compared.
        PropertyManager.Instance.RandomProperty("lamps", "glow", "_Glow", 0.25f, 0.25f);

        Assert.Equal((0.25f, 0.25f), (Get(s.Match, "_Glow"), Get(s.Second, "_Glow")));
        Assert.Equal((7f, 7f), (Get(s.Match, "_Keep"), Get(s.Second, "_Keep")));
        foreach (MeshRenderer untouched in new[] { s.Self, s.TwoMaterials, s.Suffixed, s.Deep })
        {
            Assert.False(Has(untouched, "_Glow"), untouched.SceneObject.Name);
            Assert.Equal(7f, Get(untouched, "_Keep"));
        }
    }

    /// <summary>
    /// The rows cover an absent object, an unused material name and a name that differs in case
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("nowhere", "glow")]
    [InlineData("lamps", "other")]
    [InlineData("lamps", "Glow")]
    public void A_missing_object_or_another_material_name_changes_nothing(string objectName, string materialName)
    {
        using var s = new Scene();
        PropertyManager.Instance.RandomProperty(objectName, materialName, "_Glow", 0f, 1f);
        Assert.False(Has(s.Match, "_Glow"));
        Assert.Equal(7f, Get(s.Match, "_Keep"));
    }

    [Fact]
    public void Each_renderer_draws_its_own_value_within_the_range_on_every_call()
    {
        using var s = new Scene();
        // Twenty calls on two renderers give 40 draws. One value shared by both renderers would
        // give at most 20 distinct ones, so more than 20 proves separate draws.
        var seen = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            PropertyManager.Instance.RandomProperty("lamps", "glow", "_Glow", 2f, 3f);
            foreach (MeshRenderer r in new[] { s.Match, s.Second })
            {
                float v = Get(r, "_Glow");
                Assert.InRange(v, 2f, 3f);
                seen.Add(v);
            }
        }
        Assert.True(seen.Count > 20, "values are not drawn afresh for each renderer and call");
        // A script flickers lights with it every few frames: a call allocates nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The loop above has already run this path, so one-time set-up on the first calls stays
        // out of the measurement.
        PropertyManager.Instance.RandomProperty("lamps", "glow", "_Glow", 2f, 3f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Lua_reaches_the_manager_and_its_singleton_binding()
    {
        using var s = new Scene();
        s.Lua.Run("PropertyManager.GetInstance():RandomProperty('lamps', 'glow', '_Glow', 4, 4)");
        Assert.Equal(4f, Get(s.Match, "_Glow"));
        Assert.Equal(true, s.Lua.Eval("Singleton_PropertyManager.GetInstance(0) == PropertyManager.GetInstance()"));
        Assert.Equal(true, s.Lua.Eval("PropertyManager.New() ~= PropertyManager.GetInstance()"));
        // The script passes four arguments, but the colon call adds the manager itself in front,
        // hence five in the message.
        Assert.Contains("no overload for method takes '5' argument", s.Lua.PcallError("PropertyManager.GetInstance():RandomProperty('lamps', 'glow', '_Glow', 4)"));
    }
}
