using Client.Platform;
using Client.Update;
using Lua;

namespace Client.Tests;

public class StateMachineTests
{
    /// <summary>Records its callbacks as "enter A", "quit A", "update A"; an optional action runs inside enter.</summary>
    private sealed class Recorder(List<string> calls, string name, Action? onEnter = null) : UpdateStepListener
    {
        public override void OnStateEnter(MachineState state)
        {
            calls.Add("enter " + name);
            onEnter?.Invoke();
        }

        public override void OnStateQuit(MachineState state) => calls.Add("quit " + name);

        public override void OnStateUpdate(MachineState state, float frameTime) => calls.Add("update " + name);
    }

    private static (StateMachine, List<string>) Machine(params string[] names)
    {
        var machine = new StateMachine();
        var calls = new List<string>();
        Assert.True(machine.AddLayer("main"));
        foreach (string n in names) machine.AddState(n, "main")!.SetListener(new Recorder(calls, n));
        return (machine, calls);
    }

    [Fact]
    public void Re_entering_needs_the_flag_and_a_switch_inside_enter_wins()
    {
        var (m, calls) = Machine("A", "Err");
        m.GetState(m.GetStateId("Err"))!.SetReEnter(true);
        Assert.True(m.SwitchState("A"));
        Assert.False(m.SwitchState("A"));
        Assert.True(m.SwitchState("Err"));
        Assert.True(m.SwitchState("Err"));
        Assert.Equal(["enter A", "quit A", "enter Err", "quit Err", "enter Err"], calls);
        Assert.False(m.SwitchState("missing"));

        calls.Clear();
        var hop = m.AddState("Hop", "main")!;
        hop.SetListener(new Recorder(calls, "Hop", () => m.SwitchState("A")));
        Assert.True(m.SwitchState("Hop"));
        Assert.Equal("A", m.GetCurrentStateName("main"));
        Assert.Equal(["quit Err", "enter Hop", "quit Hop", "enter A"], calls);
    }

    [Fact]
    public void Children_enter_after_and_leave_before_their_parent()
    {
        var m = new StateMachine();
        var calls = new List<string>();
        m.AddLayer("main");
        MachineState parent = m.AddState(0, "P", 0, StateKind.Parent, StateMachine.NoId)!;
        parent.SetListener(new Recorder(calls, "P"));
        m.AddState(1, "C1", 0, StateKind.Child, 0)!.SetListener(new Recorder(calls, "C1"));
        m.AddState(2, "C2", 0, StateKind.Child, 0)!.SetListener(new Recorder(calls, "C2"));
        m.AddState(3, "N", 0, StateKind.Normal, StateMachine.NoId)!.SetListener(new Recorder(calls, "N"));
        Assert.Null(m.AddState(4, "bad", 0, StateKind.Child, 3));

        m.SwitchState("N");
        m.SwitchState("C1");
        m.Update(0.1f);
        m.SwitchState("C2");
        m.SwitchState("N");
        Assert.Equal(["enter N", "quit N", "enter P", "enter C1", "update P", "update C1", "quit C1", "enter C2", "quit C2", "quit P", "enter N"], calls);
        Assert.True(m.IsCurrentState(3));
        Assert.False(m.IsCurrentState(2));
    }

    [Fact]
    public void A_machine_holds_16_layers_and_64_states()
    {
        var m = new StateMachine();
        for (int i = 0; i < 16; i++) Assert.True(m.AddLayer("l" + i));
        Assert.False(m.AddLayer("l16"));
        for (int i = 0; i < 64; i++) Assert.NotNull(m.AddState("s" + i, "l0"));
        Assert.Null(m.AddState("s64", "l0"));
        Assert.Null(m.AddState("x", "none"));
        Assert.Equal(63, m.GetStateId("s63"));
    }

    [Fact]
    public void Lua_tables_and_functions_drive_states()
    {
        using var lua = new LuaState();
        lua.DoString("""
            log = {}
            T = { StateEnter = function(n) log[#log + 1] = "enter " .. n end,
                  StateUpdate = function(n, t) log[#log + 1] = "update " .. n .. " " .. t end,
                  StateQuit = function(n) log[#log + 1] = "quit " .. n end }
            function quitB(n) log[#log + 1] = "fquit " .. n end
            """);
        var m = new StateMachine();
        m.AddLayer("main");
        m.AddState("A", "main")!.SetListener(lua.GetTable("T")!);
        m.AddState("B", "main")!.SetListener(null, null, lua.GetFunction("quitB"));
        m.SwitchState("A");
        m.Update(0.5f);
        m.SwitchState("B");
        m.SwitchState("A");
        using LuaTable log = lua.GetTable("log")!;
        Assert.Equal(["enter A", "update A 0.5", "quit A", "fquit B", "enter A"], log.ToArray().Cast<string>());
    }

    [Fact]
    public void The_update_machine_registers_eight_states_and_reports_check_failures()
    {
        using var roots = new TestRoots();
        UpdateMain.DestroyInstance();
        UpdateMain main = UpdateMain.Instance;
        Assert.False(main.IsInErrorState());
        main.Init();
        string[] names = ["ShowLoadingPanel", "FirstTimeGame", "ExportFileState", "ConfigRequest", "FileDownload", "FileExtract", "UpdateFinish", "UpdateError"];
        Assert.Equal(names, Enumerable.Range(0, 8).Select(i => main.Machine!.GetStateName((ushort)i)));
        Assert.Null(main.CurrentStateName);

        main.SetError(102);
        main.SetError(103);
        main.SetError(101);
        Assert.True(main.IsInErrorState());
        Assert.Equal(2, PlatformSDK.Calls.Count(c => c == ("reportEvent2", "game_check_fail", "")));
        Assert.Equal("差异文件生成失败   错误码(101)", Client.UI.Framework.UILoadPanel.Instance.TipText);
        main.SetError(200);
        Assert.Equal("您取消了更新", Client.UI.Framework.UILoadPanel.Instance.TipText);
        main.SetError(100);
        Assert.Equal("文件下载失败   错误码(100)", Client.UI.Framework.UILoadPanel.Instance.TipText);
        Assert.Equal(-1, UpdateModeFlags.Instance.GetInMaintain());
        Assert.False(UpdateModeFlags.Instance.IsLocalTestMode());
        UpdateMain.DestroyInstance();
    }
}
