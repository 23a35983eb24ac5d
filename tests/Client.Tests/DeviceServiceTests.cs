/*
 * Checks the platform classes that scripts use for notices, sleep, location, recording and picking
 * against the fixture's fake Android side. Each test drives a class from a Lua chunk or from C#,
 * then reads the method names and arguments the fake recorded in _f.Android.Calls. Where a result
 * matters, Answer sets it before the call. Values that reach the script callback rec are read back
 * with _f.Got(). File tests work in the fixture's own folders, with files placed beside the
 * permitted ones to show what is refused.
 */
using Client.Platform;
using Client.UI.Widgets;
using DevServer;
using Engine.Core;
using Engine.Runtime;

namespace Client.Tests;

public sealed class DeviceServiceTests : IDisposable
{
    /// <summary>
    /// The default fixture installs the fake, which records calls instead of carrying them out.
    /// </summary>
    private readonly PlatformFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The first row shows that 60.9 is cut to 60, not rounded, and that the form with four values
    /// sends 0 as the fifth.
    /// </summary>
    [Theory]
    [InlineData("n:scheduleNotification(1, 60.9, 'title', 'text')", "1,60,title,text,0")]
    [InlineData("n:scheduleNotification(1, 60, 'title', 'text', 7)", "1,60,title,text,7")]
    [InlineData("n:unscheduleNotification(3)", "3")]
    [InlineData("n:unscheduleAllNotifications() n:readyForNotificationService()", "")]
    public void NoticesPassTheirValuesThrough(string chunk, string args)
    {
        _f.Run("n = NoticePush.New() " + chunk);
        // Looks only at the first call, so in the last row it is unscheduleAllNotifications that
        // must carry no arguments.
        Assert.Equal(args, string.Join(",", _f.Android.Calls[0].Args));
    }

    /// <summary>
    /// Three and six values, not counting the object before the colon: one too few and one too
    /// many.
    /// </summary>
    [Theory]
    [InlineData("n:scheduleNotification(1, 2, 'a')")]
    [InlineData("n:scheduleNotification(1, 2, 'a', 'b', 3, 4)")]
    public void ScheduleTakesFourOrFiveValues(string chunk)
    {
        Assert.Contains("invalid arguments to method: NoticePush.scheduleNotification", _f.Scripts.PcallError("n = NoticePush.New() " + chunk));
        // The count is checked before anything goes to Android, so a refused call leaves no
        // half-made notice.
        Assert.Empty(_f.Android.Calls);
    }

    /// <summary>
    /// Advances the engine first and then ticks the manager by hand, so the manager sees the time
    /// of the new frame. The delta is in seconds and applies to each of the frames.
    /// </summary>
    private static void Tick(CSSleepManager m, float delta, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            EngineLoop.Current.Step(delta);
            m.OnTick();
        }
    }

    [Fact]
    public void TheSleepManagerDimsAfterTheIdleLimitAndWakesAtATouch()
    {
        int touches = 0;
        CSSleepManager m = CSSleepManager.GetInstance();
        // The count is read through a delegate, so changing the local variable later is enough to
        // simulate a finger on the screen.
        m.TouchCount = () => touches;
        // Three seconds of ticks before the start have no effect: the manager does nothing until
        // it is started.
        Tick(m, 1f, 3);
        Assert.Empty(_f.Android.Calls);

        m.StartSleepManager(20, 60, 10, 1);
        // Two ticks add up to 0.04 s, too little to count as idle. The third makes 0.06 s and
        // counts one, and a further 0.06 s passes the limit of 1 and puts the manager to sleep.
        Tick(m, 0.02f, 2);
        Assert.Equal(0, m.IdleTicks);
        Tick(m, 0.02f);
        Assert.Equal(1, m.IdleTicks);
        Tick(m, 0.06f);
        Assert.False(m.IsWakeUp);
        Assert.Equal(10, Application.TargetFrameRate);
        // The light goes out as a general platform call: the function's name first, then its value
        // as text.
        Assert.Equal(new object?[] { "SetLight", "20", "" }, _f.Android.Calls[0].Args);

        touches = 1;
        // A touch wakes the manager within a single tick and brings back the frame rate of 60
        // given at the start.
        Tick(m, 0.06f);
        Assert.True(m.IsWakeUp && m.Touched);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(new object?[] { "ResetLight", "", "" }, _f.Android.Calls[1].Args);
    }

    [Fact]
    public void StoppingWhileAsleepRestoresRateAndLightAndResetLightLeavesTheFlag()
    {
        CSSleepManager m = CSSleepManager.GetInstance();
        m.TouchCount = () => 0;
        // With an idle limit of 0 the first counted tick is enough, so one step of 0.1 s sends it
        // to sleep.
        m.StartSleepManager(5, 30, 5, 0);
        Tick(m, 0.1f);
        Assert.False(m.IsWakeUp);
        // Restores the rate and the light but not the state: the manager still counts as asleep
        // until it is stopped.
        m.ResetLight();
        Assert.False(m.IsWakeUp);
        Assert.Equal(30, Application.TargetFrameRate);
        m.SetLight(0);
        m.StopSleepManager();
        Assert.True(m.IsWakeUp);
        Assert.False(m.canCheck);
        Assert.Equal(30, Application.TargetFrameRate);
        // In order: falling asleep, the direct reset, the direct SetLight(0), and the reset done
        // by the stop.
        Assert.Equal(["SetLight", "ResetLight", "SetLight", "ResetLight"], _f.Android.Calls.Select(c => (string)c.Args[0]!));
    }

    [Fact]
    public void TheLocationStepAsksReadsDeliversAndClearsInOrder()
    {
        _f.Android.Answer("getLatitude", 31.2304567).Answer("getLongitude", 121.4737).Answer("calcGPSDistance", 1234.5678);
        // The second SetCallBack replaces the first, so only "new" is recorded below.
        _f.Run("loc = LocationService.GetInstance() loc:SetCallBack(function() rec('old') end) loc:SetCallBack(function(la, lo) lat, lon = la, lo rec('new') end) loc:_update()");
        // The pending flag is cleared only after both coordinates are read.
        Assert.Equal(["isPendingUpdate", "getLatitude", "getLongitude", "setPendingUpdate"], _f.Android.Methods);
        Assert.Equal(false, _f.Android.Calls[3].Args[0]);
        Assert.Equal(["new"], _f.Got());
        // Coordinates pass through a float before Lua widens them to a double, so 31.2304567
        // arrives as 31.230457305908203. Comparing with the original double would fail.
        Assert.Equal((31.230457305908203, (double)121.4737f), (_f.Eval("lat"), _f.Eval("lon")));
        Assert.Equal((double)31.2304567f, _f.Eval("loc:getGPSLatitude()"));

        // UnsetCallBack is handed a function that was never set, and still no further answer
        // arrives after it.
        _f.Run("loc:UnsetCallBack(function() end) loc:update()");
        Assert.Single(_f.Got());
        Assert.Equal((double)1234.5678f, _f.Eval("loc:calcGPSDistance(Vector2.New(1, 2), Vector2.New(3, 4))"));
        // The two vectors are flattened into four floats, the first point before the second.
        Assert.Equal(new object?[] { 1f, 2f, 3f, 4f }, _f.Android.Calls[^1].Args);
        Assert.Equal(true, _f.Eval("loc:isLocatingPermitted() and loc:isLocatingDenied()"));
        Assert.Contains(">>>>>>>>>>>>> get LocationService instance!!!", _f.Log);
    }

    [Fact]
    public void RecordingsMoveAndDeleteOnlyInsideTheRecordFolder()
    {
        string record = Path.Combine(_f.Writable, "record");
        _f.Run("r = SoundRecorder.GetInstance() assert(r:StartRecord(rec, rec))");
        // Starting a recording makes the local folder itself; Android is given the writable
        // folder, not the record folder.
        Assert.True(Directory.Exists(Path.Combine(record, "local")));
        Assert.Equal(_f.Writable, _f.Android.Calls[0].Args[0]);
        File.WriteAllText(Path.Combine(record, "local", "a1"), "voice");
        File.WriteAllText(Path.Combine(_f.Writable, "keep.txt"), "x");
        Directory.CreateDirectory(Path.Combine(record, "chat", "42"));
        // An older recording already sits at the target, so the move below has to overwrite it.
        File.WriteAllText(Path.Combine(record, "chat", "42", "a1"), "old");

        // Removing a recording that does not exist is accepted in silence, unlike moving one,
        // which raises an error further down.
        _f.Run("r:MoveRecord('local/a1', 'chat/42/a1') r:RemoveRecord('missing')");
        Assert.Equal("voice", File.ReadAllText(Path.Combine(record, "chat", "42", "a1")));
        Assert.False(File.Exists(Path.Combine(record, "local", "a1")));

        // A target needs a folder part: "flat" alone is refused although its source exists.
        Assert.Contains("names no folder", _f.Scripts.PcallError("r:MoveRecord('chat/42/a1', 'flat')"));
        Assert.Contains("no recording", _f.Scripts.PcallError("r:MoveRecord('local/none', 'x/y')"));
        Assert.Contains("leaves the record folder", _f.Scripts.PcallError("r:RemoveRecord('../keep.txt')"));
        // The path led to a real file one level above the record folder, and the refusal has to
        // leave it in place.
        Assert.True(File.Exists(Path.Combine(_f.Writable, "keep.txt")));
        _f.Run("r:nativeOnVolumeChanged('37')");
        Assert.Equal(["37"], _f.Got());
        Assert.Equal(true, _f.Eval("r:StopRecord()"));
    }

    [Fact]
    public void DeviceAnswersOfTheHostItself()
    {
        // Lua hands numbers back as doubles, hence the conversion before the comparison.
        Assert.Equal(3, Convert.ToInt32(_f.Eval("WubDevice.getTargetPlatform()"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("android", _f.Eval("WubDevice.GetInstance():GetPlatForm()"));
        Assert.Equal(false, _f.Eval("WubDevice.GetInstance():IsIos512M()"));
        Assert.True(WubDevice.Instance.GetUsedMemory() > 0);
        Assert.Equal(Application.TemporaryCachePath + "/", WubDevice.Instance.getCachePath());

        // The current directory belongs to the whole process, so it is restored in the finally
        // block even when a check fails.
        string cwd = Directory.GetCurrentDirectory();
        try
        {
            Directory.SetCurrentDirectory(_f.Writable);
            File.WriteAllText(Path.Combine(_f.Writable, "here.txt"), "x");
            Assert.True(WubDevice.Instance.IsFileExist("here.txt"));
            Assert.False(WubDevice.Instance.IsFileExist(""));
        }
        finally
        {
            Directory.SetCurrentDirectory(cwd);
        }

        // Creates only the folders before the last slash, a and b; the file name is not turned
        // into a folder. Repeating the call on existing folders also answers true.
        Assert.True(WubDevice.Instance.CreateDictionary("a/b/c.txt"));
        Assert.True(Directory.Exists(Path.Combine(_f.Writable, "a", "b")));
        Assert.True(WubDevice.Instance.CreateDictionary("a/b/c.txt"));
        // A path that climbs out of the writable folder is answered with false and a log line, not
        // with an exception.
        Assert.False(WubDevice.Instance.CreateDictionary("../outside/c.txt"));
        Assert.False(Directory.Exists(Path.Combine(_f.Scripts.Roots.Root, "outside")));
        Assert.Contains("CreateDirectory error   file[", _f.Log);
        // None of the questions above went to the Android side; the host answers them alone.
        Assert.Empty(_f.Android.Calls);
    }

    [Fact]
    public void PicksReachTheCallbackThatStaysSet()
    {
        // Comes before a callback is set and must pass without an error or a recorded answer.
        ImagePicker.Instance.OnPickFinish("x");
        _f.Run("p = ImagePicker.GetInstance() assert(p:OpenCamera(rec))");
        ImagePicker.Instance.OnPickFinish("");
        ImagePicker.Instance.OnPickFinish("/a.jpg");
        // Two picks from one OpenCamera call: an empty path reads as failure, and the callback is
        // still there for the second.
        Assert.Equal(["false|", "true|/a.jpg"], _f.Got());
        Assert.Contains(">>>>on pickfinish failed...", _f.Log);

        _f.Android.Answer("resizeJpegImage", true);
        Assert.Equal(true, _f.Eval("p:ResizeJpegImage('/a.jpg', '/b.jpg', 800, 600, 80)"));
        string temp = Application.TemporaryCachePath;
        // The script's relative paths get the temporary folder put in front, while the sizes and
        // the last value go through unchanged.
        Assert.Equal(new object?[] { temp + "/a.jpg", temp + "/b.jpg", 800, 600, 80 }, _f.Android.Calls[^1].Args);
    }

    [Fact]
    public void ReadFileByPathGivesATextureOnlyForAnImageOfTheClientsFolders()
    {
        string png = Path.Combine(_f.Writable, "p.png");
        File.WriteAllBytes(png, WebServer.TinyPng);
        File.WriteAllText(Path.Combine(_f.Writable, "bad.png"), "not an image");
        string outside = Path.Combine(_f.Scripts.Roots.Root, "p.png");
        // The same valid image as inside the writable folder, so only its place can explain the
        // null below.
        File.WriteAllBytes(outside, WebServer.TinyPng);

        Engine.Rendering.Texture2D? texture = ImagePicker.Instance.ReadFileByPath(png);
        Assert.Equal((1, 1), (texture!.Width, texture.Height));
        Assert.Null(ImagePicker.Instance.ReadFileByPath(Path.Combine(_f.Writable, "bad.png")));
        Assert.Null(ImagePicker.Instance.ReadFileByPath(outside));
        Assert.Null(ImagePicker.Instance.ReadFileByPath(png + ".missing"));
    }

    [Fact]
    public void ReadFileByWWWSetsTheImageAndCallsBackOnceOrReleasesTheCallbackOnAnError()
    {
        using var server = new WebServer();
        server.Start();
        var camera = new SceneObject("Main Camera") { Tag = Client.Host.MainStart.MainCameraTag };
        camera.AddComponent<Client.Host.wubClientProxy>();
        var shown = new SceneObject("shown").AddComponent<RawImage>();
        var gone = new SceneObject("gone").AddComponent<RawImage>();
        ImagePicker picker = ImagePicker.Instance;
        // Three requests cover the cases: a plain one without a callback, one whose image is
        // destroyed before the answer, and one that ends in a 404.
        picker.ReadFileByWWW(server.BaseUrl + "/image/a.png", shown);
        picker.ReadFileByWWW(server.BaseUrl + "/image/b.png", gone, _f.Rec());
        picker.ReadFileByWWW(server.BaseUrl + "/status/404", shown, _f.Rec());
        // Destroyed at once, before the loop has stepped, so the answer finds its image gone.
        EngineObject.DestroyImmediate(gone.SceneObject);

        // The three answers come back in any order: wait for all of them (bounded), then a few frames more.
        for (int i = 0; i < 2000 && (server.RequestCount < 3 || _f.Got().Count == 0 || shown.texture is null
            || !_f.Log.Contains("DownLoadFile error : HTTP/1.1 404", StringComparison.Ordinal) || i < 5); i++)
        {
            Thread.Sleep(2);
            _f.Step();
        }
        // Twenty more frames give a callback that runs twice, or one kept after the error, the
        // chance to show up.
        _f.Step(20);

        // The failed request was aimed at the same image and must not have disturbed the texture
        // already set there.
        Assert.Equal((1, 1), (shown.texture!.Width, shown.texture.Height));
        // A single empty entry: the callback runs once, without values, even for the destroyed
        // image, and the failed request's callback does not run.
        Assert.Equal([""], _f.Got());
        Assert.Contains("DownLoadFile error : HTTP/1.1 404", _f.Log);
    }
}
