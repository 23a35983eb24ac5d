using BenchmarkDotNet.Attributes;
using Client.Render;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// One frame of the main camera's post chain at 1280 x 720 on the headless device (recording off):
/// all off, with fog, bloom, colour and LUT, and with every pass that needs no model on. Each
/// mode stands beside a hand-written post-render step issuing the same temporaries, passes and
/// releases directly; both should allocate nothing once warm. The pass counts per frame are
/// printed at the end.
/// </summary>
[MemoryDiagnoser]
public class PostChainBenchmark
{
    public enum Mode { AllOff, FogBloomColourLut, AllOn }

    [Params(Mode.AllOff, Mode.FogBloomColourLut, Mode.AllOn)]
    public Mode Chain { get; set; }

    private EngineLoop _loop = null!;
    private HeadlessBackend _backend = null!;
    private SceneObject _chainCamera = null!;
    private SceneObject _handCamera = null!;
    private PostRenderEffect _post = null!;
    private HandChain _hand = null!;
    private int _chainBlits, _handBlits;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new ManualClock());
        _backend = new HeadlessBackend();
        _backend.Open(1280, 720, "bench");
        _loop.Renderer = new FrameRenderer(_backend);
        Screen.SetMetrics(1280, 720, 96f);
        string shaders = GameShaders();
        ShaderManager.DestroyInstance();
        foreach (string file in Directory.GetFiles(shaders, "*.shader"))
            ShaderManager.GetInstance().AddShader(ShaderFormat.Load(File.ReadAllText(file), file, n => File.Exists(Path.Combine(shaders, n)) ? File.ReadAllText(Path.Combine(shaders, n)) : null));
        var lut = new Texture2D(1024, 32, TextureFormat.RGBA32, false, "lut");

        _chainCamera = new SceneObject("chain camera");
        _chainCamera.AddComponent<Camera>();
        _post = _chainCamera.AddComponent<PostRenderEffect>();
        bool some = Chain != Mode.AllOff, all = Chain == Mode.AllOn;
        _post.OpenFog(some);
        _post.ChangeFogInfo(false, false, 8f, 220f, 12f, 40f, 1.2f, new Color(1f, 1f, 1f, 1f));
        _post.OpenBloom(some);
        _post.ChangeBloomInfo(false, 1.2f, 1f, 0.5f, 0f, 7f, new Color(0f, 0f, 0f, 0f));
        _post.ChangeColourScreenInfo(some, 1.1f, 1f, 1.05f);
        _post.OpenLut(some);
        _post.mLutTexture = lut;
        _post.mLutBlend = 1f;
        if (all)
        {
            _post.OpenMotionBlurEffect(true, 4, 0.26f, 2.94f, float.MaxValue, 0f, null);
            _post.OpenWaterWaveEffect(true, 60f, -30f, 1f, 0.3f, 0.6f, null);
            _post.OpenScreenWaveEffect(true);
            _post.ChangeScreenWaveEffectInfo(0.5f, 0.5f, 60f, -30f, 1f, 0.3f);
        }

        _handCamera = new SceneObject("hand camera");
        _handCamera.AddComponent<Camera>();
        _hand = _handCamera.AddComponent<HandChain>();
        _hand.Setup(Chain, lut);
        _handCamera.SetActive(false);
        // Warm both: pools, materials, shader values.
        for (int i = 0; i < 20; i++) ChainFrame();
        _chainCamera.SetActive(false);
        _handCamera.SetActive(true);
        for (int i = 0; i < 20; i++) HandFrame();
        _handCamera.SetActive(false);
        _chainCamera.SetActive(true);
    }

    private static string GameShaders()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            string candidate = Path.Combine(dir, "game", "shaders");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("game/shaders not found above " + AppContext.BaseDirectory);
    }

    // One camera at a time; switched once when the other benchmark ran last.
    private void Only(SceneObject on, SceneObject off)
    {
        if (on.ActiveSelf) return;
        off.SetActive(false);
        on.SetActive(true);
    }

    // Frames of no time: the motion blur holds and the water wave never ends.
    [Benchmark]
    public int ChainFrame()
    {
        Only(_chainCamera, _handCamera);
        int before = _backend.BlitCount;
        _loop.Step(0f);
        _backend.ClearBlits();
        return _chainBlits = _backend.BlitCount - before;
    }

    [Benchmark(Baseline = true)]
    public int HandFrame()
    {
        Only(_handCamera, _chainCamera);
        int before = _backend.BlitCount;
        _loop.Step(0f);
        _backend.ClearBlits();
        return _handBlits = _backend.BlitCount - before;
    }

    [GlobalCleanup]
    public void Report() => Console.WriteLine($"// {Chain}: chain {_chainBlits} passes a frame, hand-written {_handBlits}");

    /// <summary>The same temporaries, passes and releases as the chain, written out by hand.</summary>
    private sealed class HandChain : Behaviour
    {
        private readonly RenderTexture?[] _levels = new RenderTexture?[16];
        private Mode _mode;
        private Material _fog = null!, _bloom = null!, _colour = null!, _lut = null!, _blur = null!, _wave = null!, _screenWave = null!;
        private RenderTexture _colourRT = null!, _depthRT = null!;
        private RenderTexture? _final;

        public void Setup(Mode mode, Texture2D lut)
        {
            _mode = mode;
            Material Make(string name) => new(ShaderManager.GetInstance().FindShader(name, true)!);
            _fog = Make(PostRenderEffect.FogShaderName);
            _fog.EnableKeyword("_FOG_ON");
            _bloom = Make(PostRenderEffect.BloomShaderName);
            _colour = Make(PostRenderEffect.ColourShaderName);
            _lut = Make(PostRenderEffect.LutShaderName);
            _lut.SetTexture("_LookupTex2D", lut);
            _blur = Make(PostMotionBlurEffect.ShaderName);
            _wave = Make(PostWaterWaveEffect.ShaderName);
            _screenWave = Make(PostRenderEffect.ScreenWaveShaderName);
            _colourRT = new RenderTexture(1280, 720, 0, PostRenderEffect.defaultHDRRenderTextureFormat);
            _depthRT = new RenderTexture(1280, 720, 24, RenderTextureFormat.Depth);
        }

        protected internal override void OnPreRender()
        {
            SceneObject.GetComponent<Camera>()!.SetTargetBuffers(_colourRT, _depthRT);
            if (_final is null) return;
            _final.DiscardContents();
            RenderTexture.ReleaseTemporary(_final);
            _final = null;
        }

        private RenderTexture Pass(RenderTexture current, Material m, int pass)
        {
            RenderTexture output = RenderTexture.GetTemporary(1280, 720, 0, current.format);
            output.DiscardContents();
            Graphics.Blit(current, output, m, pass);
            current.DiscardContents();
            RenderTexture.ReleaseTemporary(current);
            return output;
        }

        private RenderTexture Bloom(RenderTexture current)
        {
            RenderTexture output = RenderTexture.GetTemporary(1280, 720, 0, current.format);
            int w = 640, h = 360;
            _levels[0] = RenderTexture.GetTemporary(w, h, 0, _colourRT.format);
            Graphics.Blit(_colourRT, _levels[0], _bloom, 0);
            for (int k = 1; k < 6; k++)
            {
                _levels[k] = RenderTexture.GetTemporary(w, h, 0);
                if (k == 1) Graphics.Blit(_levels[0], _levels[k]);
                else Graphics.Blit(_levels[k - 1], _levels[k], _bloom, 2);
                w /= 2;
                h /= 2;
            }
            RenderTexture last = _levels[5]!;
            for (int k = 4; k >= 0; k--)
            {
                _bloom.SetTexture(PostRenderEffect.BloomTexId, _levels[k]);
                if (k >= 1) Graphics.Blit(last, _levels[k], _bloom, 4);
                else Graphics.Blit(last, _levels[k]);
                RenderTexture.ReleaseTemporary(last);
                last = _levels[k]!;
                _levels[k] = null;
            }
            _bloom.SetTexture(PostRenderEffect.SourceTexId, current);
            output.DiscardContents();
            Graphics.Blit(last, output, _bloom, 6);
            last.DiscardContents();
            RenderTexture.ReleaseTemporary(last);
            current.DiscardContents();
            RenderTexture.ReleaseTemporary(current);
            return output;
        }

        private RenderTexture Blur(RenderTexture current)
        {
            RenderTexture output = RenderTexture.GetTemporary(1280, 720, 0, current.format);
            RenderTexture a = RenderTexture.GetTemporary(320, 180, 0);
            Graphics.Blit(current, a);
            RenderTexture b = RenderTexture.GetTemporary(320, 180, 0);
            Graphics.Blit(a, b, _blur, 0);
            _blur.SetTexture("_BlurTex", b);
            Graphics.Blit(current, output, _blur, 1);
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
            current.DiscardContents();
            RenderTexture.ReleaseTemporary(current);
            return output;
        }

        protected internal override void OnPostRender()
        {
            SceneObject.GetComponent<Camera>()!.SetTargetBuffers(null, null);
            RenderTexture current = RenderTexture.GetTemporary(1280, 720, 0, _colourRT.format);
            Graphics.Blit(_colourRT, current);
            if (_mode != Mode.AllOff)
            {
                current = Pass(current, _fog, 0);
                current = Bloom(current);
                current = Pass(current, _colour, 0);
                current = Pass(current, _lut, 0);
            }
            if (_mode == Mode.AllOn)
            {
                current = Blur(current);
                current = Pass(current, _wave, 0);
                Graphics.Blit(current, null);
                _screenWave.SetTexture(Material.MainTexId, current);
                _screenWave.SetPass(0);
                Graphics.DrawMeshNow(ImageEffectManager.PolygonMesh, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            }
            else
            {
                Graphics.Blit(current, null);
            }
            _final = current;
        }
    }
}
