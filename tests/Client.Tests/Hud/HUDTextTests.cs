/*
 * Runs HUDText animations step by step on a clock the tests control, with the curves and callbacks
 * made in Lua. Text builds a holder with a text object under it, a script calls HUDText.begin, and
 * Pass sets the time and runs one update over the active texts. The results are read from the
 * holder, because HUDText moves the text's parent. The clock, the list of active texts and the log
 * event are static, so the constructor sets them up and Dispose puts them back.
 */
using System.Numerics;
using Client.UI.Pooling;
using Engine.Core;

namespace Client.Tests.Hud;

/// <summary>HUD texts under a holder, curves and callbacks from real Lua, real time injected.</summary>
public sealed class HUDTextTests : IDisposable
{
    private readonly ClientLua _lua = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this catches the real clock before it
    /// is replaced.
    /// </summary>
    private readonly Func<float> _savedNow = UIRealTime.Now;
    private readonly List<string> _log = [];
    /// <summary>
    /// Texts begun before the first Pass start at 10, and Pass adds its argument to 10. Pass(2.9f)
    /// thus means 2.9 seconds after such a start.
    /// </summary>
    private float _now = 10f;

    public HUDTextTests()
    {
        UIRealTime.Now = () => _now;
        HUDText.ResetShared();
        Client.Diagnostics.VuskLog.MessageLogged += OnLog;
        // Line gives both keys the same slope, (b - a) / 3, so the curve is straight: its value at
        // time t is a + (b - a) * t / 3. It spans 3 seconds whatever duration the text has. Done
        // counts the calls under a name.
        _lua.Run("""
            calls = {}
            function Line(a, b) return Engine.AnimationCurve.New(Engine.Keyframe.New(0, a, 0, (b - a) / 3), Engine.Keyframe.New(3, b, (b - a) / 3, 0)) end
            function Done(name) return function() calls[name] = (calls[name] or 0) + 1 end end
            """);
    }

    public void Dispose()
    {
        Client.Diagnostics.VuskLog.MessageLogged -= OnLog;
        UIRealTime.Now = _savedNow;
        HUDText.ResetShared();
        _lua.Dispose();
    }

    /// <summary>
    /// The log is shared with other code, so only the lines that HUDText wrote are kept.
    /// </summary>
    private void OnLog(string line)
    {
        if (line.StartsWith("HUDText:", StringComparison.Ordinal)) _log.Add(line);
    }

    /// <summary>A holder at (1, 2, 0) with a text object under it, global in Lua under its name.</summary>
    private SceneObject Text(string name, SceneObject? holder = null)
    {
        holder ??= new SceneObject("holder_" + name);
        holder.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        var text = new SceneObject(name);
        text.Transform.SetParent(holder.Transform, false);
        _lua.State.SetGlobal(name, text);
        return text;
    }

    private long Calls(string name) => Convert.ToInt64(_lua.Eval($"calls['{name}'] or 0"), System.Globalization.CultureInfo.InvariantCulture);

    private void Pass(float at)
    {
        _now = 10f + at;
        HUDText.UpdateHudText();
    }

    /// <summary>
    /// Ending takes two passes. At 3.05 the curve is already past its end and gives 30, so Y is 2 +
    /// 30 = 32 with no callback yet; the pass at 3.1 ends the text and calls back once.
    /// </summary>
    [Fact]
    public void The_step_after_the_duration_still_applies_the_curves_and_the_next_ends_it_once()
    {
        SceneObject text = Text("a");
        _lua.Run("hud = HUDText.begin(a, 3, nil, Line(0, 30), nil, nil, Done('a'))");
        Pass(2.9f);
        Assert.Equal(2f + 29f, text.Transform.Parent!.LocalPosition.Y, 3);
        Pass(3.05f);
        // Clamped past the last key, but written at that later time.
        Assert.Equal(32f, text.Transform.Parent!.LocalPosition.Y, 3);
        Assert.Equal(0, Calls("a"));
        Pass(3.1f);
        Assert.Equal(1, Calls("a"));
        Pass(3.2f);
        Pass(9f);
        Assert.Equal(1, Calls("a"));
        Assert.True(HUDText.allIdle);
    }

    /// <summary>
    /// At 1 second the curve gives 10, so X is 1 + 10 = 11 and stays there. The later passes go
    /// beyond the duration, where a running text would have called back.
    /// </summary>
    [Fact]
    public void Stop_ends_without_the_callback_and_keeps_the_last_state()
    {
        SceneObject text = Text("a");
        _lua.Run("hud = HUDText.begin(a, 3, Line(0, 30), nil, nil, nil, Done('a')) ");
        Pass(1f);
        _lua.Run("hud:stop()");
        Pass(2f);
        Pass(5f);
        Pass(6f);
        Assert.Equal(11f, text.Transform.Parent!.LocalPosition.X, 3);
        Assert.Equal(0, Calls("a"));
    }

    /// <summary>
    /// In this long form the third argument drives X, the sixth the X scale and the ninth the Z
    /// rotation. The restart happens at 20, so at 21.5 half the duration has passed: X is 1 + 15
    /// and the angle 45.
    /// </summary>
    [Fact]
    public void A_restart_after_every_text_finished_runs_again()
    {
        SceneObject text = Text("a");
        Transform parent = text.Transform.Parent!;
        _lua.Run("hud = HUDText.begin(a, 3, Line(0, 30), nil, nil, Line(1, 4), nil, nil, Line(0, 90), nil, Done('a'))");
        Pass(3f);
        Pass(3.5f);
        Pass(4f);
        Assert.True(HUDText.allIdle);
        Assert.Equal(90f, parent.LocalEulerAngles.Z, 2);
        Assert.Equal(4f, parent.LocalScale.X, 3);

        _now = 20f;
        _lua.Run("hud:Restart()");
        // The restart's own step at time 0 writes the start values again, rotation included.
        Assert.Equal(new Vector3(1f, 2f, 0f), parent.LocalPosition);
        Assert.False(HUDText.allIdle);
        _now = 21.5f;
        HUDText.UpdateHudText();
        Assert.Equal(1f + 15f, parent.LocalPosition.X, 3);
        Assert.Equal(45f, parent.LocalEulerAngles.Z, 2);

        // So does a text enabled again once all had finished.
        Pass(20f);
        Pass(20.5f);
        Assert.True(HUDText.allIdle);
        text.SetActive(false);
        text.SetActive(true);
        Assert.False(HUDText.allIdle);
    }

    [Fact]
    public void Restart_puts_back_position_and_scale_but_not_rotation()
    {
        SceneObject text = Text("a");
        Transform parent = text.Transform.Parent!;
        // Only rotation is animated: the restart writes position and scale, rotation waits for a step.
        _lua.Run("hud = HUDText.begin(a, 3, nil, nil, nil, nil, nil, nil, Line(10, 90), nil, nil)");
        Pass(1.5f);
        parent.LocalPosition = new Vector3(7f, 7f, 7f);
        parent.LocalScale = new Vector3(3f, 3f, 3f);
        HUDText hud = text.GetComponent<HUDText>()!;
        hud.finished = true;
        hud.Restart();
        Assert.Equal(new Vector3(1f, 2f, 0f), parent.LocalPosition);
        Assert.Equal(Vector3.One, parent.LocalScale);
        // The pass at 1.5 had turned the holder to 50 degrees. The 10 read here is the rotation
        // curve's value at time 0.
        Assert.Equal(10f, parent.LocalEulerAngles.Z, 2);
    }

    /// <summary>
    /// Texts are handled in the order they began: c fails, then a disables b while the pass is
    /// still walking the list. The pass has to cope with the shorter list without calling c or a
    /// twice.
    /// </summary>
    [Fact]
    public void A_callback_that_disables_a_text_restarts_the_pass_and_a_failing_one_is_logged()
    {
        Text("a");
        SceneObject b = Text("b");
        Text("c");
        _lua.Run("""
            HUDText.begin(c, 1, nil, nil, nil, nil, function() calls.c = (calls.c or 0) + 1; error('boom') end)
            HUDText.begin(a, 1, nil, nil, nil, nil, function() calls.a = (calls.a or 0) + 1; b:SetActive(false) end)
            HUDText.begin(b, 5, nil, Line(0, 30), nil, nil, Done('b'))
            """);
        Pass(1.5f);
        Pass(2f);
        // The failing callback came first; the pass went on to the next.
        Assert.Equal(1, Calls("a"));
        Assert.Equal(1, Calls("c"));
        Assert.False(b.ActiveSelf);
        // The disabled text has left the list, while the two finished ones still count in it.
        Assert.Equal(2, HUDText.activeHudTexts.size);
        Assert.Contains(_log, l => l.Contains("boom", StringComparison.Ordinal));
        Pass(3f);
        Assert.Equal(1, Calls("a"));
        Assert.Equal(1, Calls("c"));
    }

    /// <summary>
    /// The first callback begins the text again at time 2 with a duration of 3. At 3.5 it has run
    /// 1.5 seconds, so Y is 2 + 15; it passes its end at 5.1 and calls back at 5.2. Ending the old
    /// run must not wipe out the new one.
    /// </summary>
    [Fact]
    public void A_callback_may_begin_its_text_again()
    {
        SceneObject text = Text("a");
        _lua.Run("""
            function Again() calls.a = (calls.a or 0) + 1; if calls.a == 1 then HUDText.begin(a, 3, nil, Line(0, 30), nil, nil, Again) end end
            HUDText.begin(a, 1, nil, nil, nil, nil, Again)
            """);
        Pass(1.5f);
        Pass(2f);
        Assert.Equal(1, Calls("a"));
        Pass(3.5f);
        Assert.Equal(2f + 15f, text.Transform.Parent!.LocalPosition.Y, 3);
        Pass(5.1f);
        Pass(5.2f);
        Assert.Equal(2, Calls("a"));
    }

    /// <summary>
    /// The holder's own angle of 30 has to survive, since the short form takes no rotation curve. A
    /// text without a parent has nothing to move, so its own position stays at zero, yet it still
    /// runs to its end and calls back.
    /// </summary>
    [Fact]
    public void Short_begin_writes_no_rotation_and_needs_no_parent()
    {
        SceneObject text = Text("a");
        Transform parent = text.Transform.Parent!;
        parent.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        _lua.Run("HUDText.begin(a, 1, Line(0, 3), nil, Line(1, 2), nil, Done('a'))");
        Pass(0.5f);
        Assert.Equal(30f, parent.LocalEulerAngles.Z, 2);

        var lone = new SceneObject("lone");
        _lua.State.SetGlobal("lone", lone);
        _lua.Run("HUDText.begin(lone, 1, Line(0, 3), nil, nil, nil, Done('lone'))");
        Pass(2f);
        Pass(2.5f);
        Assert.Equal(1, Calls("lone"));
        Assert.Equal(Vector3.Zero, lone.Transform.LocalPosition);
    }

    [Fact]
    public void Begin_with_a_wrong_count_is_a_lua_error()
    {
        Text("a");
        Assert.Contains("invalid arguments to method: HUDText.begin", _lua.PcallError("HUDText.begin(a, 1, nil)"), StringComparison.Ordinal);
    }
}
