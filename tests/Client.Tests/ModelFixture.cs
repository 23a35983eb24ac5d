/*
 * Supplies the models that the tests work on, without a window or real asset files. The
 * constructor resets the shared managers, then puts a manifest, two templates and a set of
 * animation clips into the resource cache, so that a spawn finds everything at hand. Create
 * requests a model, Step runs whole frames in the host's order, and Ready combines both and clears
 * the callback list. Lua recorders write to the global "calls", which CallCount reads. Dispose
 * takes the shared state down again.
 */
using System.Numerics;
using System.Text;
using Client.Assets;
using Client.Fx;
using Client.Model;
using Client.Render;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Lua;

namespace Client.Tests;

/// <summary>
/// Models on a headless loop with a Lua state: a small skinned model ("npc/hero": a skinned body,
/// bones "Bip_Spine1", "ride", "Bip_R_Hand", a controller with "idle", "run" and "born") and a
/// prop of two mesh renderers ("item/crate") sit in the model resource cache, and the manifest
/// names the hero's controller bundle. A frame runs as the host runs it.
/// </summary>
internal sealed class ModelFixture : IDisposable
{
    public const string Hero = "npc/hero";
    public const string HeroAnim = "model/npc/hero_anim";
    public const string Crate = "item/crate";

    public readonly TestRoots Roots = new();
    public readonly ClientLua Lua = new();
    public readonly Material HeroMaterial;
    /// <summary>
    /// Counts up for the life of the fixture and makes the Lua function names unique: record1,
    /// record2 and so on.
    /// </summary>
    private int _recorders;

    public ModelFixture()
    {
        // The managers and the default dummy path are static and outlive a test, so they are reset
        // before anything is cached. Ids then start from 1 again, which several tests rely on.
        ModelObjectManager.DestroyInstance();
        ObjectSpawn.SetDefaultResPath(ObjectSpawn.DefaultDummyPath);
        AttachedFXPool.DestroyInstance();
        // Doubled braces are literal braces in the interpolated pieces. The hero lists two
        // dependencies so that finding its controller means picking the animation bundle out from
        // the shader bundle; the crate lists none.
        string manifest = "{\"bundles\": {"
            + $"\"model/{Hero}\": {{\"dependencies\": [\"{HeroAnim}\", \"model/model_shader\"], \"md5\": \"\"}}, "
            + $"\"{HeroAnim}\": {{\"dependencies\": [], \"md5\": \"\"}}, "
            + $"\"model/{Crate}\": {{\"dependencies\": [], \"md5\": \"\"}}}}}}";
        Models.SetManifest(AssetBundleManifest.Parse(Encoding.UTF8.GetBytes(manifest), "model"));
        // Kept in a field because the instances share it: tests compare against it to see whether
        // a model changed its own copy or the shared material.
        HeroMaterial = new Material(Shader.Find(Shader.StandardName)!) { Name = "hero_body" };
        ModelResourceManager cache = ModelResourceManager.instance;
        cache.SetResCache(HeroTemplate(HeroMaterial), ResType.Object, Hero, 2);
        cache.SetResCache(HeroClips(), ResType.Anim, HeroAnim, 2, false);
        cache.SetResCache(CrateTemplate(), ResType.Object, Crate, 4);
    }

    public ModelObjectManager Models => ModelObjectManager.Instance;

    public static SceneObject HeroTemplate(Material material)
    {
        var root = new SceneObject("hero");
        var spine = new SceneObject("Bip_Spine1");
        spine.Transform.SetParent(root.Transform);
        spine.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var ride = new SceneObject("ride");
        ride.Transform.SetParent(spine.Transform);
        ride.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        new SceneObject("Bip_R_Hand").Transform.SetParent(root.Transform);
        // The skinned child carries the same name as the root, so a lookup by "hero" alone does
        // not tell the two apart.
        var body = new SceneObject("hero");
        body.Transform.SetParent(root.Transform);
        SkinnedMeshRenderer skin = body.AddComponent<SkinnedMeshRenderer>();
        // Centre (0, 1, 0) and size (1, 2, 0.5) come back in the tests as the collider's box and
        // as the half-sizes 0.5, 1 and 0.25 behind the size estimates.
        skin.LocalBounds = new Bounds(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 0.5f));
        skin.SharedMaterial = material;
        // The template itself stays inactive; it is the source for instances and is not meant to
        // appear in the scene.
        root.SetActive(false);
        return root;
    }

    public static EngineObject[] HeroClips()
    {
        // "run" lasts 0.5 and "born" does not loop. The tests read the length of "run" back, so
        // changing it here changes their expected values.
        AnimationClip idle = new("idle", 1f, true, []), run = new("run", 0.5f, true, []), born = new("born", 2f, false, []);
        var controller = new AnimatorController("hero_anim", ["idle", "run", "born"], "idle",
            [new AnimatorControllerParameter(Animator.LoopPlayParameter, AnimatorParameterType.Bool, 0f)], [idle, run, born]);
        // The controller comes first, followed by its clips; a reader of the cached array takes
        // element 0 as the controller.
        return [controller, idle, run, born];
    }

    public static SceneObject CrateTemplate()
    {
        var root = new SceneObject("crate");
        // Two renderers are the point of this prop: with more than one mesh and no skin, the model
        // takes its multi-mesh paths, such as refusing to blink or hiding the whole object.
        for (int i = 0; i < 2; i++)
        {
            var part = new SceneObject("board" + i);
            part.Transform.SetParent(root.Transform);
            part.Transform.LocalPosition = new Vector3(i, 0f, 0f);
            part.AddComponent<MeshFilter>().Mesh = new Mesh("board") { Vertices = [Vector3.Zero, Vector3.One] };
            part.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.StandardName)!) { Name = "board" };
        }
        root.SetActive(false);
        return root;
    }

    /// <summary>A Lua function that appends its first argument's scene key (or "called") to the global list "calls".</summary>
    public LuaFunction Recorder()
    {
        // Functions are cached by name, and a model disposes its callback: one name each.
        string name = "record" + ++_recorders;
        Lua.Run($"calls = calls or {{}} function {name}(m) calls[#calls + 1] = m and m:GetSceneKey() or 'called' end");
        return Lua.State.GetFunction(name)!;
    }

    /// <summary>
    /// Before a recorder is made the Lua global may be nil, which counts as 0.
    /// </summary>
    public int CallCount => Convert.ToInt32(Lua.Eval("calls and #calls or 0"));

    /// <summary>
    /// A null callback is replaced with a fresh recorder, so a model made here reports to the call
    /// list. Tests that need a model with no callback go through the manager directly.
    /// </summary>
    public ModelObject Create(int sceneKey, EntityType type = EntityType.Npc, string res = Hero, LuaFunction? callback = null) =>
        Models.CreateModelObject(sceneKey, type, res, callback ?? Recorder())!;

    /// <summary>A model made and stepped until ready.</summary>
    public ModelObject Ready(int sceneKey, EntityType type = EntityType.Npc, string res = Hero)
    {
        // One step is enough because everything the model needs is cached. The assertion stops a
        // test early if that premise breaks, and the call list is emptied so later counts leave
        // out the creation callback.
        ModelObject model = Create(sceneKey, type, res);
        Step();
        Assert.True(model.IsValid(), "the model did not become ready");
        Lua.Run("calls = {}");
        return model;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The order matters. Waiting spawns are dispatched before the models update, and the
            // queued creation callbacks are flushed last, so a cached model becomes ready and
            // calls back within the same step.
            Lua.Step();
            TemplateFactoryManager.Instance.OnUpdate();
            Models.UpdateAllModels();
            BatchManager.instance.OnLateUpdate();
            Models.FlushDelayCallBackModels();
        }
    }

    public string Log => Roots.LogText;

    public void Dispose()
    {
        // Models go before the Lua state because they may still hold Lua callbacks that have to be
        // released while the state exists.
        ModelObjectManager.DestroyInstance();
        ObjectSpawn.SetDefaultResPath(ObjectSpawn.DefaultDummyPath);
        Lua.Dispose();
        Roots.Dispose();
    }
}
