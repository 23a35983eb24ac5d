/*
 * Tests two line-drawing effects: the chain of point lights that a model hangs on its bones, and
 * the lightning bolt that stretches a line renderer to a target. xUnit builds a new instance of
 * the class for each test, so each starts with its own fixture and the templates added in the
 * constructor. The light tests open the system through the model, run frames so that loaded
 * effects can report, then read node states, the model's effect lists and the pool's idle count.
 * The bolt tests build a small scene object by hand and let one frame compute the line.
 */
using System.Numerics;
using Client.Fx;
using Client.Model;
using Client.Model.Render;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using static Client.Model.Render.GenGuLightFx;

namespace Client.Tests.Render;

public sealed class BoneLightAndChainTests : IDisposable
{
    /// <summary>
    /// Bone names are split at '#', and a name's place in the string is its node index: "ride" is
    /// node 1. Four bones give four point effects and three joining lines.
    /// </summary>
    private const string Bones = "Bip_Spine1#ride#Bip_R_Hand#hero";
    private readonly EffectsFixture _e = new();

    public BoneLightAndChainTests()
    {
        // Effects are looked up by these names, so each needs a template before a light is opened.
        // "slowline" is left out because one test needs it to be missing at first.
        foreach (string name in (string[])["unlit", "lit", "half", "burst", "line"]) Assert.True(FxManager.GetInstance().AddTemplate(new SceneObject(name), true, ""));
    }

    public void Dispose() => _e.Dispose();

    private ModelObject OpenBoneLight(int level = 1, int maxLevel = 3, string bones = Bones)
    {
        ModelObject hero = _e.Ready(1);
        hero.OpenGenGuSystem(bones, "unlit", "lit", "half", "burst", "line", 0.5f, level, maxLevel);
        return hero;
    }

    /// <summary>
    /// Sorted by node index, so the expected arrays read in the order of the bone string.
    /// </summary>
    private static LightState[] States(GenGuLightFx fx) => fx.Nodes.OrderBy(n => n.Key).Select(n => n.Value.mState).ToArray();

    private static string[] Names(List<AttachedFX> list) => list.Select(f => f.GetGameobject()!.Name).ToArray();

    [Fact]
    public void Set_up_lights_the_nodes_below_the_level_and_joins_the_bones_by_lines()
    {
        ModelObject hero = OpenBoneLight();
        GenGuLightFx fx = hero.GetGenGuLightFx()!;
        // The lines report once loaded, at the next frame.
        _e.Frame();
        // With level 1 of 3, index 0 lies below the level and is lit, index 1 equals it and is
        // half lit, and the rest stay unlit.
        Assert.Equal([LightState.Lit, LightState.HalfLit, LightState.Unlit, LightState.Unlit], States(fx));
        Assert.Equal(new[] { "half", "line", "line", "line", "lit", "unlit", "unlit" }, Names(hero.GetStaticFxList()).Order(StringComparer.Ordinal));
        // These effects carry no line renderer: every line is still awaited.
        Assert.Equal(3, fx.PendingLineCount);
        Assert.Contains("InitLineFx ：Can't find LineRender", _e.Log);
        Assert.Equal("Bip_R_Hand", fx.Nodes[2].mPointFx!.GetGameobject()!.Transform.Parent!.Name);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(-1, 3)]
    public void Invalid_levels_only_warn(int level, int maxLevel)
    {
        // Level 1 lies above a maximum of 0, and -1 is below zero. Both are refused before a node
        // or effect is made, yet the light object itself exists.
        ModelObject hero = OpenBoneLight(level, maxLevel);
        Assert.Contains("InitGenGuSystem : some param is null or invalid， please check it", _e.Log);
        Assert.Empty(hero.GetGenGuLightFx()!.Nodes);
        Assert.Empty(hero.GetStaticFxList());
    }

    [Fact]
    public void A_missing_bone_is_skipped_with_a_warning()
    {
        ModelObject hero = OpenBoneLight(bones: "Bip_Spine1#nope#ride");
        GenGuLightFx fx = hero.GetGenGuLightFx()!;
        Assert.Contains("InitGenGuSystem : can't find bone nope, skip it", _e.Log);
        // The skipped bone leaves a gap: "ride" keeps index 2 and does not move up to 1. Code that
        // walks the nodes by index must therefore expect missing keys.
        Assert.Equal([0, 2], fx.Nodes.Keys.Order());
        hero.LightenByLevel(2);
        Assert.Contains("no bone node at index 1, skip it", _e.Log);
        Assert.Equal(LightState.Lit, fx.Nodes[0].mState);
    }

    [Fact]
    public void Lightening_lights_every_lower_node_once_with_a_burst_and_half_lights_below_the_maximum()
    {
        ModelObject hero = OpenBoneLight();
        GenGuLightFx fx = hero.GetGenGuLightFx()!;
        // Level 1 is already the current level and 0 is below it, so neither call may change a
        // node or play a burst.
        hero.LightenByLevel(1);
        hero.LightenByLevel(0);
        Assert.Contains("[KeyPath] GenguLightFx the Lighten level can't less than current level", _e.Log);
        Assert.Empty(hero.GetPlayOnceFxList());

        int idle = AttachedFXPool.Instance.IdleCount;
        // Going from 1 to 3 lights nodes 1 and 2 with one burst each. Node 3 stays unlit, because
        // the half-lit step is left out once the level equals the maximum.
        hero.LightenByLevel(3);
        Assert.Equal([LightState.Lit, LightState.Lit, LightState.Lit, LightState.Unlit], States(fx));
        Assert.Equal(["burst", "burst"], Names(hero.GetPlayOnceFxList()));
        Assert.Equal(2, hero.GetPlayOnceFxList().Select(f => f.GetGameobject()!.Transform.Parent!.Name).Intersect(["ride", "Bip_R_Hand"]).Count());
        // The replaced point effects left the model's list once each: four points and three lines are listed.
        Assert.Equal(7, hero.GetStaticFxList().Distinct().Count());
        Assert.Equal(7, hero.GetStaticFxList().Count);
        // Each of the two changed nodes gives one point effect back and takes another, which
        // cancels out. Only the two bursts lower the idle count.
        Assert.Equal(idle - 2, AttachedFXPool.Instance.IdleCount);
    }

    [Fact]
    public void Closing_and_setting_up_again_give_back_every_effect_the_light_attached_once()
    {
        ModelObject hero = OpenBoneLight();
        hero.LightenByLevel(2);
        int idleBefore = AttachedFXPool.Instance.IdleCount;
        // Counted before the second set-up, which must return all of these, bursts included, and
        // then take three for itself. An effect returned twice or forgotten would shift the idle
        // count below.
        int attached = hero.GetStaticFxList().Count + hero.GetPlayOnceFxList().Count;
        hero.OpenGenGuSystem("Bip_Spine1#ride", "unlit", "lit", "half", "burst", "line", 0.5f, 0, 3);
        // Only the second set-up's effects are left: two points and one line.
        Assert.Equal(3, hero.GetStaticFxList().Count);
        Assert.Empty(hero.GetPlayOnceFxList());
        Assert.Equal(idleBefore + attached - 3, AttachedFXPool.Instance.IdleCount);

        hero.CloseGenGuSystem();
        _e.Frame();
        Assert.Empty(hero.GetStaticFxList());
        Assert.Equal(idleBefore + attached, AttachedFXPool.Instance.IdleCount);
    }

    [Fact]
    public void Lines_follow_their_bones_only_once_every_line_has_arrived()
    {
        ModelObject hero = OpenBoneLight(level: 3);
        GenGuLightFx fx = hero.GetGenGuLightFx()!;
        // The lines have loaded without their renderers: each arrives below as a test adds it.
        _e.Frame();
        List<LineRenderer> lines = [];
        // ToList fixes the set of lines before the loop runs frames and callbacks.
        foreach (AttachedFX line in hero.GetStaticFxList().Where(f => f.GetGameobject()!.Name == "line").ToList())
        {
            lines.Add(line.GetGameobject()!.AddComponent<LineRenderer>());
            _e.Frame();
            // Not every line is in yet: none moves.
            Assert.All(lines, l => Assert.Equal(Vector3.Zero, l.GetPosition(0)));
            // Called by hand because the load report already came in the first frame, when no
            // renderer was there to be found. Each call takes one line off the pending count.
            fx.InitLineFxSuccessCallback(line);
        }
        Assert.Equal(0, fx.PendingLineCount);
        _e.Frame();
        LineRenderer first = fx.Nodes[1].mLine!;
        Assert.Equal((0.5f, 0.5f, 2), (first.StartWidth, first.EndWidth, first.PositionCount));
        // Node 1 owns the line back to node 0: vertex 0 sits on its own bone and vertex 1 on the
        // previous one. The width of 0.5 is the value passed when the system was opened.
        Assert.Equal(fx.Nodes[1].mBone.Position, first.GetPosition(0));
        Assert.Equal(fx.Nodes[0].mBone.Position, first.GetPosition(1));
    }

    [Fact]
    public void A_line_whose_template_is_still_loading_reports_once_it_arrives()
    {
        // With no parallel loads allowed, the template does not arrive by itself and the test
        // decides when it does.
        Client.Assets.BatchManager.instance.mMaxParallelLoad = 0;
        FxManager manager = FxManager.GetInstance();
        // Makes the name known to the effect manager while it still has no template.
        manager.Effects.m_info["slowline"] = [];
        ModelObject hero = _e.Ready(1);
        hero.OpenGenGuSystem(Bones, "unlit", "lit", "half", "burst", "slowline", 0.5f, 1, 3);
        GenGuLightFx fx = hero.GetGenGuLightFx()!;
        _e.Frame();
        Assert.Equal(3, fx.PendingLineCount);
        // A line that is still loading has not reported, so it must not be mistaken for one that
        // lacks its renderer.
        Assert.DoesNotContain("Can't find LineRender", _e.Log);
        Assert.True(manager.AddTemplate(new SceneObject("slowline"), true, ""));
        // Creates the waiting copies. Their reports follow in the next frame, so the renderers
        // have to be added before it runs.
        manager.ServeWaitingInstances("slowline");
        // The loaded copies carry their line renderers.
        foreach (AttachedFX line in hero.GetStaticFxList().Where(f => f.GetGameobject()!.Name == "slowline")) line.GetGameobject()!.AddComponent<LineRenderer>();
        _e.Frame();
        Assert.Equal(0, fx.PendingLineCount);
        Assert.NotNull(fx.Nodes[1].mLine);
    }

    /// <summary>
    /// Puts the renderer on a child, so the bolt has to search below its own object. Nothing is
    /// computed until the caller runs a frame.
    /// </summary>
    private static ChainLightingFx Bolt(Vector3 target, out SceneObject root)
    {
        root = new SceneObject("bolt");
        new SceneObject("line").Transform.SetParent(root.Transform);
        root.Transform.GetChild(0).SceneObject.AddComponent<LineRenderer>();
        ChainLightingFx chain = root.AddComponent<ChainLightingFx>();
        chain.SetChainTarget(target, null, Vector3.Zero);
        return chain;
    }

    /// <summary>
    /// A line with n vertices has n - 1 segments: length 10 with 15 vertices gives 10 / 14, and
    /// length 2 with 10 gives 2 / 9. At 0.09 the bolt gets no vertices at all.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2, 0.25f)]
    [InlineData(10f, 15, 10f / 14f)]
    [InlineData(0.09f, 0, 0f)]
    [InlineData(2f, 10, 2f / 9f)]
    public void The_bolt_gets_its_vertex_count_from_its_length(float length, int count, float segment)
    {
        ChainLightingFx chain = Bolt(new Vector3(length, 0f, 0f), out _);
        _e.Frame();
        Assert.Equal(count, chain.SegmentCount);
        Assert.Equal(segment, chain.SegmentLength, 5);
        Assert.Equal(count, chain.Line!.PositionCount);
    }

    [Fact]
    public void A_bolt_keeps_its_count_for_a_small_change_and_ends_on_the_target_without_noise_on_a_straight_line()
    {
        ChainLightingFx chain = Bolt(new Vector3(2f, 0f, 0f), out SceneObject root);
        chain.SetChainArg(Color.red, 0.2f, 0.1f, 5, 0f);
        _e.Frame();
        float segment = chain.SegmentLength;
        // The target moves by only 0.05, so the count of 10 and the segment of 2 / 9 stay. The
        // last vertex must still land on 2.05 rather than on nine old segments, which end at 2.
        chain.SetChainTarget(new Vector3(2.05f, 0f, 0f), null, Vector3.Zero);
        _e.Frame();
        Assert.Equal((10, segment), (chain.SegmentCount, chain.SegmentLength));
        LineRenderer line = chain.Line!;
        Assert.Equal(new Vector3(2.05f, 0f, 0f), line.GetPosition(9));
        for (int i = 0; i < 10; i++) Assert.Equal(0f, line.GetPosition(i).Y);
        Assert.Equal((0.2f, 0.1f, Color.red), (line.StartWidth, line.EndWidth, line.StartColor));
        // The root's forward axis, +Z, is turned towards the target on +X. The comparison allows
        // for rounding in the rotation.
        Assert.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, root.Transform.Rotation), new ApproxVector());
    }

    [Fact]
    public void A_bolt_without_a_line_renderer_warns_and_stays_idle()
    {
        var root = new SceneObject("bare");
        ChainLightingFx chain = root.AddComponent<ChainLightingFx>();
        _e.Frame();
        Assert.Contains("ChainLightingFx need a lineRender on scenelet, no lineRender found!!", _e.Log);
        Assert.Null(chain.Line);
    }

    private sealed class ApproxVector : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors that are equal within the tolerance must share a hash code, and a constant is
        /// the simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
