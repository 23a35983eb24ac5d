using Client.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

public class ModelResourceManagerTests : IDisposable
{
    private readonly TestRoots _roots = new(openLog: false);
    private readonly ManualClock _clock = new();
    private readonly EngineLoop _loop;
    private readonly ModelResourceManager _m;

    public ModelResourceManagerTests()
    {
        _loop = new EngineLoop(_clock);
        _m = ModelResourceManager.GetInstance();
    }

    public void Dispose() => _roots.Dispose();

    /// <summary>Runs frames of at most a quarter second (the manager's step in each) until the seconds have passed.</summary>
    private void Frame(double seconds = 0.1)
    {
        for (double left = seconds; left > 1e-9; left -= 0.25)
        {
            _clock.Advance(System.Math.Min(0.25, left));
            _loop.Step();
            _m.OnUpdate();
        }
    }

    private Texture2D Cached(string name, int entityType = 99)
    {
        var t = new Texture2D(1, 1, name: name);
        _m.SetResCache(t, ResType.Texture2D, name, entityType);
        return t;
    }

    [Fact]
    public void An_unreferenced_entry_goes_at_the_first_pass_after_its_idle_time_and_not_before()
    {
        Texture2D t = Cached("t");
        _m.AddResRefCount(ModelResourceManager.CreateKey(ResType.Texture2D, "t"));
        _m.SubResRefCount(ResType.Texture2D, "t");
        Frame(59.75);
        Assert.True(t.IsAlive());
        Frame(5.5);
        Assert.Null(_m.TryGetCacheTexture2D("t"));
        Assert.False(t.IsAlive());
    }

    [Fact]
    public void Entries_due_together_go_one_per_frame_and_referenced_ones_stay()
    {
        Cached("a");
        Cached("b");
        Cached("c");
        Texture2D kept = Cached("kept");
        Assert.True(_m.AddResRefCount(ModelResourceManager.CreateKey(ResType.Texture2D, "kept")));
        // Passes run every 5 s of frames: the one at 60 s releases the first, the next frames one more each.
        Frame(60);
        Assert.Equal(3, _m.GetResMap().Count);
        Frame(0.25);
        Assert.Equal(2, _m.GetResMap().Count);
        Frame(0.25);
        Assert.Single(_m.GetResMap());
        Assert.True(kept.IsAlive());

        // A count at 0 stays 0, and the idle clock restarts.
        _m.SubResRefCount(ResType.Texture2D, "kept");
        _m.SubResRefCount(ResType.Texture2D, "kept");
        Assert.Equal(0, _m.GetResCache(ResType.Texture2D, "kept")!.refCount);
        Assert.False(_m.AddResRefCount(ModelResourceManager.CreateKey(ResType.Mesh, "none")));
    }

    [Fact]
    public void Immediate_release_takes_every_unreferenced_entry_and_keeps_the_cache_time()
    {
        Cached("a");
        Cached("b");
        Cached("kept");
        _m.AddResRefCount(ResType.Texture2D, "kept");
        _m.ImmediateReleaseAllUnUsedCache();
        Assert.Single(_m.GetResMap());
        Assert.Equal(60f, _m.GetCacheUnUsedTime());
    }

    [Fact]
    public void A_scene_change_ages_idle_entries_and_drops_idle_model_roots_by_their_extra_time()
    {
        Frame(1);
        Cached("aged");
        var root = new SceneObject("root");
        _m.SetResCache(root, ResType.Object, "root", entityType: 0);
        _m.SetResCache(new SceneObject("second"), ResType.Object, "root", entityType: 0);
        Assert.Same(root, _m.TryGetCacheObject("root"));

        // Idle 59 s at the pass of 60 s: due only because the scene change aged it by 5 s.
        Frame(54.25);
        _m.SubCacheTimeAfterChangeScene();
        Frame(4.75);
        Assert.Null(_m.TryGetCacheTexture2D("aged"));

        // Entity type 0 keeps a model root 60 + 120 s: not at 170, gone at 180 (its object lives on).
        _m.ImmediateReleaseAllUnUsedCache();
        var model = new SceneObject("model");
        _m.SetResCache(model, ResType.Object, "model", entityType: 0);
        _clock.Advance(170);
        _m.ReleaseAllIdleMeshHolder();
        Assert.Same(model, _m.TryGetCacheObject("model"));
        _clock.Advance(10);
        _m.ReleaseAllIdleMeshHolder();
        Assert.Null(_m.TryGetCacheObject("model"));
        Assert.True(model.IsAlive());
    }

    [Fact]
    public void Common_tables_keep_live_assets_and_the_scene_change_empties_the_second()
    {
        var first = new Texture2D(1, 1, name: "first");
        var second = new Texture2D(1, 1, name: "second");
        _m.AddCommTexture2D("x", first);
        _m.AddCommTexture2D("x", second);
        Assert.Same(first, _m.GetCommTexture2D("x"));
        EngineObject.DestroyImmediate(first);
        _m.AddCommTexture2D("x", second);
        Assert.Same(second, _m.GetCommTexture2D("x"));

        var b = new Texture2D(1, 1, name: "b");
        _m.AddCommTexture2D2("b", b);
        var material = new Material(Shader.Find(Shader.StandardName)!);
        _m.AddCommMaterial("m", material);
        _m.UnloadAllCommonTexture2D();
        Assert.Null(_m.GetCommTexture2D2("b"));
        Assert.False(b.IsAlive());
        Assert.Same(second, _m.GetCommTexture2D("x"));
        Assert.Same(material, _m.GetCommMaterial("m"));
    }

    [Fact]
    public void Bone_templates_are_parked_and_handed_out_as_active_copies()
    {
        var bone = new SceneObject("anything");
        _m.SetResCache(bone, ResType.Bone, "bone01", 1);
        Assert.Equal(("bone01", false, Client.Model.ModelRootManager.BoneTemplatePoolName), (bone.Name, bone.ActiveSelf, bone.Transform.Parent!.Name));
        SceneObject copy = _m.TryGetCacheBone("bone01")!;
        Assert.NotSame(bone, copy);
        Assert.True(copy.ActiveInHierarchy);
    }
}
