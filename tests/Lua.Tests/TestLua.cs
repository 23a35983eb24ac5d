/*
 * Gives each test a started LuaState and collects the bridge's log messages in lists. The LuaLog
 * handlers are static and shared by the whole process, so the constructor saves and replaces them,
 * Dispose puts them back, and test parallelization is turned off.
 */
using Lua.Tests.LuaBindings;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Lua.Tests;

/// <summary>A started Lua state with the fixture bindings, and the bridge log captured.</summary>
public sealed class TestLua : IDisposable
{
    private readonly Action<string> _info, _warning, _error, _debug;

    public TestLua(bool bind = true)
    {
        _info = LuaLog.Info;
        _warning = LuaLog.Warning;
        _error = LuaLog.Error;
        _debug = LuaLog.Debug;
        LuaLog.Info = s => Infos.Add(s);
        LuaLog.Warning = s => Warnings.Add(s);
        LuaLog.Error = s => Errors.Add(s);
        LuaLog.Debug = s => Debugs.Add(s);
        // Created after the handlers are replaced, so messages from Start are captured too.
        State = new LuaState();
        State.Start();
        if (bind) LuaBinder.Bind(State);
    }

    public LuaState State { get; }
    public List<string> Infos { get; } = new();
    public List<string> Warnings { get; } = new();
    public List<string> Errors { get; } = new();
    public List<string> Debugs { get; } = new();

    public object?[] Run(string chunk) => State.DoString(chunk);

    /// <summary>
    /// Keeps only the first result; no result at all gives null, just as nil does.
    /// </summary>
    public object? Eval(string expression) => State.DoString("return " + expression) is { Length: > 0 } r ? r[0] : null;

    /// <summary>The error message a script's pcall gets for the chunk.</summary>
    public string PcallError(string chunk)
    {
        object?[] r = State.DoString("local ok, e = pcall(function() " + chunk + " end) return ok, e");
        Assert.Equal(false, r[0]);
        return Assert.IsType<string>(r[1]);
    }

    public void Dispose()
    {
        // The state closes while the capturing handlers are still in place.
        State.Dispose();
        LuaLog.Info = _info;
        LuaLog.Warning = _warning;
        LuaLog.Error = _error;
        LuaLog.Debug = _debug;
    }
}
