using Client.LuaBindings;
using Client.Platform;
using Client.Scripting;
using Engine.Core;
using Engine.Runtime;
using Lua;
using Platform;

namespace Client.Tests;

/// <summary>
/// A headless loop with "GameMain" holding the message handler, the script manager's Lua state
/// with the client's bindings, and a scripted Android side. Lua's "rec" writes its arguments,
/// joined by "|", into the global list "got".
/// </summary>
internal sealed class PlatformFixture : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly EngineLoop Loop;
    public readonly ScriptFixture Scripts;
    public readonly FakeActivity Android = new();
    public readonly PlatformMsgHandler Handler;

    public PlatformFixture(bool fake = true)
    {
        Loop = new EngineLoop(Clock);
        Scripts = new ScriptFixture();
        LuaBinder.Bind(Scripts.Lua);
        if (fake)
        {
            // The run's Android side puts the real activity back when the run ends.
            Scripts.Roots.Host.Add<AndroidSide>();
            AndroidPlayer.CurrentActivity = Android;
        }
        Handler = new SceneObject(PlatformMsgHandler.GameMainName).AddComponent<PlatformMsgHandler>();
        Run("""
            got = {}
            function rec(...)
                local t = {}
                for i = 1, select('#', ...) do t[#t + 1] = tostring((select(i, ...))) end
                got[#got + 1] = table.concat(t, "|")
            end
            """);
    }

    public string Writable => Scripts.Roots.Writable;

    public string Log => Scripts.Log;

    public object?[] Run(string chunk) => Scripts.Lua.DoString(chunk);

    public object? Eval(string expression) => Scripts.Eval(expression);

    /// <summary>A fresh reference to the Lua function "rec".</summary>
    public LuaFunction Rec() => (LuaFunction)Run("return rec")[0]!;

    public List<string> Got() => Scripts.Lua.GetGlobal("got") is LuaTable t ? t.ToArray().Cast<string>().ToList() : [];

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(0.02);
            Loop.Step();
        }
    }

    public void Dispose()
    {
        Scripts.Dispose();
        _ = new EngineLoop();
    }
}
