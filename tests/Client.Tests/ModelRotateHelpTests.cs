using Client.LuaBindings;
using Engine.Core;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>The turntable and the drag-turn components, host side and through their Lua classes.</summary>
public sealed class ModelRotateHelpTests : IDisposable
{
    private readonly EngineLoop _loop = new(new ManualClock());
    private readonly ScriptFixture _f = new();

    public ModelRotateHelpTests() => LuaBinder.Bind(_f.Lua);

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(30, 2f, true, 60f)]
    [InlineData(60, 2f, true, 120f)]
    [InlineData(30, 5f, true, 150f)]
    [InlineData(30, 2f, false, 0f)]
    public void The_turntable_turns_by_frames_not_by_time(int fps, float speed, bool on, float degreesAfterOneSecond)
    {
        var obj = new SceneObject("model");
        ModelRotateHelp spin = obj.AddComponent<ModelRotateHelp>();
        spin.SetRotateSpeed(speed);
        spin.EnableRotate(on);
        for (int i = 0; i < fps; i++) _loop.Step(1f / fps);
        Assert.Equal(degreesAfterOneSecond % 360f, obj.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Lua_reads_and_writes_the_fields_calls_the_setters_and_compares_objects()
    {
        var obj = new SceneObject("model");
        obj.AddComponent<ModelRotateHelp>();
        obj.AddComponent<ModelDragRotate>();
        _f.Lua.SetGlobal("obj", obj);
        object?[] r = _f.Lua.DoString("""
            local spin = obj:GetComponent(ModelRotateHelp.GetClassType())
            local drag = obj:GetComponent(ModelDragRotate.GetClassType())
            local before = { spin.mRotateSpeed, spin.mSwitch, drag.rotationSpeed, drag.isRotateYAxis }
            spin:SetRotateSpeed(4) spin:EnableRotate(false)
            drag.rotationSpeed = 7 drag.isRotateYAxis = true
            return before[1], before[2], before[3], before[4], spin.mRotateSpeed, spin.mSwitch, drag.rotationSpeed, drag.isRotateYAxis,
                spin == obj:GetComponent(ModelRotateHelp.GetClassType())
            """);
        Assert.Equal([2.0, true, 3.0, false, 4.0, false, 7.0, true, true], r.Select(v => v is long l ? (double)l : v));
        _f.Lua.DoString("drag = obj:GetComponent(ModelDragRotate.GetClassType()) spin = obj:GetComponent(ModelRotateHelp.GetClassType())");
        EngineObject.DestroyImmediate(obj.GetComponent<ModelDragRotate>());
        EngineObject.DestroyImmediate(obj.GetComponent<ModelRotateHelp>());
        Assert.Contains("attempt to index rotationSpeed on a nil value", _f.PcallError("return drag.rotationSpeed"), StringComparison.Ordinal);
        Assert.Contains("attempt to index mSwitch on a nil value", _f.PcallError("spin.mSwitch = true"), StringComparison.Ordinal);
    }
}
