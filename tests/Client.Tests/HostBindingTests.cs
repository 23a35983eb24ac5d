/*
 * Checks what Lua scripts can reach of the host classes and how values and errors cross the
 * boundary. Bound makes a fresh script fixture and registers the generated bindings in it; a test
 * then evaluates Lua text and compares the result, the error or the log with the C# side. The Lua
 * state is new for each fixture, but the host classes hold static values, so a test that changes
 * them must allow for what others left or put the old values back.
 */
using System.Text;
using Client.Diagnostics;
using Client.Host;
using Client.LuaBindings;
using Client.Render;

namespace Client.Tests;

/// <summary>The host classes as the scripts see them through the generated bindings.</summary>
public class HostBindingTests
{
    /// <summary>
    /// The caller owns the fixture and must dispose it.
    /// </summary>
    private static ScriptFixture Bound()
    {
        var f = new ScriptFixture();
        LuaBinder.Bind(f.Lua);
        return f;
    }

    [Fact]
    public void TheBinderRegistersTheHostClassesUnderTheirLuaNames()
    {
        using ScriptFixture f = Bound();
        // Matches the start of the line alone, because the measured time varies.
        Assert.Contains("Engine (Info): Register lua type cost time: ", f.Log);
        foreach (string name in new[] { "VuskLog", "Util", "CommonConst", "StatHelper", "ClientInfo", "Singleton_ShaderManager", "Singleton_MapInstance", "Singleton_WubDevice" })
        {
            Assert.Equal("table", f.Eval("type(" + name + ")"));
        }
        // Host-only members stay out.
        Assert.Null(f.Eval("VuskLog.ClientLogFile"));
        Assert.Null(f.Eval("CommonConst.BaseCameraDepth"));
        Assert.Null(f.Eval("Util.InitPaths"));
        Assert.Null(f.Eval("Bit"));
    }

    [Fact]
    public void ScriptsLogAndReadTheHostsValues()
    {
        using ScriptFixture f = Bound();
        // The host fills the {0} placeholders, and the Lua number 12 must print without a decimal
        // part.
        f.Lua.DoString("VuskLog.Log('from lua {0} {1}', 'a', 12) VuskLog.LuaLog(4, 'lua line')");
        Assert.Contains("Engine (Info): from lua a 12\n", f.Log);
        Assert.Contains("Engine (Info): lua line\n", f.Log);
        Assert.Equal("android", f.Eval("ClientInfo.GetOsType()"));
        Assert.Equal("/assetbundle/android/ui/a", f.Eval("Util.GetAssetPath('ui/a')"));
        Assert.Equal(f.Roots.Writable + "/x/y.txt", f.Eval("Util.GetWritablePath('x/y.txt')"));
        Assert.Equal(f.Roots.Writable, f.Eval("Util.m_persistent_data_path"));
        Assert.Equal(true, f.Eval("StatHelper.Instance().mLuaMgrUpdate"));
        f.Lua.DoString("StatHelper.Instance():setXClientUpdate(false)");
        Assert.False(StatHelper.Instance().mXClientUpdate);
        // The expected value is a double because Lua numbers come back as doubles.
        Assert.Equal(-200.0, f.Eval("CommonConst.StartHeight"));
    }

    [Theory]
    [InlineData("Util.GetWritablePath('../outside')")]
    [InlineData("Util.GetReadablePath('/etc/passwd/../../x')")]
    [InlineData("Util.GetDownReadOnlyPath('C:/x')")]
    public void ScriptPathsCannotLeaveTheirRoot(string call)
    {
        using ScriptFixture f = Bound();
        Assert.Contains("Refused path", f.PcallError("return " + call));
        Assert.Contains("Engine (Error): Refused path ", f.Log);
    }

    [Theory]
    [InlineData("CommonConst.MaxSceneletReleaseOneFrame = 2.7", "CommonConst.MaxSceneletReleaseOneFrame", 2.0)]
    [InlineData("CommonConst.MaxSceneletReleaseOneFrame = -2.7", "CommonConst.MaxSceneletReleaseOneFrame", -2.0)]
    [InlineData("CommonConst.deltaHeight = 10", "CommonConst.BackGroundHeight_1", -180.0)]
    public void CommonConstFieldsAreScriptVariables(string assignment, string read, double expected)
    {
        using ScriptFixture f = Bound();
        // These statics outlive the fixture, so they are saved here and restored in the finally
        // block even when an assertion fails.
        int scenelets = CommonConst.MaxSceneletReleaseOneFrame;
        int delta = CommonConst.deltaHeight;
        try
        {
            f.Lua.DoString(assignment);
            Assert.Equal(expected, f.Eval(read));
        }
        finally
        {
            CommonConst.MaxSceneletReleaseOneFrame = scenelets;
            CommonConst.deltaHeight = delta;
        }
    }

    [Fact]
    public void SharedBuildersAndBonesNeverBecomeNil()
    {
        using ScriptFixture f = Bound();
        // Held from before the refused assignment, to show that the same object is still in place
        // afterwards.
        StringBuilder builder = CommonConst.StringBuffer;
        Assert.Contains("cannot be nil", f.PcallError("CommonConst.StringBuffer = nil"));
        Assert.Contains("cannot be nil", f.PcallError("CommonConst.ModelBindBone = nil"));
        Assert.Same(builder, CommonConst.StringBuffer);
        Assert.Equal(5, CommonConst.ModelBindBone.Length);
        Assert.Contains("invalid arguments to ctor method: CommonConst.New", f.PcallError("return CommonConst.New(1)"));
    }

    [Fact]
    public void SingletonClassesFollowTheirConvention()
    {
        using ScriptFixture f = Bound();
        // Another test may have created the instance, so it is removed first. With argument 0 the
        // call must return nil and create nothing, as the C# check after it confirms; the call
        // without arguments creates it.
        ShaderManager.DestroyInstance();
        Assert.Null(f.Eval("Singleton_ShaderManager.GetInstance(0)"));
        Assert.Null(ShaderManager.GetInstance(0));
        Assert.IsType<ShaderManager>(f.Eval("Singleton_ShaderManager.GetInstance()"));
        // The instance exists by now, yet argument 1 still answers nil.
        Assert.Null(f.Eval("Singleton_ShaderManager.GetInstance(1)"));
        Assert.Same(ShaderManager.Instance, f.Eval("Singleton_ShaderManager.Instance"));
        // Argument errors name the C# generic type, not the Lua table Singleton_ShaderManager.
        Assert.Contains("invalid arguments to method: Singleton<ShaderManager>.GetInstance",
            f.PcallError("return Singleton_ShaderManager.GetInstance(1, 2)"));
        Assert.Contains("invalid arguments to ctor method: Singleton<ShaderManager>.New",
            f.PcallError("return Singleton_ShaderManager.New(1)"));
    }
}
