/*
 * Checks that state set through static names during one ClientHost does not reach the next. Each
 * test changes values inside a using block, whose end disposes the host, and only then creates a
 * second host and reads the same names. That order matters, because disposing the first host is
 * the reset being tested.
 */
using Client.Fx;
using Client.Host;
using Client.Platform;
using Client.Update;
using Platform;

namespace Client.Tests;

/// <summary>What one run's host set through the static names is gone in the next host: its teardown is the reset.</summary>
public sealed class RunStateTests
{
    [Fact]
    public void TheNextHostStartsFromTheDefaultsBehindEveryName()
    {
        using (ClientHost.ForTests())
        {
            ClientInfo.config_url = "http://127.0.0.1:1/config";
            ClientInfo.thread_stack_size = 1024;
            ClientInfo.DevConfigUrl = "http://127.0.0.1:2/config";
            // These two flags are set opposite to the defaults asserted below (false and true); a
            // value equal to its default would pass without any reset.
            PlatformMsgHandler.privacyConfirm = true;
            PlatformMsgHandler.is_pop_window = false;
            wubClientProxy.mPaused = true;
            wubClientProxy.mGCDelayTime = 1;
            FxManager.mIsOnlyChangeSceneRelease = true;
            FxManager.Clock = static () => 5f;
            UpdateDevice.RestartOverride = static () => { };
            CSSleepManager.GetInstance().canCheck = true;
        }

        using ClientHost next = new();
        Assert.Equal((null, 8192000, null), (ClientInfo.config_url, ClientInfo.thread_stack_size, ClientInfo.DevConfigUrl));
        Assert.Equal((false, true), (PlatformMsgHandler.privacyConfirm, PlatformMsgHandler.is_pop_window));
        Assert.Equal((false, wubClientProxy.DefaultGCDelayTime), (wubClientProxy.mPaused, wubClientProxy.mGCDelayTime));
        Assert.False(FxManager.mIsOnlyChangeSceneRelease);
        // A delegate is checked by calling it: the replaced clock would return exactly 5.
        Assert.NotEqual(5f, FxManager.Clock());
        Assert.Null(UpdateDevice.RestartOverride);
        Assert.False(CSSleepManager.GetInstance().canCheck);
    }

    [Fact]
    public void TheEndOfARunPutsTheAndroidSideBackAndForgetsItsKeptTexts()
    {
        var fake = new FakeActivity().Answer("getDeviceModel", "model-a");
        using (ClientHost host = ClientHost.ForTests())
        {
            host.Add<AndroidSide>();
            AndroidPlayer.CurrentActivity = fake;
            Assert.Equal("model-a", AndroidBridge.GetDeviceModel());
            // The bridge keeps the first text it read, so changing the fake's answer has no effect
            // while this host lives.
            fake.Answer("getDeviceModel", "model-b");
            Assert.Equal("model-a", AndroidBridge.GetDeviceModel());
        }

        using ClientHost next = new();
        Assert.IsType<DesktopActivity>(AndroidPlayer.CurrentActivity);
        // The same fake now answers model-b; a text kept from the first run would still give
        // model-a.
        AndroidPlayer.CurrentActivity = fake;
        Assert.Equal("model-b", AndroidBridge.GetDeviceModel());
    }
}
