/*
 * Tests engine services that effects rely on: calls scheduled by method name, MD5 text, shader
 * keywords, clip wrap modes, material copies, random numbers, and the draw order of particles
 * among UI panels. Most are checked directly on the object or helper concerned, with Loop.Step
 * where time matters. The draw order test instead renders through a headless backend that records
 * its commands, and reads the order from that list.
 */
using System.Numerics;
using System.Text;
using Engine.Animation;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Particles;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Tests.Particles;
using Engine.UI;

namespace Engine.Tests.Effects;

public class NamedInvokeTests : EngineTest
{
    /// <summary>
    /// Schedules by name, so "Ping" must match the method below exactly; renaming that method would
    /// break the tests without a build error.
    /// </summary>
    private sealed class Caller : Behaviour
    {
        public int Calls;

        public bool Schedule(string name, float delay) => Invoke(name, delay);

        public void Ping() => Calls++;
    }

    /// <summary>
    /// Scheduling the same name twice makes two separate calls, so neither replaces the other.
    /// </summary>
    [Fact]
    public void Every_call_adds_a_pending_call_and_deactivation_ends_them()
    {
        Caller c = new SceneObject("c").AddComponent<Caller>();
        Assert.True(c.Schedule("Ping", 0.1f));
        Assert.True(c.Schedule("Ping", 0.1f));
        // Four steps of 0.05 give 0.2 seconds, comfortably past the delay of 0.1.
        for (int i = 0; i < 4; i++) Loop.Step(0.05f);
        Assert.Equal(2, c.Calls);

        c.Schedule("Ping", 0.1f);
        c.SceneObject.SetActive(false);
        c.SceneObject.SetActive(true);
        for (int i = 0; i < 4; i++) Loop.Step(0.05f);
        // Still 2: deactivation dropped the pending call, and activating again does not bring it
        // back.
        Assert.Equal(2, c.Calls);

        // An unknown name is reported by a false result and a logged error, not by an exception.
        Assert.False(c.Schedule("NoSuchMethod", 0f));
        Assert.Contains(LogsOf(LogType.Error), m => m.Contains("NoSuchMethod"));
        c.SceneObject.SetActive(false);
        // An inactive object accepts no new calls, not even with a delay of 0.
        Assert.False(c.Schedule("Ping", 0f));
    }
}

public class EffectEnginePieceTests : EngineTest
{
    /// <summary>
    /// MD5 yields 16 bytes and each becomes two digits, so the text has 32 characters and a byte
    /// below 16 keeps its leading zero.
    /// </summary>
    [Fact]
    public void Md5_text_is_upper_case_hex_of_the_digest()
    {
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", Md5Text.UpperHex([]));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Md5Text.UpperHex(Encoding.ASCII.GetBytes("abc")));
    }

    [Fact]
    public void Replacing_keywords_drops_the_old_ones_and_picks_a_new_variant()
    {
        var m = new Material(new Shader("k", RenderState.AlphaBlended, ShaderProgram.VertexColor));
        m.EnableKeyword("OLD");
        m.SetShaderKeywords(["A", "B", "A"]);
        // The repeated "A" is kept once and "OLD" is gone. Sorting makes the check independent of
        // the order in which keywords are stored.
        Assert.Equal(["A", "B"], m.ShaderKeywords.Order());
    }

    [Fact]
    public void A_clip_animation_wrap_mode_overrides_the_clips_loop_flag()
    {
        var clip = new AnimationClip("move", 1f, loop: false, [new ClipTrack("", ClipProperty.Position, [new ClipKey(0, Vector3.Zero), new ClipKey(1, Vector3.One)])]);
        var obj = new SceneObject("a");
        ClipAnimation anim = obj.AddComponent<ClipAnimation>();
        anim.Clip = clip;
        anim.WrapMode = WrapMode.Loop;
        anim.Play();
        // Thirty steps make 1.5 seconds, longer than the 1 second clip, so only the Loop mode can
        // keep it playing.
        for (int i = 0; i < 30; i++) Loop.Step(0.05f);
        Assert.True(anim.IsPlaying);
        // The mode is changed while the clip runs, without another Play, and still takes effect.
        anim.WrapMode = WrapMode.Once;
        for (int i = 0; i < 30; i++) Loop.Step(0.05f);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void A_particle_renderer_draws_its_own_copy_once_asked_for_one()
    {
        var shared = new Material(new Shader("p", RenderState.AlphaBlended, ShaderProgram.VertexColor));
        ParticleSystemRenderer r = new SceneObject("ps").AddComponent<ParticleSystemRenderer>();
        r.sharedMaterial = shared;
        Assert.Same(shared, r.DrawnMaterial);
        // Reading material is what makes the copy. Later reads return that same copy, and it is
        // drawn in place of the shared one.
        Material own = r.material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, r.material);
        Assert.Same(own, r.DrawnMaterial);
        // Assigning a shared material gives up the renderer's own copy.
        r.sharedMaterial = shared;
        Assert.False(r.HasOwnMaterial);
    }

    /// <summary>
    /// Range leaves out its upper bound, so (2, 5) gives 2 to 4, and an empty range such as (3, 3)
    /// returns the bound itself.
    /// </summary>
    [Fact]
    public void Uniform_random_reals_stay_in_both_ends_and_integers_below_the_top()
    {
        // A fixed seed gives the same draws on each run, so a failure can be repeated.
        UniformRandom.InitState(7);
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(UniformRandom.Value, 0f, 1f);
            Assert.InRange(UniformRandom.Range(2, 5), 2, 4);
        }
        Assert.Equal(3, UniformRandom.Range(3, 3));
    }
}

public class ParticlesBetweenPanelsTests : EngineTest
{
    /// <summary>
    /// Builds a canvas with one image. Both panels get the same plane distance and sorting layer,
    /// so only the order number separates them.
    /// </summary>
    private static void Panel(Camera cam, string name, int order)
    {
        var so = new SceneObject(name) { Layer = Layers.NameToLayer("UI") };
        Canvas c = so.AddComponent<Canvas>();
        c.renderMode = RenderMode.ScreenSpaceCamera;
        c.worldCamera = cam;
        c.planeDistance = 10;
        c.sortingLayerName = "UITop";
        c.sortingOrder = order;
        var img = new SceneObject("img");
        img.AddComponent<RectTransform>().SetParent(so.Transform, false);
        // The texture carries the panel's name, which lets the test tell the two panels apart in
        // the recorded commands.
        img.AddComponent<Image>().sprite = Sprite.Create(new Texture2D(4, 4, name: name), new Rect(0, 0, 4, 4), Vector2.Zero);
    }

    [Fact]
    public void Particles_seen_by_a_canvas_camera_draw_between_panels_by_sorting_layer_and_order()
    {
        var backend = new HeadlessBackend { RecordCommands = true };
        Loop.Renderer = new FrameRenderer(backend);
        Camera cam = new SceneObject("UICamera").AddComponent<Camera>();
        cam.Orthographic = true;
        Panel(cam, "back", 0);
        Panel(cam, "front", 10);
        var material = new Material(new Shader("spark", RenderState.AlphaBlended, ShaderProgram.VertexColor));
        ParticleSystemTests.NewSystem(p =>
        {
            p.main.startSize = 1f;
            p.main.startLifetime = 5f;
            // A single particle born at time 0 and living for 5 seconds is still there to be drawn
            // in the frames below.
            p.emission.SetBursts([new ParticleBurst(0f, 1)]);
            p.SceneObject.Layer = Layers.NameToLayer("UI");
            ParticleSystemRenderer r = p.SceneObject.AddComponent<ParticleSystemRenderer>();
            r.sharedMaterial = material;
            r.sortingLayerName = "UITop";
            // Order 5 lies between the panels' 0 and 10 in the same sorting layer, which is what
            // should place the particles between them.
            r.sortingOrder = 5;
        }, "spark");

        Loop.Step(0.016f);
        Loop.Step(0.016f);

        // Keeps the draws of the first recorded camera only, up to its end marker, and takes the
        // second word of each command, which names what was drawn.
        List<string> order = backend.Commands.SkipWhile(c => !c.StartsWith("camera")).TakeWhile(c => c != "end-camera")
            .Where(c => c.StartsWith("ui ") || c.StartsWith("particles ")).Select(c => c.Split(' ')[1]).ToList();
        Assert.Equal(["back", "spark", "front"], order.Take(3));
    }
}
