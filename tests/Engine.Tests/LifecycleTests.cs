using Engine.Core;
using Engine.Runtime;

namespace Engine.Tests;

public class LifecycleTests : EngineTest
{
    private static List<string> J => Recorder.Journal;

    private static Recorder Make(string name, SceneObject? parent = null, bool active = true)
    {
        var so = new SceneObject(name);
        if (!active) so.SetActive(false);
        if (parent is not null) so.Transform.SetParent(parent.Transform, false);
        return so.AddComponent<Recorder>();
    }

    [Fact]
    public void Object_created_before_the_frame_wakes_inside_add_and_starts_before_its_first_update()
    {
        var so = new SceneObject("a");
        so.AddComponent<Recorder>();
        Assert.Equal(["a.Awake", "a.OnEnable"], J);

        Loop.Step(0.1f);
        Loop.Step(0.1f);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate"], J);
    }

    [Fact]
    public void Object_added_during_update_starts_in_the_next_frame()
    {
        Recorder host = Make("host");
        bool added = false;
        host.OnUpdateDo = _ =>
        {
            if (added) return;
            added = true;
            Make("late");
        };
        Loop.Step(0.1f);
        Assert.Equal(["host.Awake", "host.OnEnable", "host.Start", "host.Update", "late.Awake", "late.OnEnable", "host.LateUpdate"], J);

        J.Clear();
        Loop.Step(0.1f);
        Assert.Equal(["late.Start", "host.Update", "late.Update", "host.LateUpdate", "late.LateUpdate"], J);
    }

    [Fact]
    public void Added_during_start_waits_for_the_next_start_phase()
    {
        Recorder host = Make("host");
        host.OnStartDo = _ => Make("child");
        Loop.Step(0.1f);
        Assert.DoesNotContain("child.Start", J);
        Assert.Contains("child.Awake", J);
        Loop.Step(0.1f);
        Assert.Equal(1, J.Count(e => e == "child.Start"));
        Assert.True(J.IndexOf("child.Start") < J.LastIndexOf("child.Update"));
    }

    [Fact]
    public void Inactive_object_wakes_on_activation_and_parents_go_first()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        parent.AddComponent<Recorder>();
        Recorder child = Make("c", parent);
        Assert.Empty(J);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        Assert.True(child.SceneObject.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable"], J);

        J.Clear();
        parent.SetActive(true); // unchanged: nothing
        Assert.Empty(J);
        parent.SetActive(false);
        Assert.Equal(["p.OnDisable", "c.OnDisable"], J);
    }

    [Fact]
    public void Disable_and_reenable_pause_updates_without_a_second_start()
    {
        Recorder r = Make("a");
        Loop.Step(0.1f);
        r.Enabled = false;
        Loop.Step(0.1f);
        r.Enabled = true;
        Loop.Step(0.1f);
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate"], J);
        Assert.True(r.IsActiveAndEnabled);
    }

    [Fact]
    public void Disabled_before_its_first_frame_starts_only_once_enabled()
    {
        Recorder r = Make("a");
        r.Enabled = false;
        Loop.Step(0.1f);
        Assert.DoesNotContain("a.Start", J);
        r.Enabled = true;
        Loop.Step(0.1f);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], J);
    }

    [Fact]
    public void Deferred_destroy_keeps_the_object_until_the_flush_after_late_update()
    {
        Recorder r = Make("a");
        Recorder child = Make("b", r.SceneObject);
        r.OnUpdateDo = self =>
        {
            EngineObject.Destroy(self.SceneObject);
            Assert.True(self.SceneObject.IsAlive());
        };
        Loop.Step(0.1f);
        Assert.False(r.SceneObject.IsAlive());
        Assert.False(child.IsAlive());
        int start = J.IndexOf("a.LateUpdate");
        Assert.Equal(["a.LateUpdate", "b.LateUpdate", "a.OnDisable", "b.OnDisable", "a.OnDestroy", "b.OnDestroy"], J.Skip(start));

        J.Clear();
        Loop.Step(0.1f);
        Assert.Empty(J);
    }

    [Fact]
    public void Immediate_destroy_runs_now_and_a_later_behaviour_of_the_same_pass_is_never_called()
    {
        Recorder killer = Make("killer");
        Recorder victim = Make("victim");
        Loop.Step(0.1f);
        J.Clear();
        killer.OnUpdateDo = _ => EngineObject.DestroyImmediate(victim.SceneObject);
        Loop.Step(0.1f);
        Assert.Equal(["killer.Update", "victim.OnDisable", "victim.OnDestroy", "killer.LateUpdate"], J);
        Assert.Throws<MissingEngineObjectException>(() => victim.SceneObject.AddComponent<Plain>());
        Assert.Null(SceneObject.Find("victim"));
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object()
    {
        Recorder r = Make("a");
        Plain p = r.SceneObject.AddComponent<Plain>();
        EngineObject.Destroy(r);
        Assert.True(r.IsAlive());
        Loop.Step(0.1f);
        Assert.False(r.IsAlive());
        Assert.True(r.SceneObject.IsAlive());
        Assert.Same(p, r.SceneObject.GetComponent<Behaviour>());
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], J);
    }

    [Fact]
    public void A_never_awoken_behaviour_gets_no_destroy_callback()
    {
        Recorder r = Make("a", active: false);
        EngineObject.DestroyImmediate(r.SceneObject);
        Assert.Empty(J);
        Assert.False(r.IsAlive());
    }

    [Fact]
    public void Exception_in_a_callback_is_reported_and_the_frame_goes_on()
    {
        Recorder bad = Make("bad");
        Make("good");
        bad.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        Loop.Step(0.1f);
        (string message, string stack, LogType type) = Assert.Single(Logs);
        Assert.Equal(LogType.Exception, type);
        Assert.Equal("InvalidOperationException: boom", message);
        Assert.Contains(nameof(Exception_in_a_callback_is_reported_and_the_frame_goes_on), stack);
        Assert.Contains("good.Update", J);
        Assert.Contains("bad.LateUpdate", J);
    }

    [Fact]
    public void Callbacks_reach_only_types_that_override_them()
    {
        ComponentTypeInfo plain = ComponentTypes.Get<Plain>();
        ComponentTypeInfo rec = ComponentTypes.Get<Recorder>();
        Assert.Equal(BehaviourCallbacks.None, plain.Callbacks);
        Assert.True(rec.Overrides(BehaviourCallbacks.Update));
        Assert.True(rec.Overrides("LateUpdate"));
        Assert.False(rec.Overrides("OnGUI"));
        Assert.True(ComponentTypes.Overrides(typeof(GuiUser), "OnGUI"));

        for (int i = 0; i < 5; i++) new SceneObject().AddComponent<Plain>();
        Make("a");
        Loop.Step(0.1f);
        Assert.Equal(1, Loop.World.List(DispatchList.Update).Count);
    }

    private sealed class GuiUser : Behaviour
    {
        public static List<string> Order = [];
        protected internal override void OnGUI() => Order.Add("gui");
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;
        protected internal override void FixedUpdate()
        {
            Steps++;
            SeenDelta = Time.DeltaTime;
        }
    }

    [Theory]
    [InlineData(0.05f, 0.02f, new[] { 2, 3, 2, 3 })]
    [InlineData(0.02f, 0.02f, new[] { 1, 1, 1 })]
    [InlineData(0.01f, 0.02f, new[] { 0, 1, 0, 1 })]
    [InlineData(1.0f, 0.02f, new[] { 10, 10 })] // capped at 1/3 s of game time, then at 10 steps
    public void Fixed_steps_per_frame_follow_the_accumulator(float delta, float fixedStep, int[] expected)
    {
        Time.FixedDeltaTime = fixedStep;
        FixedCounter c = new SceneObject().AddComponent<FixedCounter>();
        Loop.Step(0f); // start phase
        var seen = new List<int>();
        foreach (int _ in expected)
        {
            int before = c.Steps;
            Loop.Step(delta);
            seen.Add(c.Steps - before);
        }
        Assert.Equal(expected, seen);
        if (c.Steps > 0) Assert.Equal(fixedStep, c.SeenDelta);
    }

    [Fact]
    public void Time_scale_and_maximum_delta_shape_the_frame_times()
    {
        Time.TimeScale = 0.5f;
        Loop.Step(0.1f);
        Assert.Equal(0.05f, Time.DeltaTime, 6);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 6);
        Loop.Step(2f);
        Assert.Equal(1f / 3f * 0.5f, Time.DeltaTime, 6);
        Assert.Equal(2.1f, Time.UnscaledTime, 5);
        Assert.Equal(2, Time.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
    }

    [Fact]
    public void Required_components_come_first_and_lookups_see_base_types()
    {
        var so = new SceneObject("a");
        NeedsPlain n = so.AddComponent<NeedsPlain>();
        Component[] all = so.GetComponents<Component>();
        Assert.IsType<Transform>(all[0]);
        Assert.IsType<Plain>(all[1]);
        Assert.Same(n, all[2]);
        Assert.Same(all[1], so.GetComponent<Behaviour>());
        Assert.Same(n, so.GetOrAddComponent<NeedsPlain>());

        EngineObject.DestroyImmediate(so.GetComponent<Plain>());
        Assert.NotNull(so.GetComponent<Plain>()); // still required
        Assert.Single(LogsOf(LogType.Error));
    }

    [RequireComponent(typeof(Plain))]
    private sealed class NeedsPlain : Behaviour;

    [Fact]
    public void Components_in_children_and_parents_respect_activity_and_order()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(root.Transform);
        Plain pa = a.AddComponent<Plain>();
        Plain pb = b.AddComponent<Plain>();
        a.SetActive(false);

        Assert.Same(pb, root.GetComponentInChildren<Plain>());
        Assert.Same(pa, root.GetComponentInChildren<Plain>(includeInactive: true));
        Assert.Equal([pa, pb], root.GetComponentsInChildren<Plain>(includeInactive: true));
        Assert.Null(a.GetComponentInParent<Plain>());
        Assert.Same(pa, a.GetComponentInParent<Plain>(includeInactive: true));
        Assert.Same(b.Transform, b.GetComponentInParent<Transform>());
    }

    [Fact]
    public void Add_by_registered_name_and_unknown_names()
    {
        ComponentTypes.Register(typeof(Named), "Test.Named");
        var so = new SceneObject();
        Assert.IsType<Named>(so.AddComponent("Test.Named"));
        Assert.IsType<Named>(so.GetComponent("Test.Named"));
        Assert.Null(so.AddComponent("Nope.Missing"));
        Assert.Contains(LogsOf(LogType.Error), m => m.Contains("Nope.Missing"));
        Assert.Throws<InvalidOperationException>(() => ComponentTypes.Register(typeof(Plain), "Test.Named"));
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register(typeof(string), "Test.NotAComponent"));
        Assert.Null(ComponentTypes.Find("Test.NotAComponent"));
        Assert.Throws<ArgumentException>(() => so.AddComponent(typeof(Behaviour).BaseType!));
    }

    private sealed class Named : Behaviour;

    [Fact]
    public void Pause_and_focus_arrive_in_the_message_phase_only_on_change()
    {
        var events = new List<string>();
        Messages m = new SceneObject().AddComponent<Messages>();
        m.Events = events;
        Loop.SetPaused(true);
        Assert.Empty(events);
        Loop.SetPaused(true);
        Loop.SetFocus(false);
        Loop.Step(0.1f);
        Loop.SetPaused(false);
        Loop.Step(0.1f);
        Assert.Equal(["pause:True", "focus:False", "update", "pause:False", "update"], events);
    }

    private sealed class Messages : Behaviour
    {
        public List<string> Events = [];
        protected internal override void Update() => Events.Add("update");
        protected internal override void OnApplicationPause(bool paused) => Events.Add($"pause:{paused}");
        protected internal override void OnApplicationFocus(bool focused) => Events.Add($"focus:{focused}");
        protected internal override void OnApplicationQuit() => Events.Add("quit");
    }

    [Fact]
    public void Quit_request_can_be_vetoed_and_then_runs_once()
    {
        var events = new List<string>();
        Messages m = new SceneObject().AddComponent<Messages>();
        m.Events = events;
        bool allow = false;
        int asked = 0;
        Application.WantsToQuit += () => { asked++; return allow; };
        Application.WantsToQuit += () => { asked++; return true; };
        Application.Quitting += () => events.Add("quitting");

        Loop.RequestQuit();
        Assert.True(Loop.IsQuitRequested);
        Loop.Step(0.1f);
        Assert.Equal(2, asked);
        Assert.False(Loop.IsQuitRequested);
        Assert.False(Loop.HasQuit);
        Assert.Equal(["update"], events);

        allow = true;
        Loop.RequestQuit();
        Loop.Step(0.1f);
        Assert.True(Loop.HasQuit);
        Assert.Equal(["update", "quit", "quitting"], events);

        Loop.Step(0.1f); // no more frames
        Assert.Equal(3, events.Count);
    }

    [Fact]
    public void Forced_quit_asks_no_handler_and_waits_for_the_end_of_the_frame()
    {
        var events = new List<string>();
        Messages m = new SceneObject().AddComponent<Messages>();
        m.Events = events;
        Application.WantsToQuit += () => false;
        new SceneObject().AddComponent<Driver>().Step = () =>
        {
            Application.Quit();
            Assert.False(Loop.HasQuit);
        };
        Loop.Step(0.1f);
        Assert.True(Loop.HasQuit);
        Assert.Equal(["update", "quit"], events);
    }

    [Fact]
    public void Frame_phases_render_then_gui_then_end_of_frame_then_present()
    {
        var order = new List<string>();
        Loop.Renderer = new RecordingRenderer(order);
        GuiUser.Order = order;
        SceneObject so = new("ui");
        so.AddComponent<GuiUser>();
        Driver d = so.AddComponent<Driver>();
        d.Step = () => d.StartCoroutine(EndOfFrame(order));
        Loop.Step(0.1f);
        Assert.Equal(["render", "gui", "end of frame", "present"], order);
    }

    private static System.Collections.IEnumerator EndOfFrame(List<string> order)
    {
        yield return Tasks.WaitForEndOfFrame.Instance;
        order.Add("end of frame");
    }

    private sealed class RecordingRenderer(List<string> order) : IFrameRenderer
    {
        public void RenderCameras() => order.Add("render");
        public void Present() => order.Add("present");
    }

    [Fact]
    public void Find_by_name_and_tag_see_only_active_objects()
    {
        var cam = new SceneObject("Main") { Tag = Tags.MainCamera };
        var hidden = new SceneObject("GameMain");
        var shown = new SceneObject("GameMain");
        hidden.SetActive(false);
        Assert.Same(shown, SceneObject.Find("GameMain"));
        Assert.Same(cam, SceneObject.FindWithTag("MainCamera"));
        cam.SetActive(false);
        Assert.Null(SceneObject.FindWithTag("MainCamera"));
        Assert.Empty(SceneObject.FindGameObjectsWithTag("zudang01"));
        Assert.Throws<ArgumentException>(() => cam.Tag = "Tree");
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.Layer = 32);
    }

    [Fact]
    public void Scene_load_destroys_what_does_not_survive()
    {
        Recorder keep = Make("keep");
        Recorder keepChild = Make("keepChild", keep.SceneObject);
        Recorder drop = Make("drop");
        EngineObject.DontDestroyOnLoad(keepChild); // marks the root of its tree
        Loop.Step(0.5f);
        Scene.BeginLoad("next");
        Assert.True(keep.IsAlive() && keepChild.IsAlive());
        Assert.False(drop.IsAlive());
        Assert.Equal("next", Scene.ActiveName);
        Assert.Equal(0f, Time.TimeSinceLevelLoad);
        Assert.Equal([keep.SceneObject], Scene.GetRootObjects());
    }

    [Fact]
    public void A_new_loop_leaves_the_old_objects_dead_without_callbacks()
    {
        Recorder r = Make("old");
        Application.WantsToQuit += () => false;
        J.Clear();
        var fresh = new EngineLoop(new ManualClock());
        Assert.Same(fresh, EngineLoop.Current);
        Assert.False(r.IsAlive());
        Assert.Empty(J);
        Assert.Null(SceneObject.Find("old"));
        fresh.RequestQuit();
        fresh.Step(0.1f);
        Assert.True(fresh.HasQuit); // the old veto handler is gone
    }
}
