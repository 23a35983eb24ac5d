/*
 * Checks how the desktop activity answers the calls that the client's platform classes and Lua
 * scripts make on the current Android activity. Script chunks run through the fixture and hand
 * over a callback named rec; its arguments come back from _f.Got() joined with a bar, and queued
 * answers reach it only after _f.Step(). DesktopActivity keeps its hooks for the browser, the
 * restart and the image dialog in static members. The constructor therefore points two of them at
 * this object's fields, and Dispose puts back hooks that throw or pick nothing before it releases
 * the fixture.
 */
using Client.Host;
using Client.Platform;
using Engine.Runtime;
using Platform;
using StbImageWriteSharp;

namespace Client.Tests;

/// <summary>The desktop Android side behind the host's own classes.</summary>
public sealed class DesktopActivityTests : IDisposable
{
    /// <summary>
    /// With fake: false the real DesktopActivity answers the calls, so they have true effects on
    /// the fixture's folders and on the clipboard.
    /// </summary>
    private readonly PlatformFixture _f = new(fake: false);
    /// <summary>
    /// Collects what would have gone to a browser, in the order of the calls.
    /// </summary>
    private readonly List<Uri> _opened = [];
    private int _restarts;

    public DesktopActivityTests()
    {
        // Both hooks must be in place before a test body runs, because the ones left by Dispose
        // throw.
        DesktopActivity.OpenUrl = _opened.Add;
        DesktopActivity.RestartProcess = () => _restarts++;
    }

    /// <summary>
    /// The cast holds only while the fixture runs without its fake activity; with another activity
    /// installed it would throw here.
    /// </summary>
    private DesktopActivity Desktop => (DesktopActivity)AndroidPlayer.CurrentActivity;

    public void Dispose()
    {
        // Hooks outlive the test object. Throwing ones make a later test fail loudly if it opens a
        // link or restarts without setting its own hook, where a leftover delegate would silently
        // feed a finished test's list.
        DesktopActivity.OpenUrl = _ => throw new InvalidOperationException("no browser in tests");
        DesktopActivity.RestartProcess = () => throw new InvalidOperationException("no restart in tests");
        // A null path means that no image was picked, so no real dialog opens.
        DesktopActivity.PickImageFile = () => null;
        // Drops the paths handed to KeepWhenClearing, which would otherwise carry over into the
        // next test's clearing.
        DesktopActivity.ForgetKeptFiles();
        _f.Dispose();
    }

    /// <summary>
    /// Each row breaks one part of a signature: an unknown name, a wrong result type, a wrong
    /// argument type, a long where an int is due, and a missing argument. The fourth row shows that
    /// numbers are not converted: 1L is refused although it would fit an int.
    /// </summary>
    [Theory]
    [InlineData("noSuchMethod", typeof(void), new object[0], "no method noSuchMethod()")]
    [InlineData("getDPI", typeof(long), new object[0], "getDPI answers int, not long")]
    [InlineData("copyToClipBoard", typeof(void), new object[] { 5 }, "copyToClipBoard takes (String)")]
    [InlineData("OpenYYBLogin", typeof(void), new object[] { 1L }, "OpenYYBLogin takes (int)")]
    [InlineData("clearCache", typeof(int), new object[0], "clearCache takes (String)")]
    public void CallsOutsideTheSignaturesThrow(string method, Type result, object[] args, string error)
    {
        // Calls the activity directly, since the typed methods of the platform classes could not
        // produce these mismatches.
        var e = Assert.Throws<AndroidCallException>(() => AndroidPlayer.CurrentActivity.Call(method, result, args));
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void BothLoginsAreRecordedAndAnsweredInTheNextFrameThroughGameMain()
    {
        ClientSettingsOverride("platform.login_uid", "player7");
        _f.Run("PlatformSDK.GetInstance():OpenLogin(rec) PlatformSDK.GetInstance():OpenYYBLogin(2, rec)");
        // Nothing may arrive inside the call itself: scripts can rely on the login call returning
        // before its callback runs.
        Assert.Empty(_f.Got());
        _f.Step();
        // The answers keep the order of the calls. OpenLogin reports login_type 0, while
        // OpenYYBLogin reports the 2 it was given; the uid comes from the overridden setting.
        Assert.Equal(["{\"code\":0,\"uid\":\"player7\",\"channel\":\"desktop\",\"login_type\":0}",
            "{\"code\":0,\"uid\":\"player7\",\"channel\":\"desktop\",\"login_type\":2}"], _f.Got());
        Assert.Equal(["OpenLogin", "OpenYYBLogin"], Desktop.Recorded.Select(r => r.Method));
        Assert.Contains("[android] OpenYYBLogin(2)", _f.Log);
    }

    private static void ClientSettingsOverride(string key, string value) => Client.Host.ClientSettings.Override(key, value);

    [Fact]
    public void TheChannelIdIsASettingAndOtherFunctionsAnswerEmpty()
    {
        ClientSettingsOverride("platform.channel_id", "store9");
        Assert.Equal("store9", WubDevice.Instance.GetChannelId());
        Assert.Equal("", PlatformSDK.Instance.CallPlatformFunc(PlatformSDK.ReportEvent, "game_load_start", ""));
        // The whole static list is compared, so it has to be empty when the test starts. Asking
        // for the channel id is recorded too, with two empty arguments.
        Assert.Equal([("getChannelId", "", ""), ("reportEvent2", "game_load_start", "")], PlatformSDK.Calls);
    }

    [Fact]
    public void NoticesAreKeptUntilUnscheduled()
    {
        // Notice 1 uses the form with four values and is removed again by its id. Notice 2 adds a
        // fifth value, 5, which must survive in the record compared below.
        _f.Run("n = NoticePush.New() n:scheduleNotification(1, 60, 'a', 'b') n:scheduleNotification(2, 90, 'c', 'd', 5) n:unscheduleNotification(1)");
        Assert.Equal([new ScheduledNotice(2, 90, "c", "d", 5)], Desktop.Notices.Values);
        _f.Run("n:unscheduleAllNotifications()");
        Assert.Empty(Desktop.Notices);
    }

    [Fact]
    public void TheDeviceIdIsMadeOncePerInstall()
    {
        // Set before the id is first asked for, here and in the test of kept ids.
        PlatformMsgHandler.privacyConfirm = true;
        string id = WubDevice.Instance.getDeviceId();
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The file holds the bare id; a trailing line break would already fail this comparison.
        Assert.Equal(id, File.ReadAllText(Path.Combine(_f.Writable, DesktopActivity.DeviceIdFile)));
        // A new run: the desktop side and the bridge's kept texts start afresh.
        Singleton<AndroidSide>.DestroyInstance();
        // With the singleton gone, the same 32 digits can only come from the file, which shows
        // that the id outlasts a run.
        Assert.Equal(id, WubDevice.Instance.getDeviceId());
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", true)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", false)]
    [InlineData("0123456789abcdef0123456789abcdeg", false)]
    [InlineData("0123456789abcdef", false)]
    public void AKeptDeviceIdIsUsedOnlyWhenItIs32LowerHexDigits(string kept, bool used)
    {
        PlatformMsgHandler.privacyConfirm = true;
        // Written before the first request, so the activity finds the file as if an earlier run
        // had left it.
        File.WriteAllText(Path.Combine(_f.Writable, DesktopActivity.DeviceIdFile), kept);
        string id = WubDevice.Instance.getDeviceId();
        Assert.Matches("^[0-9a-f]{32}$", id);
        // A kept text that fails the check is replaced by a new id, not repaired: the row in upper
        // case does not come back in lower case. The pattern above must hold for each row, used or
        // not.
        Assert.Equal(used, id == kept);
    }

    [Fact]
    public void DeviceFiguresAreTheDesktopsOwn()
    {
        WubDevice d = WubDevice.Instance;
        Assert.Equal((float)Screen.Width, d.getScreenSize().X);
        Assert.True(d.getDPI() > 0 && d.GetBatteryLevel() is >= 0 and <= 100);
        Assert.True(AndroidBridge.GetNumberOfCPUCores() == Environment.ProcessorCount);
        Assert.True(AndroidBridge.GetVailMemory() > 0 && AndroidBridge.GetSDCardAvailableSize() > 0 && AndroidBridge.CheckSDCardUsable());
        // The heap's figures are of one moment: in use and free make up its size.
        HeapFigures heap = HeapFigures.Take();
        Assert.True(heap.Allocated > 0 && heap.Free >= 0 && heap.Size == heap.Allocated + heap.Free, heap.ToString());
        Assert.Matches("^([0-9A-F]{2}:){5}[0-9A-F]{2}$", d.getMacAddress());
        d.CopyToClipBoard("copied text");
        Assert.Equal("copied text", d.GetTextFormClipBoard());
        PlatformSDK.Instance.CallPlatformFunc("DecryptFileData", "deciphered secret", "");
        // The log gives the length of a text and not the text: "copied text" has 11 characters and
        // "deciphered secret" has 17. The function's name and the empty last argument still appear
        // as they are.
        Assert.Contains("[android] copyToClipBoard(\"<11 characters>\")", _f.Log);
        Assert.Contains("[android] CallPlatformFunc(\"DecryptFileData\", \"<17 characters>\", \"\")", _f.Log);
        Assert.DoesNotContain("secret", _f.Log);
        _f.Scripts.Roots.WritePackaged("assets/a.txt", [1, 2, 3]);
        Assert.Equal([1, 2, 3], AndroidBridge.ReadBytesFromAssets("assets/a.txt"));
        // A path that climbs out of the packaged root answers null instead of throwing.
        Assert.Null(AndroidBridge.ReadBytesFromAssets("../a.txt"));
    }

    [Fact]
    public void OnlyHttpLinksOpenAndRestartQuitsAndStartsAgain()
    {
        WubDevice.Instance.jumpToLink("https://example.org/a b");
        WubDevice.Instance.OpenBowser("file:///etc/passwd");
        WubDevice.Instance.OpenBowser("http://example.org/");
        WubDevice.Instance.jumpToLink("; rm -rf /");
        // Of four links two get through, in call order. The space in the first becomes %20 in the
        // absolute form; the file link and the text that is no link never reach the hook.
        Assert.Equal(["https://example.org/a%20b", "http://example.org/"], _opened.Select(u => u.AbsoluteUri));
        Assert.Contains("link refused", _f.Log);
        WubDevice.Instance.RestartApp();
        // One step of the loop is enough for both effects: the restart hook has run exactly once
        // and the loop has quit.
        _f.Step();
        Assert.Equal(1, _restarts);
        Assert.True(_f.Loop.HasQuit);
    }

    [Fact]
    public void ClearCacheEmptiesOnlyTheWritableRootAndTheTemporaryFolder()
    {
        // Lies under the fixture's root but beside the writable folder, so clearing must refuse
        // it.
        string other = Path.Combine(_f.Scripts.Roots.Root, "other");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "keep.txt"), "x");
        _f.Scripts.Roots.WriteWritable("sub/f.txt", [1]);
        File.WriteAllText(Path.Combine(Application.TemporaryCachePath, "t.txt"), "x");
        Assert.Equal(-1, AndroidBridge.ClearCacheDir(other));
        // Being inside the writable folder is not enough: only a whole root is accepted, and a
        // subfolder is answered with -1 like a foreign folder.
        Assert.Equal(-1, AndroidBridge.ClearCacheDir(Path.Combine(_f.Writable, "sub")));
        Assert.False(Directory.Exists(Path.Combine(other, "..", "missing")));
        // The form without a path clears both folders, as the next checks show, and removes
        // subfolders along with their files.
        AndroidBridge.ClearCache();
        Assert.False(Directory.Exists(Path.Combine(_f.Writable, "sub")));
        Assert.Empty(Directory.GetFiles(Application.TemporaryCachePath));
        Assert.True(File.Exists(Path.Combine(other, "keep.txt")));
    }

    [Fact]
    public void ClearCacheLeavesTheFilesKeptForTheRunAndTheLogGoesOn()
    {
        string lockFile = _f.Scripts.Roots.WriteWritable("client.lock", []);
        _f.Scripts.Roots.WriteWritable("old.txt", [1]);
        // Has to come before the clearing, which spares only the paths already named; old.txt is
        // not named and goes.
        DesktopActivity.KeepWhenClearing(lockFile, _f.Scripts.Roots.ClientLogPath);
        Client.Diagnostics.VuskLog.Log("before clearing");
        AndroidBridge.ClearCache();
        Client.Diagnostics.VuskLog.Log("after clearing");

        // Sorted because the order in which a folder lists its files is not guaranteed.
        Assert.Equal(["client.lock", "client.log"], Directory.GetFiles(_f.Writable).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Contains("before clearing", _f.Log);
        Assert.Contains("after clearing", _f.Log);
    }

    [Fact]
    public void ServicesADesktopLacksAnswerLikeADeviceWithout()
    {
        _f.Run("SoundRecorder.GetInstance():StartRecord(rec, rec) ImagePicker.GetInstance():OpenCamera(rec)");
        _f.Run("loc = LocationService.GetInstance() loc:SetCallBack(rec) loc:_update()");
        _f.Step();
        // The location was asked for last but comes first, because _update calls back at once,
        // while the recorder and the picker answer in the step that follows.
        Assert.Equal(["0.0|0.0", "false|error|0", "false|"], _f.Got());
        // Both points are the same, so the distance must be exactly 0. The script compares it
        // itself and hands back a boolean.
        Assert.Equal(false, _f.Eval("loc:calcGPSDistance(Vector2.New(0, 0), Vector2.New(0, 0)) ~= 0"));
    }

    [Fact]
    public async Task ThePhotoLibraryCopiesThePickedImageIntoTheTemporaryFolder()
    {
        string picked = Path.Combine(_f.Scripts.Roots.Root, "holiday.JPG");
        File.WriteAllBytes(picked, DevServer.WebServer.TinyPng);
        DesktopActivity.PickImageFile = () => picked;
        _f.Run("ImagePicker.GetInstance():OpenPhotoLibrary(rec)");
        // The pick finishes outside the loop, so the test waits until its message is queued, for
        // 200 rounds of 5 ms at most. The step after it delivers the message.
        for (int i = 0; i < 200 && ObjectMessages.PendingCount == 0; i++) await Task.Delay(5);
        _f.Step();
        string got = Assert.Single(_f.Got());
        // The script gets a path relative to the temporary folder, with a leading slash and a new
        // name; the ending .JPG has become .jpg.
        Assert.StartsWith("true|/picked_", got);
        Assert.EndsWith(".jpg", got);
        // Skips the five characters of "true|", which leaves the path to append to the temporary
        // folder.
        Assert.True(File.Exists(Application.TemporaryCachePath + got[5..]));
    }

    [Theory]
    [InlineData(true, "/tmp/picked.png", null)]
    [InlineData(false, null, "could not be started")]
    public async Task TheSystemDialogIsReadOnBothPipesAndAFailedStartIsLogged(bool runnable, string? picked, string? logged)
    {
        // The dialogs are looked up on a Unix path.
        if (OperatingSystem.IsWindows()) return;
        string dir = Path.Combine(_f.Scripts.Roots.Root, "bin");
        Directory.CreateDirectory(dir);
        string dialog = Path.Combine(dir, "zenity");
        // A chatty dialog: far more on standard error than a pipe holds, then the answer.
        File.WriteAllText(dialog, "#!/bin/sh\nhead -c 300000 /dev/zero | tr '\\0' x >&2\necho /tmp/picked.png\n");
        // Without the execute bit the file is found but cannot be run, which gives the row with
        // the failed start.
        if (runnable) File.SetUnixFileMode(dialog, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string? path = Environment.GetEnvironmentVariable("PATH");
        Action<string>? log = DesktopActivity.Log;
        var lines = new List<string>();
        // The lock is there because lines may be logged from a thread other than the test's.
        DesktopActivity.Log = line => { lock (lines) lines.Add(line); };
        // Narrows the search to the one folder, so a dialog installed on the machine cannot open
        // in its place.
        Environment.SetEnvironmentVariable("PATH", dir);
        try
        {
            // Undrained, the dialog would block on its full pipe for good.
            string? result = await Task.Run(DesktopActivity.SystemFileDialog).WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(picked, result);
        }
        finally
        {
            // The path and the log hook belong to the whole process and must be put back even when
            // the check above fails.
            Environment.SetEnvironmentVariable("PATH", path);
            DesktopActivity.Log = log;
        }
        if (logged is null) Assert.Empty(lines);
        else Assert.Contains(lines, l => l.Contains(logged, StringComparison.Ordinal));
    }

    /// <summary>
    /// The smaller of the two ratios scales both sides: 400x300 into 200x200 gives min(200/400,
    /// 200/300) = 0.5, so 200x150. In the last row both ratios exceed 1 and the image keeps its
    /// size, as it is never enlarged.
    /// </summary>
    [Theory]
    [InlineData(400, 300, 200, 200, 200, 150)]
    [InlineData(300, 400, 200, 200, 150, 200)]
    [InlineData(100, 50, 800, 600, 100, 50)]
    public void ResizeFitsTheImageIntoBothSizes(int w, int h, int maxW, int maxH, int expectW, int expectH)
    {
        string temp = Application.TemporaryCachePath;
        // Three bytes for each pixel, matching the RedGreenBlue layout given to the writer.
        var pixels = new byte[w * h * 3];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7);
        using (var file = File.Create(Path.Combine(temp, "src.jpg")))
            new ImageWriter().WriteJpg(pixels, w, h, ColorComponents.RedGreenBlue, file, 90);

        // Both names are taken relative to the temporary folder, like the paths that the picker
        // hands to scripts.
        Assert.True(ImagePicker.Instance.ResizeJpegImage("/src.jpg", "/dst.jpg", maxW, maxH, 70));

        var info = StbImageSharp.ImageInfo.FromStream(File.OpenRead(Path.Combine(temp, "dst.jpg")))!.Value;
        Assert.Equal((expectW, expectH), (info.Width, info.Height));
    }

    [Fact]
    public void ResizeRefusesFilesOutsideTheTemporaryFolderAndNonImages()
    {
        // Exists and has the right ending, so only its content can cause the refusal.
        File.WriteAllText(Path.Combine(Application.TemporaryCachePath, "bad.jpg"), "text");
        Assert.False(ImagePicker.Instance.ResizeJpegImage("/bad.jpg", "/out.jpg", 10, 10, 50));
        Assert.False(ImagePicker.Instance.ResizeJpegImage("/../x.jpg", "/out.jpg", 10, 10, 50));
        // A refused call must not leave an output behind, not even an empty one.
        Assert.False(File.Exists(Path.Combine(Application.TemporaryCachePath, "out.jpg")));
    }

    /// <summary>
    /// The second row is one degree along the equator: with a radius of 6,371,000 m, 6371000 * pi /
    /// 180 is about 111,195 m. The margin of 1 m would not admit the larger equatorial radius,
    /// which gives about 111,319 m.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(0, 0, 0, 1, 111195)]
    [InlineData(31.2304, 121.4737, 39.9042, 116.4074, 1067312)]
    public void DistancesAreGreatCircleMetres(double lat1, double lon1, double lat2, double lon2, double metres)
    {
        Assert.InRange(DesktopActivity.GreatCircleMetres(lat1, lon1, lat2, lon2), metres - 1, metres + 1);
    }
}
