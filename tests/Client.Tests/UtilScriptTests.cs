using Client.Host;
using Client.LuaBindings;
using Client.Platform;
using Client.Update;
using Client.World;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>"Util" as the scripts see it, on the script manager's state with the client's bindings and a headless loop.</summary>
public sealed class UtilScriptTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly EngineLoop _loop;
    private readonly ScriptFixture _f;

    public UtilScriptTests()
    {
        _loop = new EngineLoop(_clock);
        _f = new ScriptFixture();
        LuaBinder.Bind(_f.Lua);
    }

    public void Dispose()
    {
        _f.Dispose();
        ClientInfo.bPlayResDownload = false;
        ResService.DestroyInstance();
        DownloadManager.DestroyInstance();
    }

    private object?[] Run(string chunk) => _f.Lua.DoString(chunk);

    [Theory]
    [InlineData("SetWetSetting", true)]
    [InlineData("setwetsetting", false)]
    [InlineData("Util.SetWetSetting", false)]
    [InlineData("ShaderManager.SetGlobalModelMipmapBias", true)]
    [InlineData("funcName", true)]
    [InlineData("ChangeUvShader", true)]
    public void FeatureNamesMatchExactly(string name, bool exists)
    {
        Assert.Equal(exists, _f.Eval($"Util.IsFunExist('{name}')"));
        Assert.Equal(101, Util.FuncNames.Count);
    }

    [Theory]
    [InlineData("Util.GetReadablePath('a', true, 1)", "invalid arguments to method: Util.GetReadablePath")]
    [InlineData("Util.GetChild()", "invalid arguments to method: Util.GetChild")]
    [InlineData("Util.DoPhotography(nil, nil, 1)", "invalid arguments to method: Util.DoPhotography")]
    [InlineData("Util.PlayVideo(nil)", "invalid arguments to method: Util.PlayVideo")]
    [InlineData("Util.CheckNeedUpdate()", "invalid arguments to method: Util.CheckNeedUpdate")]
    [InlineData("Util.AsyncUnloadAssetBundle()", "invalid arguments to method: Util.AsyncUnloadAssetBundle")]
    [InlineData("Util.New(1)", "invalid arguments to ctor method: Util.New")]
    public void CallsMatchingNoFormRaise(string call, string text)
    {
        Assert.StartsWith(text + "\nstack traceback:", _f.PcallError(call));
    }

    [Theory]
    [InlineData("Util.GetPositionXYZ(go)", "no overload for method takes '1' arguments")]
    [InlineData("Util.GetRotationXYZ(go, nil, nil, nil)", "no overload for method takes '4' arguments")]
    [InlineData("Util.GetEngineVersion(1)", "no overload for method takes '1' arguments")]
    [InlineData("Util.md5file('/nowhere/x')", "md5file() fail, error:")]
    public void OneFormCallsCheckTheirCount(string call, string text)
    {
        _f.Lua.SetGlobal("go", new SceneObject("go"));
        Assert.StartsWith(text, _f.PcallError(call));
    }

    [Fact]
    public void OutPlaceholdersAndTheFlagComeBackAsResults()
    {
        var go = new SceneObject("go");
        go.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        _f.Lua.SetGlobal("go", go);
        Assert.Equal([1.0, 2.0, 3.0], Run("return Util.GetPositionXYZ(go, nil, nil, nil)"));
        Assert.Equal([0.0, 0.0, 0.0, 0.0], Run("return Util.GetRotationXYZ(nil, nil, nil, nil, nil)"));
        Assert.Equal([null, true], Run("return Util.GetPlatformABTexture('ab/none.ab', 'x', true)"));
        Assert.Equal([null, false], Run("return Util.GetPlatformABTexture('ab/none.ab', 'x', false)"));
        Assert.Equal(true, _f.Eval("math.type(Util.GetEngineVersion()) == 'integer' and Util.GetEngineVersion() == 47132"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", _f.Eval("Util.MD5Buffer('abc')"));
        Assert.Equal([true, 2.0], Run("local p, n = Util.GetDownloadProgress() return p.Length == 2 and p[0] == 0, n"));
    }

    [Fact]
    public void GetChildAndLayersReachTheSceneFromLua()
    {
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        _f.Lua.SetGlobal("root", root);
        Run("Util.SetObjectAndChildrenLayer(root, 7) found = Util.GetChild(root, 'hidden') again = Util.GetChild(root, 'hidden', true)");
        Assert.Equal(7, hidden.Layer);
        Assert.Same(hidden, _f.Lua.GetGlobal("found"));
        Assert.Same(hidden, _f.Lua.GetGlobal("again"));
        Assert.Equal(true, _f.Eval("Util.GetChild(root, '') == nil"));
    }

    [Fact]
    public void ScriptObjectsAreCountedAndTheLuaStateReached()
    {
        Assert.Equal(0.0, _f.Eval("Util.GetLuaNullObjectCount()"));
        Run("Util.DoLuaString('fromString = 41 + 1')");
        Assert.Equal(42.0, _f.Eval("fromString"));
        Assert.Equal(true, _f.Eval("Util.ObjectIsExisted(nil)"));
        var go = new SceneObject("go");
        _f.Lua.SetGlobal("go", go);
        double before = (double)_f.Eval("Util.GetLuaObjectCount()")!;
        Assert.True(before >= 1);
        EngineObject.DestroyImmediate(go);
        Assert.Equal(1.0, _f.Eval("Util.GetLuaNullObjectCount()"));
    }

    [Fact]
    public void IflogAndTheVariables()
    {
        Run("Util.Iflog(true, 'iflog {0} {1}', 'a', 3) Util.Iflog(false, 'never {0}', 1)");
        Assert.Contains("Engine (Info): iflog a 3\n", _f.Log);
        Assert.DoesNotContain("never", _f.Log);
        Run("Util.debugUILog = true Util.m_lua_script_path = 'lua/'");
        Assert.True(Util.debugUILog);
        Assert.Equal("lua/", Util.m_lua_script_path);
        Assert.Equal(false, _f.Eval("Util.labelShader"));
        Util.debugUILog = false;
        Util.m_lua_script_path = "";
    }

    [Fact]
    public void CheckNeedUpdateQueuesOnlyWhenInPlayDownloadsAreOn()
    {
        _f.Roots.WriteWritable("version/remote/android_remote_file.json",
            """{"/assetbundle/android/ui/a.ab":{"version":2,"md5":"0123456789abcdef0123456789abcdef","size":4,"proprity":1}}"""u8.ToArray());
        ResService.Instance.LoadRemoteFileList();
        Run("Util.CheckNeedUpdate('ui/a.ab')");
        Assert.Empty(ResService.Instance.NormalQueue);

        ClientInfo.bPlayResDownload = true;
        Run("Util.CheckNeedUpdate('ui/a.ab', 3) Util.CheckNeedUpdate('ui/listed-nowhere.ab') Util.CheckNeedUpdate('../../x')");
        DownloadFileEntry entry = Assert.Single(ResService.Instance.NormalQueue);
        Assert.Equal(("/assetbundle/android/ui/a.ab", 3, 2, null), (entry.path, entry.priority, entry.version, entry.callback));
    }

    [Fact]
    public void DownloadSettingsReachTheQueueAndTheResourceService()
    {
        Run("""
            Util.SetMaxReqNumPerSecond(7.9) Util.SetMaxUnHandleResNum(5) Util.SetSaveTmpDownloadPerReqNum(4)
            Util.DownloadManagerPause() Util.SetDownloadNormaThreadNum(3) Util.SetDownloadNormaThreadNum(3)
            Util.SetDownloadBackThreadNum(2, 8, 9) Util.SetBackDownloadDiffNumPerFrame(6) Util.UpdateBackDownloadFlag(true, false)
            """);
        DownloadManager d = DownloadManager.Instance;
        Assert.Equal((7, 5, 4, true), (d.MaxReqNumPerSecond, d.MaxUnHandleResNum, d.SaveTmpDownloadPerReqNum, d.IsPaused));
        Run("Util.DownloadManagerResume()");
        Assert.False(d.IsPaused);
        Assert.Contains("DownloadManager SetMaxReqNumPerSecond to 7", _f.Log);
        Assert.Equal(2, _f.Count("ResService SetNormalThreadNum, threadNum:3"));
        Assert.Contains("ResService SetBackThreadNum, threadNum:2 downloadEveryFrameNum:8 downloadCheckNumPerFrame:9", _f.Log);
        Assert.Contains("UpdateBackDownloadFlag back_download_flag:True wifi_flag:True wifi_connect:True, mobile_flag:False mobile_connect:False", _f.Log);
    }

    [Fact]
    public void OccluderFunctionsNeedTheMainCameraAndClearGoListAddsNothing()
    {
        Run("Util.RayExamineUpdateRay() Util.ClearGoList()");
        var cam = new SceneObject("cam") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var role = new SceneObject("role");
        _f.Lua.SetGlobal("role", role.Transform);
        Run("Util.ClearGoList()");
        Assert.Null(cam.GetComponent<RayExamine>());
        Assert.DoesNotContain("ClearGoList goList.Count:", _f.Log);

        Run("Util.RayExamineSetRoleTransform(role, 12.7) Util.ClearGoList()");
        RayExamine examine = cam.GetComponent<RayExamine>()!;
        Assert.Equal((role.Transform, 12), (examine.RoleTransform, examine.LayerMask));
        Assert.Contains("ClearGoList goList.Count:0", _f.Log);
    }

    [Fact]
    public void VideosPlayFromThePackagedPathAndAlwaysAnswerTrue()
    {
        var screen = new SceneObject("screen");
        _f.Lua.SetGlobal("screen", screen);
        Assert.Equal([true, true], Run("return Util.PlayVideo(screen, 'video/none.mp4'), Util.PlayVideoMisc(screen, 'v.mp4', true, false)"));
        VideoBehaviour[] videos = screen.GetComponents<VideoBehaviour>();
        Assert.Equal((_f.Roots.Packaged + "/video/none.mp4", false, true), (videos[0].videoUrl, videos[0].audioSound, videos[0].loopPlay));
        Assert.Equal((true, false), (videos[1].audioSound, videos[1].loopPlay));
        Assert.Contains("Refused path", _f.PcallError("Util.PlayVideo(screen, '../../etc/x')"));
    }

    [Fact]
    public void DoPathFromLuaMovesAlongATableOfPointsAndCallsBackOnce()
    {
        var mover = new SceneObject("mover");
        _f.Lua.SetGlobal("t", mover.Transform);
        Run("done = 0 Util.DoPath(t, { Vector3.New(0, 0, 1), Vector3.New(2, 0, 1) }, 0.1, 0.9, 1.2, function() done = done + 1 end)");
        for (int i = 0; i < 10; i++)
        {
            _clock.Advance(0.02);
            _loop.Step();
        }
        Assert.Equal(new System.Numerics.Vector3(2, 0, 1), mover.Transform.Position);
        Assert.Equal(1.0, _f.Eval("done"));
        Assert.Contains("No such ease", _f.PcallError("Util.DoPath(t, { Vector3.New(0, 0, 1) }, 1, 0, 99, nil)"));
    }

    [Fact]
    public void QuitHandlersFromLuaCanVetoQuitting()
    {
        Run("allow = false Util.SetWantsToQuit(function() return allow end)");
        _loop.RequestQuit();
        _clock.Advance(0.02);
        _loop.Step();
        Assert.False(_loop.HasQuit);
        Run("allow = true");
        _loop.RequestQuit();
        _clock.Advance(0.02);
        _loop.Step();
        Assert.True(_loop.HasQuit);
    }

    [Fact]
    public void PhotosAreSavedAndDeletedByPlainNameOnly()
    {
        Photography.DestroyInstance();
        string name = (string)_f.Eval("Util.SavePhotography()")!;
        string folder = Path.Combine(_f.Roots.Writable, "Photography");
        Assert.Matches(@"^1280_720_\d+\.png$", name);
        Assert.True(File.Exists(Path.Combine(folder, name)));
        File.WriteAllBytes(Path.Combine(_f.Roots.Writable, "keep.txt"), [1]);
        Run("Util.DeletePhotography('../keep.txt') Util.DeletePhotography('') Util.DeletePhotography('" + name + "')");
        Assert.True(File.Exists(Path.Combine(_f.Roots.Writable, "keep.txt")));
        Assert.False(File.Exists(Path.Combine(folder, name)));
        Assert.Contains("Photography:DeletePhotography not has file name", _f.Log);
        Photography.DestroyInstance();
    }
}
