using Client.Platform;
using Engine.Runtime;

namespace Client.Tests;

public sealed class PlatformMessageTests : IDisposable
{
    private readonly PlatformFixture _f = new();

    public void Dispose() => _f.Dispose();

    private async Task Deliver(string message, string? payload)
    {
        await Task.Run(() => FakeActivity.Post(message, payload));
        _f.Step();
    }

    /// <summary>What the receiver of each message is given before the message arrives.</summary>
    private void Prepare(string receiver)
    {
        switch (receiver)
        {
            case "http": PlatformMsgHandler.SetHttpCallBack(_f.Rec()); break;
            case "record": SoundRecorder.m_record_finish_handler = _f.Rec(); break;
            case "volume": SoundRecorder.m_volume_change_handler = _f.Rec(); break;
            case "login": PlatformSDK.Instance.OpenLogin(_f.Rec()); break;
            case "camera": ImagePicker.Instance.OpenCamera(_f.Rec()); break;
            case "script": _f.Run("PlatformInterface = { CallScriptFunc = rec }"); break;
        }
    }

    [Theory]
    [InlineData("HttpGetResponse", "error", "http", "-1||0|true")]
    [InlineData("HttpGetResponse", "ok", "http", "1|ok|2|true")]
    [InlineData("HttpGetResponse", null, "http", "-1||0|true")]
    [InlineData("HttpGetResponse", "ok", "none", "")]
    [InlineData("SoundRecorderHelper_OnRecordFinish", "error@0", "record", "false|error|0")]
    [InlineData("SoundRecorderHelper_OnRecordFinish", "Error@3", "record", "true|Error|3")]
    [InlineData("SoundRecorderHelper_OnRecordFinish", "take1@5@x", "record", "true|take1|5")]
    [InlineData("SoundRecorderHelper_OnRecordFinish", "take1", "record", "")]
    [InlineData("SoundRecorderHelper_OnRecordFinish", "a@x", "record", "")]
    [InlineData("SoundRecorderHelper_OnRecordFinish", "a@99999999999", "record", "")]
    [InlineData("SoundRecorderHelper_OnRecordFinish", null, "record", "")]
    [InlineData("SoundRecorderHelper_VolumeChanged", "37", "volume", "37")]
    [InlineData("SoundRecorderHelper_VolumeChanged", "3.5", "volume", "")]
    [InlineData("LoginResult", "{\"uid\":\"u1\"}", "login", "{\"uid\":\"u1\"}")]
    [InlineData("LoginResult", "{\"uid\":\"u1\"}", "none", "")]
    [InlineData("LoginResult", "", "login", "")]
    [InlineData("ImagePicker_OnPickFinish", "", "camera", "false|")]
    [InlineData("ImagePicker_OnPickFinish", "/p.jpg", "camera", "true|/p.jpg")]
    [InlineData("ImagePicker_OnPickFinish", "/p.jpg", "none", "")]
    [InlineData("CallScriptFunc", "hello", "script", "hello")]
    [InlineData("CallScriptFunc", "hello", "none", "")]
    [InlineData("Unknown", "x", "http", "")]
    public async Task EachMessageReachesItsReceiverOrIsDropped(string message, string? payload, string receiver, string expected)
    {
        Prepare(receiver);
        await Deliver(message, payload);
        Assert.Equal(expected.Length == 0 ? [] : [expected], _f.Got());
        Assert.False(_f.Loop.HasQuit);
    }

    [Fact]
    public async Task BadPayloadsAreLoggedAndAHugeOneIsNotLookedAt()
    {
        Prepare("http");
        await Deliver("SoundRecorderHelper_OnRecordFinish", "no separator");
        await Deliver("HttpGetResponse", new string('x', PlatformMsgHandler.MaxPayloadChars + 1));
        await Deliver("Unknown", "x");
        Assert.Empty(_f.Got());
        Assert.Contains("PlatformMsgHandler SoundRecorderHelper_OnRecordFinish failed: record finish message without \"@\"", _f.Log);
        Assert.Contains("PlatformMsgHandler HttpGetResponse: payload of 65537 characters dropped", _f.Log);
        Assert.DoesNotContain("HttpGetResponse callback response", _f.Log);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("1", false)]
    [InlineData(null, false)]
    public async Task PrivacyConsentIsTheExactLowerCaseWordAndTheWebLogRunsEitherWay(string? payload, bool confirmed)
    {
        PlatformMsgHandler.privacyConfirm = !confirmed;
        await Deliver("PrivacyConfirm", payload);
        Assert.Equal(confirmed, PlatformMsgHandler.privacyConfirm);
        Assert.Contains("PlatformMsgHandler PrivacyConfirm " + payload, _f.Log);
        Assert.Contains("PlatformMsgHandler WebLog, client_uid: ", _f.Log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task DeleteDirEmptiesAFolderOfTheWritableRootAndKeepsIt(bool trailingSeparator)
    {
        string folder = Path.Combine(_f.Writable, "cache");
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        File.WriteAllText(Path.Combine(folder, "sub", "inner.txt"), "x");
        File.WriteAllText(Path.Combine(folder, "file.txt"), "x");
        File.WriteAllText(Path.Combine(_f.Writable, "cachefile.txt"), "beside");

        await Deliver("DeleteDir", trailingSeparator ? folder + Path.DirectorySeparatorChar : folder);

        Assert.True(Directory.Exists(folder));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
        Assert.True(File.Exists(Path.Combine(_f.Writable, "cachefile.txt")));
    }

    [Fact]
    public async Task DeleteDirOutsideTheClientsFoldersDeletesNothing()
    {
        string outside = Path.Combine(_f.Scripts.Roots.Root, "elsewhere");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "x");
        await Deliver("DeleteDir", outside);
        await Deliver("DeleteDir", _f.Writable + "/../elsewhere/");
        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
        Assert.Contains("DeleteDir refused", _f.Log);
    }

    [Theory]
    [InlineData("QuitGame", "QuitGame begin")]
    [InlineData("ClearVersionFile", "")]
    public async Task QuitMessagesQuitAndDeleteNothing(string message, string line)
    {
        File.WriteAllText(Path.Combine(_f.Writable, "version.txt"), "1");
        await Deliver(message, null);
        Assert.True(_f.Loop.HasQuit);
        Assert.True(File.Exists(Path.Combine(_f.Writable, "version.txt")));
        Assert.Contains(line, _f.Log);
    }

    [Fact]
    public async Task LifecycleMessagesOnlyLog()
    {
        foreach (string name in new[] { "OnStart", "OnPause", "OnStop", "OnRestart", "OnResume" }) await Deliver(name, null);
        foreach (string name in new[] { "OnStart", "OnPause", "OnStop", "OnRestart", "OnResume" })
            Assert.Contains("PlatformMsgHandler>>>>><<<<< " + name + " -> ", _f.Log);
        Assert.Empty(_f.Android.Calls);
    }

    [Fact]
    public void GoingToTheBackgroundAndBackTellsLuaAndThePauseCallbacks()
    {
        _f.Run("function OnBackstageFlag(f) rec('flag', f) end");
        PlatformSDK.Instance.SetPauseCallback((Lua.LuaFunction)_f.Run("return function() rec('pause') end")[0]!);
        PlatformSDK.Instance.SetRebackCallback((Lua.LuaFunction)_f.Run("return function() rec('reback') end")[0]!);
        _f.Loop.SetFocus(false);
        _f.Loop.SetPaused(true);
        _f.Step();
        Assert.Equal((true, false), _f.Handler.State);
        _f.Loop.SetPaused(false);
        _f.Step();
        Assert.Equal(["flag|true", "pause", "flag|false", "reback"], _f.Got());
    }

    [Fact]
    public void DecryptFileDataHandsTheDecipheredTextBackAndReadsOnlyTheClientsFolders()
    {
        byte[] plain = System.Text.Encoding.UTF8.GetBytes("secret text of the Android side");
        byte[] enciphered = (byte[])plain.Clone();
        Client.Assets.FileCipher.Encrypt(enciphered, (uint)enciphered.Length, PlatformMsgHandler.FileKey);
        string inside = Path.Combine(_f.Writable, "data.bin");
        File.WriteAllBytes(inside, enciphered);
        string outside = Path.Combine(_f.Scripts.Roots.Root, "data.bin");
        File.WriteAllBytes(outside, enciphered);

        _f.Handler.DecryptFileData(inside);
        _f.Handler.DecryptFileData(outside);
        _f.Handler.DecryptFileData(inside + ".missing");

        var call = Assert.Single(_f.Android.Calls);
        Assert.Equal(("CallPlatformFunc", "DecryptFileData", "secret text of the Android side", ""),
            (call.Method, call.Args[0], call.Args[1], call.Args[2]));
        Assert.Contains("DecryptFileData Path not exist: " + inside + ".missing", _f.Log);
    }

    [Fact]
    public void DumpsOfTheSameSecondGetTheirOwnFiles()
    {
        var time = new DateTime(2026, 3, 4, 5, 6, 7);
        _f.Handler.BackUpDumpFile(new CrashReport(time, "first"));
        _f.Handler.BackUpDumpFile(new CrashReport(time, "second"));
        _f.Handler.BackUpDumpFile(new CrashReport(time, ""));
        string dump = Path.Combine(_f.Writable, "dump");
        Assert.Equal("first", File.ReadAllText(Path.Combine(dump, "dump2026_03_04_05_06_07.plcrash")));
        Assert.Equal("second", File.ReadAllText(Path.Combine(dump, "dump2026_03_04_05_06_07_1.plcrash")));
        Assert.Equal(2, Directory.GetFiles(dump).Length);
    }
}

public sealed class PlatformMsgHandlerConfigTests : IDisposable
{
    private readonly PlatformFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void InitReadsTheSwitchesOfThePlatformTableAndStartsTheCrashReporter()
    {
        PlatformMsgHandler.is_open_buggly = true;
        _f.Run("PlatformTable = { common = { open_zvcrash = 2 } }");
        Engine.Core.EngineObject.DestroyImmediate(_f.Handler);
        PlatformMsgHandler.Init();
        Assert.NotNull(Engine.Core.SceneObject.Find("GameMain")!.GetComponent<PlatformMsgHandler>());
        Assert.Same(PlatformMsgHandler.GetInstance(), Engine.Core.SceneObject.Find("GameMain")!.GetComponent<PlatformMsgHandler>());
        Assert.Equal((true, false), (PlatformMsgHandler.is_open_zvcrash, PlatformMsgHandler.is_open_buggly));
        Assert.Equal(["openCrashReport"], _f.Android.Methods);

        _f.Run("PlatformTable = nil");
        PlatformMsgHandler.Init();
        Assert.True(PlatformMsgHandler.is_open_zvcrash);
        Assert.Contains("Read Config Error: Lua table PlatformTable.common not exists", _f.Log);
    }

    [Theory]
    [InlineData("key", "CrashConfig.Bugly", "key")]
    [InlineData("a.b.c", "CrashConfig.Bugly.a.b", "c")]
    public void CrashConfigKeysNameTheirTable(string key, string table, string member)
    {
        Assert.Equal(table, PlatformMsgHandler.GetTableName(ref key));
        Assert.Equal(member, key);
    }

    [Fact]
    public void TheCrashConfigAppIdOverridesTheSettingOnlyWhenTheScriptRan()
    {
        Client.Host.ClientSettings.Override(PlatformMsgHandler.BuglyAppIdSetting, "0123456789");
        PlatformMsgHandler.initData();
        Assert.Equal("0123456789", PlatformMsgHandler.BuglyAppID);

        _f.Scripts.Roots.WriteWritable(PlatformMsgHandler.CrashConfigScript, "CrashConfig = { Bugly = { ABuglyAppID = 'abcdefabcd' } }"u8.ToArray());
        PlatformMsgHandler.ReadCrashConfig();
        Assert.True(PlatformMsgHandler.hasReadCrashConfig);
        PlatformMsgHandler.initData();
        Assert.Equal("abcdefabcd", PlatformMsgHandler.BuglyAppID);
        string missing = "old";
        PlatformMsgHandler.ReadConfigString("x.y", ref missing);
        Assert.Equal("old", missing);
        Assert.Contains("Read Config Error; ", _f.Log);
    }
}
