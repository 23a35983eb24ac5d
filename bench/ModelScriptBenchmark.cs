using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using Client.Assets;
using Client.Model;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using Lua;
using static Lua.LuaNative;

namespace Bench;

/// <summary>
/// The model functions scripts call most, on a ready model: SetPosition with three numbers,
/// SmoothDir with a vector (its form picked by type), GetPosition and SetAnimation (played once, so
/// every call plays), each as a Lua loop through the generated binding, as the same operation
/// called from C#, and as the floor: a bare C function reading the same kinds of arguments and
/// calling the same operation. The binding's share of a call is its Lua time less the C# time.
/// </summary>
[MemoryDiagnoser]
public unsafe class ModelScriptBenchmark
{
    private const int Calls = 10_000;
    private const string Hero = "npc/hero";
    private const string HeroAnim = "model/npc/hero_anim";

    private static int s_vector3Meta;
    private static ModelObject s_model = null!;

    private string _root = "";
    private EngineLoop _loop = null!;
    private LuaState _lua = null!;
    private ModelObject _model = null!;
    private readonly Dictionary<string, LuaFunction> _loops = new();

    // name -> the loop body, with m the model, v a direction and s the last result
    private static readonly (string Name, string Body)[] s_cases =
    [
        ("setpos", "m:SetPosition(i, 2, 3)"),
        ("setposfloor", "FloorSetPosition(m, i, 2, 3)"),
        ("smooth", "m:SmoothDir(v)"),
        ("smoothfloor", "FloorSmoothDir(m, v)"),
        ("getpos", "s = m:GetPosition()"),
        ("getposfloor", "s = FloorGetPosition(m)"),
        ("anim", "s = m:SetAnimation('run', 1, 0, 0)"),
        ("animfloor", "s = FloorSetAnimation(m, 'run', 1, 0, 0)"),
    ];

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "model-bench-" + Guid.NewGuid().ToString("N"));
        Application.SetFolders(Path.Combine(_root, "data"), Path.Combine(_root, "persistent"), Path.Combine(_root, "streaming"), Path.Combine(_root, "cache"));
        _loop = new EngineLoop(new ManualClock());
        _lua = new LuaState();
        _lua.Start();
        Client.LuaBindings.LuaBinder.Bind(_lua);
        _model = ReadyModel();
        s_model = _model;

        _lua.SetGlobal("m", _model);
        _lua.DoString("v = Vector3.New(1, 0, 1)");
        nint L = _lua.Handle;
        _lua.PushPath("Vector3");
        s_vector3Meta = luaL_ref(L, RegistryIndex);
        EngineTypeBenchmark.RegisterGlobal(L, "FloorSetPosition", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&FloorSetPosition);
        EngineTypeBenchmark.RegisterGlobal(L, "FloorSmoothDir", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&FloorSmoothDir);
        EngineTypeBenchmark.RegisterGlobal(L, "FloorGetPosition", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&FloorGetPosition);
        EngineTypeBenchmark.RegisterGlobal(L, "FloorSetAnimation", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&FloorSetAnimation);
        foreach ((string name, string body) in s_cases)
            _loops[name] = (LuaFunction)_lua.DoString("return function(n) local m, v, s = m, v, nil for i = 1, n do " + body + " end return s end")[0]!;

        if (!Equals(Run("getpos"), Run("getposfloor")) || !Equals(Run("anim"), true) || !Equals(Run("animfloor"), true))
            throw new InvalidOperationException("a case computed a different result");
    }

    /// <summary>A skinned model with a controller of "idle" and "run", made through the manager and stepped until ready.</summary>
    private ModelObject ReadyModel()
    {
        ModelObjectManager.DestroyInstance();
        string manifest = "{\"bundles\": {"
            + $"\"model/{Hero}\": {{\"dependencies\": [\"{HeroAnim}\"], \"md5\": \"\"}}, "
            + $"\"{HeroAnim}\": {{\"dependencies\": [], \"md5\": \"\"}}}}}}";
        ModelObjectManager models = ModelObjectManager.Instance;
        models.SetManifest(AssetBundleManifest.Parse(Encoding.UTF8.GetBytes(manifest), "model"));

        var root = new SceneObject("hero");
        var body = new SceneObject("hero");
        body.Transform.SetParent(root.Transform);
        SkinnedMeshRenderer skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.LocalBounds = new Bounds(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 0.5f));
        skin.SharedMaterial = new Material(Shader.Find(Shader.StandardName)!) { Name = "hero_body" };
        root.SetActive(false);
        AnimationClip idle = new("idle", 1f, true, []), run = new("run", 0.5f, true, []);
        var controller = new AnimatorController("hero_anim", ["idle", "run"], "idle",
            [new AnimatorControllerParameter(Animator.LoopPlayParameter, AnimatorParameterType.Bool, 0f)], [idle, run]);
        ModelResourceManager cache = ModelResourceManager.instance;
        cache.SetResCache(root, ResType.Object, Hero, 2);
        cache.SetResCache([controller, idle, run], ResType.Anim, HeroAnim, 2, false);

        ModelObject model = models.CreateModelObject(1, EntityType.Npc, Hero, null)!;
        for (int i = 0; i < 10 && !model.IsValid(); i++)
        {
            _loop.Step();
            TemplateFactoryManager.Instance.OnUpdate();
            models.UpdateAllModels();
            BatchManager.instance.OnLateUpdate();
            models.FlushDelayCallBackModels();
        }
        if (!model.IsValid()) throw new InvalidOperationException("the model did not become ready");
        return model;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        ModelObjectManager.DestroyInstance();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FloorSetPosition(nint L)
    {
        _ = lua_touserdata(L, 1);
        s_model.SetPosition((float)lua_tonumberx(L, 2, null), (float)lua_tonumberx(L, 3, null), (float)lua_tonumberx(L, 4, null));
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FloorSmoothDir(nint L)
    {
        _ = lua_touserdata(L, 1);
        s_model.SmoothDir(EngineTypeBenchmark.ReadFloorVector3(L, 2));
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FloorGetPosition(nint L)
    {
        _ = lua_touserdata(L, 1);
        EngineTypeBenchmark.PushFloorVector3(L, s_model.GetPosition(), s_vector3Meta);
        return 1;
    }

    /// <summary>The name is read as the bridge reads any string (its cache of short texts).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FloorSetAnimation(nint L)
    {
        _ = lua_touserdata(L, 1);
        string? name = LuaStack.CheckString(L, 2);
        bool ok = s_model.SetAnimation(name, (int)lua_tointegerx(L, 3, null), (AnimPlayMode)(int)lua_tointegerx(L, 4, null), (float)lua_tonumberx(L, 5, null));
        lua_pushboolean(L, ok ? 1 : 0);
        return 1;
    }

    private object? Run(string name) => _loops[name].Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? SetPositionLua() => Run("setpos");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? SetPositionFloor() => Run("setposfloor");

    [Benchmark(OperationsPerInvoke = Calls)]
    public float SetPositionCSharp()
    {
        ModelObject m = _model;
        for (int i = 1; i <= Calls; i++) m.SetPosition(i, 2f, 3f);
        return m.GetPosition().X;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? SmoothDirLua() => Run("smooth");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? SmoothDirFloor() => Run("smoothfloor");

    [Benchmark(OperationsPerInvoke = Calls)]
    public float SmoothDirCSharp()
    {
        ModelObject m = _model;
        var v = new Vector3(1f, 0f, 1f);
        for (int i = 0; i < Calls; i++) m.SmoothDir(v);
        return m.GetWantedAngle();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? GetPositionLua() => Run("getpos");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? GetPositionFloor() => Run("getposfloor");

    [Benchmark(OperationsPerInvoke = Calls)]
    public float GetPositionCSharp()
    {
        ModelObject m = _model;
        float s = 0f;
        for (int i = 0; i < Calls; i++) s += m.GetPosition().X;
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? SetAnimationLua() => Run("anim");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? SetAnimationFloor() => Run("animfloor");

    [Benchmark(OperationsPerInvoke = Calls)]
    public bool SetAnimationCSharp()
    {
        ModelObject m = _model;
        bool ok = false;
        for (int i = 0; i < Calls; i++) ok = m.SetAnimation("run", 1, 0, 0f);
        return ok;
    }
}
