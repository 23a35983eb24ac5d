/*
 * Checks which members of StatHelper and PerformanceModule the Lua bindings expose, how values
 * convert on the way, and which errors wrong calls raise. The constructor binds the classes into
 * the fixture's Lua state, after which tests run chunks there and inspect the same objects from
 * C#. Much of the state involved is static, such as the flags, the marks and the log listeners, so
 * tests set the flags they need first. The last test compares two ways of writing a script's log
 * line.
 */
using Client.Diagnostics;
using Client.LuaBindings;

namespace Client.Tests;

/// <summary>The statistics helper and the performance probe as the scripts see them.</summary>
public sealed class DiagnosticsBindingTests : IDisposable
{
    private readonly ScriptFixture _f = new();

    public DiagnosticsBindingTests()
    {
        // The class tables exist in Lua only after this call, so it has to precede each chunk.
        LuaBinder.Bind(_f.Lua);
    }

    public void Dispose()
    {
        _f.Dispose();
    }

    /// <summary>The functions a class table holds (its own, not its base's), sorted.</summary>
    private string[] Functions(string table)
    {
        // pairs walks the table's own keys and does not follow the metatable, which keeps
        // inherited functions out. The names come back as one joined string, since that is simpler
        // to carry over than a table; a class without functions would give one empty name.
        object?[] r = _f.Lua.DoString(
            "local names = {} for k, v in pairs(" + table + ") do if type(v) == 'function' then names[#names + 1] = k end end " +
            "table.sort(names) return table.concat(names, ',')");
        return ((string)r[0]!).Split(',');
    }

    [Fact]
    public void StatHelper_has_exactly_its_script_functions_and_variables()
    {
        // An exact list: a function bound in addition fails the test just as a missing one does.
        // __eq and __tostring are listed because they sit in the class table as well.
        string[] functions =
        [
            "setLuaMgrUpdate", "setXClientUpdate", "CreateInstance", "Instance", "GetNowFPS", "GetEnableGUI", "GetEnableGUIDetail",
            "SetEnableGUI", "SetEnableGUIDetail", "SetEnableDisplayPerformance", "SetEnableDisplayFpsOnly", "SetEnableDisplayMemOnly",
            "SetEnablePrintStatSpf", "SetHideAllEffect", "GetHideAllEffect", "SetHideMainRoleEffect", "GetHideMainRoleEffect",
            "SetHideOtherRoleEffect", "GetHideOtherRoleEffect", "SetHideSceneEffect", "GetHideSceneEffect", "SetOpenLogDebug",
            "GetOpenLogDebug", "SetOpenLogModelDebug", "GetOpenLogModelDebug", "SetOpenLogEffectDebug", "GetOpenLogEffectDebug",
            "getEnableFpsPanel", "setEnableFpsPanel", "ShowTextureList", "PrintMemPerformanceLog", "AlertWindow", "StrToMD5",
            "upLoadError", "OKCancleWindow", "GetFXCreateCount", "GetModelRootNodeAllInfo", "GetModelTemplatePoolNodeAllInfo",
            "BeginTimer", "EndTimer", "BeginSample", "EndSample", "LogTime", "LogTimeMS", "__eq", "__tostring", "GetClassType",
        ];
        // Sorted by ordinal value to match the order of Lua's table.sort; a culture's order would
        // place the names in upper and lower case differently.
        Assert.Equal(functions.Order(StringComparer.Ordinal), Functions("StatHelper"));

        // Writes each variable from Lua and reads it in C# afterwards, so a setter bound to the
        // wrong field shows up.
        _f.Lua.DoString("""
            local h = StatHelper.Instance()
            h.m_enable_gui = true
            h.m_enable_gui_detail = true
            h.m_display_stats_performance = true
            h.enableFpsPanel = false
            h.mLuaMgrUpdate = false
            h.mXClientUpdate = false
            h.count_Fps = 2.5
            h.count_frame = 3
            h.start_count = true
            StatHelper.mErrorPrint = true
            StatHelper.mPSCnt = 7.9
            StatHelper.m_upload_lua_error = false
            """);
        StatHelper helper = StatHelper.Instance();
        Assert.True(helper.m_enable_gui && helper.m_enable_gui_detail && helper.m_display_stats_performance && helper.start_count);
        Assert.False(helper.mLuaMgrUpdate || helper.mXClientUpdate || helper.enableFpsPanel);
        Assert.Equal((2.5f, 3f), (helper.count_Fps, helper.count_frame));
        Assert.True(StatHelper.mErrorPrint);
        // The count is an integer in C#: 7.9 loses its fraction on the way in, and Lua then reads
        // 7.0 because its numbers are doubles.
        Assert.Equal(7, StatHelper.mPSCnt);
        Assert.Equal(7.0, _f.Eval("StatHelper.mPSCnt"));
        // Both ways lead to one instance, as compared by Lua.
        Assert.Equal(true, _f.Eval("StatHelper.Instance() == StatHelper.CreateInstance()"));
        Assert.Equal(true, _f.Eval("StatHelper.Instance():GetEnableGUI()"));
        Assert.Equal(0.0, _f.Eval("StatHelper.Instance():GetNowFPS()"));
        // The known MD5 digest of "abc", written in lower-case hex.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", _f.Eval("StatHelper.Instance():StrToMD5('abc')"));

        // Host-only members stay out, on the class and on the instance.
        foreach (string hidden in new[] { "mInstance", "ObjectName", "EngineVersion", "GetErrorWindow", "BuildOverlayLabels", "StartCoroutine" })
            Assert.Null(_f.Eval("StatHelper." + hidden));
        // Asked on the instance, since these names could also leak through its lookup and not only
        // through the class table.
        foreach (string hidden in new[] { "mErrorTexts", "Enabled", "mFps", "mDisplayMemOnly" })
            Assert.Null(_f.Eval("StatHelper.Instance()." + hidden));
    }

    [Fact]
    public void AlertWindow_takes_an_upload_flag_or_defaults_it_and_rejects_other_counts()
    {
        StatHelper helper = StatHelper.Instance();
        // Both flags are static, so the test sets them itself and does not depend on the values
        // another test left.
        StatHelper.mErrorPrint = true;
        StatHelper.m_upload_lua_error = true;
        _f.Lua.DoString("local h = StatHelper.Instance() h:AlertWindow('lua', 'kept here only', false) h:AlertWindow('lua', 'also sent')");
        // Both texts are kept, but only the second is queued for upload: an explicit false holds
        // back the first, and leaving out the flag lets the second go.
        Assert.Equal(["kept here only", "also sent"], helper.mErrorTexts);
        Assert.Equal([("lua", "also sent")], helper.UploadRequests);

        // The object counts as an argument. Called with a dot, the third case passes 'lua' in the
        // object's place and leaves only one value, so it fails like the first.
        foreach (string call in new[] { "h:AlertWindow('lua')", "h:AlertWindow('lua', 'x', true, 1)", "h.AlertWindow('lua', 'x')" })
            Assert.Contains("invalid arguments to method: StatHelper.AlertWindow", _f.PcallError("local h = StatHelper.Instance() " + call));
        // The refused calls must not have added a text before they raised their error.
        Assert.Equal(2, helper.mErrorTexts.Count);
    }

    [Fact]
    public void PerformanceModule_lives_in_StatManager_with_its_functions_and_readonly_instance()
    {
        string[] functions =
        [
            "PrintLog", "StatTotalMem", "StatMonoMem", "StatMeshCnt", "StatMeshMem", "StatMaterialCnt", "StatMaterialMem",
            "StatSceneScenelets", "StatSceneObjects", "StatTotalObjects", "StatFontMem", "StatPSMem", "StatPSCnt", "StatUsedEffect",
            "ListPS", "ListModel", "StatLuaMem", "GetLuaCount", "StatLuaScriptMem", "StatShaderMem", "StatAnimationClipsMem",
            "GetCurrentMem", "ProccessMemMark", "GetLuaBindMem", "GetRequireLuaMem", "GetSoundMem", "StatVerticesAndTriangles",
            "BeginForRecord", "EndForRecord", "StartMarkTime", "EndMarkTime", "StartLuaMarkTime", "EndLuaMarkTime", "PushMarkTime",
            "BeginObjectLeakChecks", "EndObjectLeakChecks", "New", "__tostring", "GetClassType",
        ];
        Assert.Equal(functions.Order(StringComparer.Ordinal), Functions("StatManager.PerformanceModule"));
        // The class is reachable only through StatManager; a global of the same name must not
        // exist.
        Assert.Null(_f.Eval("PerformanceModule"));
        // Lua hands back the very same C# object, not a wrapper or a copy.
        Assert.Same(PerformanceModule.Instance, _f.Eval("StatManager.PerformanceModule.Instance"));
        // The assignment raises an error instead of being ignored, so a script cannot replace the
        // shared instance.
        Assert.Contains("cannot be set", _f.PcallError("StatManager.PerformanceModule.Instance = StatManager.PerformanceModule.New()"));
        foreach (string hidden in new[] { "mPrintFpsStatic", "mTimeIntervalPrint", "AggregateFrame", "ListTexture", "StatTextureMem", "LuaMarkOffset" })
            Assert.Null(_f.Eval("StatManager.PerformanceModule." + hidden));
        Assert.Null(_f.Eval("StatManager.PerformanceModule.Instance.mVertexCount"));

        // A Lua-made instance shares the marks but has no type list of its own.
        object? made = _f.Eval("StatManager.PerformanceModule.New()");
        Assert.IsType<PerformanceModule>(made);
        Assert.NotSame(PerformanceModule.Instance, made);
        Assert.Equal(0.0, _f.Eval("StatManager.PerformanceModule.New():StatSceneObjects()"));

        PerformanceModule.mPrintFpsStatic = true;
        // Runs the short and long forms of the overloaded functions; a form missing from the
        // binding would raise an error and end the chunk.
        _f.Lua.DoString("""
            local pm = StatManager.PerformanceModule.Instance
            pm:StartMarkTime(1, 'short form')
            pm:StartMarkTime(2.9, 'long form', 4)
            pm:StartLuaMarkTime(5, 'lua five')
            pm:EndLuaMarkTime(5)
            pm:PushMarkTime(1, 250)
            pm:PrintLog()
            pm:PrintLog(false)
            pm:StatLuaScriptMem(3)
            """);
        Assert.Equal(["short form", "long form", "lua five"], PerformanceModule.mMarks.Values.Select(m => m.mName));
        // 2.9 is cut to key 2. Marks made through StartLuaMarkTime are shifted by LuaMarkOffset,
        // so Lua's number 5 cannot collide with a mark 5 of the host.
        Assert.Equal([1, 2, PerformanceModule.LuaMarkOffset + 5], PerformanceModule.mMarks.Keys);
        // The one PushMarkTime call leaves one sample waiting on mark 1.
        Assert.Equal(1, PerformanceModule.mMarks[1].PendingSamples);
    }

    /// <summary>
    /// The wording depends on the binding: overloaded functions and the constructor name
    /// themselves, while a function with a single form reports the count. That count includes the
    /// object, so a call with nothing in the brackets is said to take '1'.
    /// </summary>
    [Theory]
    [InlineData("pm:StartMarkTime(1)", "invalid arguments to method: StatManager.PerformanceModule.StartMarkTime")]
    [InlineData("pm:StartMarkTime(1, 'a', 2, 3)", "invalid arguments to method: StatManager.PerformanceModule.StartMarkTime")]
    [InlineData("pm:PrintLog(true, 1)", "invalid arguments to method: StatManager.PerformanceModule.PrintLog")]
    [InlineData("StatManager.PerformanceModule.New(1)", "invalid arguments to ctor method: StatManager.PerformanceModule.New")]
    [InlineData("pm:StatLuaScriptMem()", "no overload for method takes '1' arguments")]
    [InlineData("pm:EndMarkTime('x')", "number expected, got string")]
    public void PerformanceModule_calls_with_wrong_arguments_raise_the_bindings_errors(string call, string error)
    {
        Assert.Contains(error, _f.PcallError("local pm = StatManager.PerformanceModule.Instance " + call));
    }

    [Fact]
    public void GetLuaCount_reads_the_script_states_kilobytes_in_use()
    {
        double before = Assert.IsType<double>(_f.Eval("StatManager.PerformanceModule.Instance:GetLuaCount()"));
        Assert.True(before > 0, "the Lua state holds the bridge and the bindings");
        // The table is global so that it stays reachable and cannot be collected. Even at 8 bytes
        // a number, 200,000 entries take about 1,560 KB, well above the 1,000 asked for below.
        _f.Lua.DoString("big = {} for i = 1, 200000 do big[i] = i end");
        // Read straight from C# this time, which shows that the count does not depend on being
        // called by a script.
        Assert.True(PerformanceModule.Instance.GetLuaCount() > before + 1000);
    }

    /// <summary>The line a script's log call writes, read from the stack, equals the one the general formatting writes.</summary>
    [Theory]
    [InlineData("'[lua] aoi enter figure {0}', 3")]
    [InlineData("'{0} {1} {2} {3} {4}', 1.5, 'text', true, nil, -7")]
    [InlineData("'{0,6}|{0,-6}|{0:F2}|{1,4}|{2:x}', 3.14159, 'ab', false")]
    [InlineData("'{{0}} {0} }}', 1")]
    [InlineData("'{0} raw {1}'")]
    [InlineData("'x {1}', 1")]
    [InlineData("'{0', 1")]
    [InlineData("'a}b', 1")]
    [InlineData("'{0,+5} { 0}', 1")]
    [InlineData("'{0:}}}', 1")]
    [InlineData("'{0}', {}")]
    [InlineData("'{0}', string.rep('é', 200)")]
    [InlineData("42, 1")]
    public void ScriptLogLinesReadFromTheStackMatchTheGeneralFormatting(string arguments)
    {
        // Remembers where the log ends, so lines written while the fixture was set up are not
        // compared.
        int from = _f.Log.Length;
        // Without a listener, these two lines are built from the values on the Lua stack.
        _f.Lua.DoString("VuskLog.Log(" + arguments + ") VuskLog.LogWarning(" + arguments + ")");
        // A listener makes every line take the general way.
        Action<string> listen = _ => { };
        // The event is static, which is why it is released in the finally block; a listener left
        // behind would push later tests onto the general way too.
        VuskLog.MessageLogged += listen;
        try
        {
            // The same calls with the same arguments, so only the way of formatting differs
            // between the two passes.
            _f.Lua.DoString("VuskLog.Log(" + arguments + ") VuskLog.LogWarning(" + arguments + ")");
        }
        finally
        {
            VuskLog.MessageLogged -= listen;
        }
        // Keeps the lines of the two levels used here and cuts each after the first "] ", so that
        // the leading part of a line, which may differ between passes, does not count.
        string[] lines = _f.Log[from..].Split('\n').Where(l => l.Contains("Engine (Info)", StringComparison.Ordinal) || l.Contains("Engine (Warn)", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]).ToArray();
        // Two calls in each of two passes. Rows with broken formats, such as '{0' or a missing
        // value, must therefore still write a line each and not throw.
        Assert.Equal(4, lines.Length);
        // The first two lines come from the stack and the last two from the general way, each pair
        // with Log before LogWarning.
        Assert.Equal(lines[2..], lines[..2]);
    }
}
