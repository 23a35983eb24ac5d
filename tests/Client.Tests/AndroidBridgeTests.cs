using System.Net;
using Client.Host;
using Client.Platform;
using Engine.Runtime;
using Platform;

namespace Client.Tests;

public sealed class AndroidBridgeTests : IDisposable
{
    private readonly PlatformFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheDeviceIdWaitsForConsentThenIsAskedOnce()
    {
        _f.Android.Answer("getOsType", "id-1");
        Assert.Equal("", AndroidBridge.GetDeviceId());
        Assert.Empty(_f.Android.Calls);
        PlatformMsgHandler.privacyConfirm = true;
        Assert.Equal("id-1", AndroidBridge.GetDeviceId());
        PlatformMsgHandler.privacyConfirm = false;
        Assert.Equal("id-1", WubDevice.Instance.getDeviceId());
        Assert.Equal(1, _f.Android.Count("getOsType"));
    }

    [Fact]
    public void AnEmptyMacIsAskedForAgainAndAFailedCallKeepsTheCache()
    {
        AndroidBridge.GetMacAddress();
        AndroidBridge.GetMacAddress();
        Assert.Equal(2, _f.Android.Count("getMacAddress"));
        _f.Android.Answer("getDeviceModel", "Phone X");
        Assert.Equal("Phone X", AndroidBridge.GetDeviceModel());
        _f.Android.Fail("getMacAddress");
        Assert.Throws<AndroidCallException>(AndroidBridge.GetMacAddress);
        Assert.Equal("Phone X", AndroidBridge.GetDeviceModel());
        Assert.Equal(1, _f.Android.Count("getDeviceModel"));
    }

    [Theory]
    [InlineData(1073741824L, 1024f)]
    [InlineData(1536L, 0.00146484375f)]
    [InlineData(0L, 0f)]
    public void MemoryCountsComeBackInMebibytes(long bytes, float mib)
    {
        _f.Android.Answer("getVailMemory", bytes).Answer("getNativeHeapSize", bytes);
        Assert.Equal(mib, AndroidBridge.GetVailMemory(), 6);
        Assert.Equal(mib, WubDevice.Instance.getNativeHeapSize(), 6);
        Assert.Equal(typeof(long), _f.Android.Calls[0].Result);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, false, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, false)]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    public void NetworkTestsReadReachabilityAndDoNotTellGenerationsApart(NetworkReachability state, bool wifi, bool carrier)
    {
        Application.InternetReachability = state;
        Assert.Equal(wifi, AndroidBridge.IsWifiConnected());
        Assert.Equal([carrier, carrier, carrier, carrier],
            [AndroidBridge.IsCarrierDataNetwork(), AndroidBridge.Is2GConnected(), AndroidBridge.Is3GConnected(), AndroidBridge.Is4GConnected()]);
        Assert.Empty(_f.Android.Calls);
    }

    [Fact]
    public void ScreenVectorsAskWidthFirstAndSystemInfoAsksNothing()
    {
        _f.Android.Answer("getScreenWidth", 1920f).Answer("getScreenHeight", 1080f)
            .Answer("getScreenMetricsWidth", 70f).Answer("getScreenMetricsHeight", 40f);
        Assert.Equal(new System.Numerics.Vector2(1920f, 1080f), WubDevice.Instance.getScreenSize());
        Assert.Equal(new System.Numerics.Vector2(70f, 40f), WubDevice.Instance.getScreenPhysicsSize());
        Assert.Equal(["getScreenWidth", "getScreenHeight", "getScreenMetricsWidth", "getScreenMetricsHeight"], _f.Android.Methods);
        Assert.Equal("android", WubDevice.Instance.getDeviceSystemInfo());
        Assert.Equal(4, _f.Android.Calls.Count);
    }

    [Fact]
    public void ClearCacheClearsTheWritableRootThenTheTemporaryFolderWhateverTheFirstAnswered()
    {
        _f.Android.Answer("clearCache", -1);
        AndroidBridge.ClearCache();
        Assert.Equal([Application.PersistentDataPath, Application.TemporaryCachePath], _f.Android.Calls.Select(c => (string)c.Args[0]!));
        Assert.Contains("ClearCache", _f.Log);
    }

    [Fact]
    public void RestartLogsThenCalls()
    {
        AndroidBridge.RestartApp();
        Assert.Equal(["restartApp"], _f.Android.Methods);
        Assert.Contains("RestartApp", _f.Log);
    }
}

public sealed class PlatformSdkTests : IDisposable
{
    private readonly PlatformFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ThePlatformClassesAreBoundUnderTheirLuaNames()
    {
        foreach (string name in new[] { "PlatformSDK", "NoticePush", "CSSleepManager", "WubDevice", "LocationService", "SoundRecorder", "ImagePicker",
                     "Singleton_PlatformSDK", "Singleton_LocationService", "Singleton_SoundRecorder", "Singleton_ImagePicker" })
            Assert.Equal("table", _f.Eval("type(" + name + ")"));
        Assert.Equal(true, _f.Eval("CSSleepManager.New == nil and CSSleepManager.GetInstance().IsWakeUp"));
        Assert.Equal(true, _f.Eval("PlatformSDK.GetInstance().Update == nil and PlatformSDK.ActivityMethod == nil and PlatformMsgHandler == nil"));
        Assert.Equal(true, _f.Eval("WubDevice.New() ~= WubDevice.GetInstance() and ImagePicker.New() ~= ImagePicker.GetInstance()"));
    }

    [Fact]
    public void CallPlatformFuncWithAFunctionAnswersEmptyAndCallsNothing()
    {
        _f.Android.Answer("CallPlatformFunc", "answer");
        Assert.Equal("", _f.Eval("PlatformSDK.GetInstance():CallPlatformFunc('getChannelId', '', function() end)"));
        Assert.Empty(_f.Android.Calls);
        Assert.Equal("answer", _f.Eval("PlatformSDK.GetInstance():CallPlatformFunc('getChannelId', '', '')"));
        Assert.Equal(true, _f.Eval("PlatformSDK.GetInstance():GetPlatForm()"));
        Assert.Equal("answer", WubDevice.Instance.GetChannelId());
    }

    [Fact]
    public async Task ALoginResultBeforeAnyLoginIsDroppedAndALaterOneReachesTheLatestFunction()
    {
        await Task.Run(() => FakeActivity.Post("LoginResult", "early"));
        _f.Step();
        _f.Run("PlatformSDK.GetInstance():OpenLogin(function(r) rec('first', r) end)");
        _f.Run("PlatformSDK.GetInstance():OpenYYBLogin(2.9, rec)");
        await Task.Run(() => FakeActivity.Post("LoginResult", "late"));
        _f.Step();
        Assert.Equal(["late"], _f.Got());
        Assert.Equal(["OpenLogin", "OpenYYBLogin"], _f.Android.Methods);
        Assert.Equal(2, _f.Android.Calls[1].Args[0]);
        Assert.Contains("OpenYYBLogin type = 2", _f.Log);
    }

    [Fact]
    public void OpenPayPassesItsSixteenValuesInOrderWithTheirTypes()
    {
        _f.Run("PlatformSDK.GetInstance():OpenPay('order', 1, 2, 3, 4.7, 5, 'a', 'b', 'c', 'd', 6.5, 'e', 'f', 'g', 'h', 'i')");
        _f.Run("PlatformSDK.GetInstance():setUserInfo(1, 2, 3, 'a', 'b', 'c', 'd', 4, 'e')");
        _f.Run("PlatformSDK.GetInstance():SendStatistic(7, 'stat') PlatformSDK.GetInstance():Logout('bye') PlatformSDK.GetInstance():OpenUserPanel()");
        object?[] pay = _f.Android.Calls[0].Args;
        Assert.Equal(new object?[] { "order", 1, 2, 3, 4, 5, "a", "b", "c", "d", 6.5f, "e", "f", "g", "h", "i" }, pay);
        Assert.Equal(new object?[] { 1, 2, 3, "a", "b", "c", "d", 4, "e" }, _f.Android.Calls[1].Args);
        Assert.Equal(["OpenPay", "setUserInfo", "SendStatistic", "Logout", "OpenUserPanel"], _f.Android.Methods);
    }

    [Fact]
    public void TheLoadCircleShowsLoadingText()
    {
        _f.Run("PlatformSDK.GetInstance():ShowLoadCircle(true) PlatformSDK.GetInstance():ShowLoadCircle(false)");
        Assert.Equal(["showProgress", "closeProgress"], _f.Android.Methods);
        Assert.Equal("Loading...", _f.Android.Calls[0].Args[0]);
    }

    [Fact]
    public void TheUserAddressIsTheLastIPv4UnicastOfTheInterfaces()
    {
        PlatformSDK.Instance.Interfaces = () =>
        [
            new InterfaceAddresses(true, [IPAddress.Parse("10.0.0.2"), IPAddress.Parse("fe80::1")]),
            new InterfaceAddresses(false, [IPAddress.Parse("10.9.9.9")]),
            new InterfaceAddresses(true, [IPAddress.Parse("192.168.1.7"), IPAddress.Parse("::1")]),
            new InterfaceAddresses(true, []),
        ];
        Assert.Equal("192.168.1.7", _f.Eval("PlatformSDK.GetInstance():GetUserIPAddress()"));
        PlatformSDK.Instance.Interfaces = () => [new InterfaceAddresses(true, [IPAddress.Parse("fe80::1")])];
        Assert.Equal("", PlatformSDK.Instance.GetUserIPAddress());
    }

    [Fact]
    public void AFailingActivityCallIsALuaError()
    {
        _f.Android.Fail("OpenUserPanel");
        Assert.Contains("OpenUserPanel failed on the Android side", _f.Scripts.PcallError("PlatformSDK.GetInstance():OpenUserPanel()"));
    }
}

public class MobileConfigPayloadTests
{
    [Theory]
    [InlineData("zaq_lua_start: T = 1 zaq_lua_endzaq_json_start:{\"a\":1}zaq_json_end", " T = 1 ", "{\"a\":1}")]
    [InlineData("zaq_json_start:{}zaq_json_endzaq_lua_start:zaq_lua_end", "", "{}")]
    [InlineData("zaq_lua_start:azaq_lua_endzaq_lua_start:bzaq_lua_end zaq_json_start:jzaq_json_endzaq_json_end", "a", "j")]
    [InlineData("zaq_lua_start:a zaq_lua_end", "a ", null)]
    [InlineData("zaq_lua_endzaq_lua_start:x zaq_json_start:zaq_json_end", null, "")]
    [InlineData("", null, null)]
    public void EachPartIsCutByItsOwnFirstMarkers(string reply, string? lua, string? json)
    {
        Check(lua, () => MobileConfigPayload.GetLuaPart(reply));
        Check(json, () => MobileConfigPayload.GetJsonPart(reply));

        static void Check(string? expected, Func<string> cut)
        {
            if (expected is null) Assert.Throws<FormatException>(cut);
            else Assert.Equal(expected, cut());
        }
    }
}

public sealed class PlatformBaseTests : IDisposable
{
    private readonly ClientHost _host = ClientHost.ForTests();

    public void Dispose()
    {
        Engine.Runtime.NativeWindow.Handle = 0;
        _host.Dispose();
    }

    [Fact]
    public void TheBaseAnswersConstantsAndForwardsCallsByName()
    {
        PlatformBase platform = new DummyPlatform();
        Assert.Equal(("platform.lua", false, ""), (platform.GetConfigFileName(), platform.QueryFlag(), platform.QueryText()));
        Assert.Null(platform.CallLuaFunction("f", []));
        platform.callByNameHandler = (name, args) => [name, args.Length];
        Assert.Equal(new object?[] { "f", 2 }, platform.CallLuaFunction("f", [1, 2]));
        Assert.Equal("", platform.CallPlatformFunc("x", "y", null));
    }

    [Fact]
    public void OffWindowsTheProcessWindowIsTheEnginesOwnAndIsKept()
    {
        // Windows enumerates its windows instead.
        if (OperatingSystem.IsWindows()) return;
        Engine.Runtime.NativeWindow.Handle = 42;
        Assert.Equal(42, PlatformBase.GetProcessWnd());
        Engine.Runtime.NativeWindow.Handle = 7;
        Assert.Equal(42, PlatformBase.GetProcessWnd());
        Assert.Equal(7, PlatformBase.GetProcessWnd(Environment.ProcessId));
        Assert.Equal(0, PlatformBase.GetProcessWnd(Environment.ProcessId + 1));
    }
}
