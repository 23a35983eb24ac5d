using System.Text;
using Client.Platform;
using Client.Update;
using DevServer;

namespace Client.Tests;

/// <summary>The first-run web log and the log upload against a loopback server that keeps its requests.</summary>
public sealed class PlatformHttpTests : IDisposable
{
    private readonly PlatformFixture _f = new();
    private readonly WebServer _server = new();

    public PlatformHttpTests()
    {
        _server.Start();
        Client.Net.HttpAccessor.DestroyInstance();
        Client.Net.HttpAccessor.Instance.Start();
        ResService.Instance.OpenInfoDataBase();
        ClientInfo.DitchName = "tests";
        PlatformMsgHandler.privacyConfirm = true;
        _f.Android.Answer("getOsType", "uid 1");
    }

    public void Dispose()
    {
        _server.Dispose();
        Client.Net.HttpAccessor.Instance.OnDestroy();
        Client.Net.HttpAccessor.DestroyInstance();
        ResService.Instance.CloseDB();
        ResService.DestroyInstance();
        _f.Dispose();
    }

    private void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 1000 && !done(); i++)
        {
            Thread.Sleep(2);
            _f.Step();
            Client.Net.HttpAccessor.Instance.OnUpdate();
        }
        Assert.True(done(), _f.Log);
    }

    [Fact]
    public void TheWebLogIsOneEscapedGetPerInstallAndSuccessNeedsAnAnswer()
    {
        ClientInfo.plat_url_device_static = _server.BaseUrl + "/echo";
        PlatformMsgHandler.WebLog();
        Assert.True(ResService.Instance.IsWebLogInitLoadingDone());
        Assert.DoesNotContain("PlatformMsgHandler WebLog success", _f.Log);
        StepUntil(() => _f.Log.Contains("PlatformMsgHandler WebLog success", StringComparison.Ordinal));

        WebRequestRecord get = Assert.Single(_server.Requests);
        string model = Uri.EscapeDataString(WubDevice.Instance.getDeviceModel());
        Assert.Equal(("GET", "/echo", "ditch_name=tests&client_uid=uid%201&client_type=" + model + "&ac=init_loading"), (get.Method, get.Path, get.Query));

        PlatformMsgHandler.WebLog();
        Assert.Contains("PlatformMsgHandler WebLog log before", _f.Log);
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void AFailedWebLogIsNotRepeatedAndNotLoggedAsSuccess()
    {
        ClientInfo.plat_url_device_static = _server.BaseUrl + "/status/500";
        PlatformMsgHandler.WebLog();
        StepUntil(() => _f.Log.Contains("HttpManager::AsyncHttpResponse", StringComparison.Ordinal));
        Assert.True(ResService.Instance.IsWebLogInitLoadingDone());
        Assert.DoesNotContain("PlatformMsgHandler WebLog success", _f.Log);
    }

    [Fact]
    public void TheLogUploadPostsTheFormAndThePreviousLogOncePerRun()
    {
        ClientInfo.upLoad_clientLog_url = _server.BaseUrl + "/upload";
        ClientInfo.upLoad_last_clientLog_flag = true;
        File.WriteAllText(Path.Combine(_f.Writable, PlatformMsgHandler.LastClientLog), "previous run's log");
        Engine.Runtime.Application.InternetReachability = Engine.Runtime.NetworkReachability.ReachableViaCarrierDataNetwork;

        _f.Run("WubDevice.GetInstance():PostUploadLog('player one')");
        _f.Run("WubDevice.GetInstance():PostUploadLog('again')");
        StepUntil(() => _server.RequestCount >= 1);

        WebRequestRecord post = Assert.Single(_server.Requests);
        Assert.Equal("POST", post.Method);
        Assert.StartsWith("multipart/form-data", post.Header("content-type"));
        string body = post.BodyText;
        string[] order = ["appName", "appVersion", "client_uid", "deviceInfo", "ditch_name", "fileType", "game", "netType", "problemMsg", "platUserName", "clientLog"];
        int[] at = order.Select(n => body.IndexOf("name=\"" + n + "\"", StringComparison.Ordinal)).ToArray();
        Assert.All(at, i => Assert.True(i >= 0, body));
        Assert.Equal(at.Order(), at);
        foreach (string value in new[] { "zaq_game", "uid 1", "tests", "2g", "log upload", "player one", "previous run's log", "wubgame" })
            Assert.Contains(value, body);
        Assert.Equal(1, _f.Scripts.Count("upload log ===> StartPostUpload"));
    }

    [Fact]
    public void TheUploadSwitchOffSendsNothing()
    {
        ClientInfo.upLoad_last_clientLog_flag = false;
        _f.Handler.StartPostUpload("x");
        Assert.Contains("upload log ===> False Open", _f.Log);
        Assert.False(PlatformMsgHandler.is_upload_last_log);
    }
}
