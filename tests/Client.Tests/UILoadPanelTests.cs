using Client.Diagnostics;
using Client.Host;
using Client.UI;
using Client.UI.Framework;
using Engine.Assets;
using Engine.Core;
using Text = Client.UI.Widgets.Text;

namespace Client.Tests;

/// <summary>The loading panel on its real template, stepped by the engine.</summary>
public sealed class UILoadPanelTests : IDisposable
{
    private readonly ClientLua _lua = new();
    private readonly List<string> _log = [];
    private readonly UILoadPanel _panel;

    public UILoadPanelTests()
    {
        UISchemas.RegisterAll();
        UIManager.ResetInstance();
        UILoadPanel.DestroyInstance();
        VuskLog.MessageLogged += OnLog;
        string file = Path.Combine(GameFolder(), "bundles", "ugui", "uiprefab", "first_loading_view", "first_loading_view_f2", "first_loading_view_f2.template.json");
        var template = new Template(TemplateReader.Parse(File.ReadAllBytes(file), UILoadPanel.ViewTemplate), UILoadPanel.ViewTemplate);
        _panel = UILoadPanel.Instance;
        _panel.AdoptView(Instantiation.Instantiate(template));
        _panel.Init();
    }

    public void Dispose()
    {
        VuskLog.MessageLogged -= OnLog;
        _panel.Destroy();
        UIManager.ResetInstance();
        _lua.Dispose();
    }

    private void OnLog(string message)
    {
        if (message.Contains("[KeyPath]", StringComparison.Ordinal)) lock (_log) _log.Add(message);
    }

    private static string GameFolder()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !Directory.Exists(Path.Combine(dir, "game", "packaged"))) dir = Path.GetDirectoryName(dir);
        return Path.Combine(dir ?? throw new DirectoryNotFoundException("game"), "game");
    }

    private string Percent => _panel.jinduTxt!.text;

    [Fact]
    public void The_bar_steps_by_five_then_one_hundredth_and_lands_on_its_target()
    {
        _panel.ResetProcessbar();
        _panel.SetProcess(0.5f);
        var seen = new List<float>();
        for (int i = 0; i < 40 && _panel.Progress < 0.5f; i++)
        {
            _lua.Step(1, 0.06);
            seen.Add(_panel.Progress);
        }
        float[] expected = [.. Enumerable.Range(1, 9).Select(k => 0.01f + 0.05f * k), 0.47f, 0.48f, 0.49f, 0.5f];
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 4);
        Assert.Equal("50%", Percent);

        // Below the step interval nothing moves.
        _panel.SetProcess(0.6f);
        _lua.Step(1, 0.04);
        Assert.Equal(0.5f, _panel.Progress, 4);

        _panel.SetProcess(1.2f);
        _lua.Step(5, 0.06);
        Assert.Equal(0.5f, _panel.Progress, 4);
        Assert.False(_panel.IsProcessEnd);

        _panel.SetProcess(1f);
        _lua.Step(30, 0.06);
        Assert.True(_panel.IsProcessEnd);
        Assert.Equal("100%", Percent);
        Assert.Single(_log, l => l.Contains("[KeyPath] Loading Process 100% Finish!", StringComparison.Ordinal));
    }

    [Fact]
    public void Update_tips_take_over_the_percentage_until_a_direct_value()
    {
        _panel.ResetProcessbar();
        _panel.ShowUpdateTips("1M/2M");
        _panel.SetProcess(0.3f);
        _lua.Step(3, 0.06);
        Assert.Equal("1M/2M", Percent);
        _panel.SetProcessValue(0.25f);
        Assert.Equal("25%", Percent);
    }

    [Theory]
    [InlineData(0, "0.00")]
    [InlineData(1_572_864, "1.50")]
    [InlineData(5_242_880, "5.00")]
    public void The_download_dialog_shows_megabytes_with_two_decimals(int bytes, string mb)
    {
        bool? answer = null;
        _panel.ShowConfirmUpdateButton(true, bytes, a => answer = a);
        Assert.Equal("你当前未使用Wifi，是否使用手机流量下载资源? (约" + mb + "MB)", _panel.confirmTxt!.text);
        Assert.True(_panel.confirmPanel!.ActiveSelf);
        _panel.cancelBtn!.onClick.Invoke();
        Assert.Equal(false, answer);
        Assert.False(_panel.confirmPanel.ActiveSelf);
    }

    [Fact]
    public void The_restart_dialog_has_its_own_cancel()
    {
        bool? update = null, restart = null;
        _panel.ShowConfirmUpdateButton(true, 1, a => update = a);
        _panel.ShowConfirmRestartButton(true, a => restart = a);
        Assert.False(_panel.cancelBtn!.SceneObject.ActiveSelf);
        Assert.Equal("取 消", _panel.cancelBtnTxt!.text);
        _panel.cancelBtn.onClick.Invoke();
        Assert.Equal((null, false), (update, restart));
        _panel.ShowConfirmRestartButton(true, a => restart = a);
        _panel.confirmBtn!.onClick.Invoke();
        Assert.Equal(true, restart);
    }

    [Fact]
    public void Cancelling_the_clear_cache_dialog_resumes_the_host_without_clearing()
    {
        Text link = _panel.clearCacheTxt!;
        Assert.Equal("一键清理", link.text);
        Assert.False(link.SceneObject.ActiveSelf);
        _panel.OnClearCacheClicked();
        Assert.True(wubClientProxy.mPaused);
        // The panel animates while the host is paused.
        _panel.SetProcess(0.2f);
        _lua.Step(2, 0.06);
        Assert.True(_panel.Progress > 0.01f);
        _panel.cancelBtn!.onClick.Invoke();
        Assert.False(wubClientProxy.mPaused);
        Assert.Contains(_log, l => l.Contains("[KeyPath]UILoadPanel confirm clear cache result False", StringComparison.Ordinal));
    }

    [Fact]
    public void The_panel_lives_on_the_normal_layer_and_a_destroyed_one_is_replaced()
    {
        Assert.Null(UIManager.Instance.GetUILayerParentNode(2));
        Assert.True(_panel.view!.ActiveSelf);
        Assert.Equal(UILoadPanel.ObjectName, _panel.view.Transform.Parent!.Name);
        _panel.Destroy();
        UILoadPanel next = UILoadPanel.Instance;
        Assert.NotSame(_panel, next);
        Assert.False(next.IsShowComplete);
    }

    [Fact]
    public void The_start_up_state_waits_for_the_panel_and_leaves_once()
    {
        using var roots = new TestRoots();
        roots.Host.Add(_panel);
        Client.Update.UpdateMain.DestroyInstance();
        Client.Update.UpdateMain main = Client.Update.UpdateMain.Instance;
        main.Init();
        var quits = new List<string>();
        void OnQuit(string m)
        {
            if (m == "Quit State: ShowLoadingPanel") quits.Add(m);
        }
        VuskLog.MessageLogged += OnQuit;
        try
        {
            _panel.IsShowComplete = false;
            _panel.IsProcessEnd = true;
            main.SwitchToFirstState();
            Assert.False(_panel.IsProcessEnd);
            for (int i = 0; i < 3; i++) main.Update(0.02f);
            Assert.Equal("ShowLoadingPanel", main.CurrentStateName);
            _panel.IsShowComplete = true;
            for (int i = 0; i < 3; i++) main.Update(0.02f);
            Assert.NotEqual("ShowLoadingPanel", main.CurrentStateName);
            Assert.Single(quits);
        }
        finally
        {
            VuskLog.MessageLogged -= OnQuit;
            Client.Update.UpdateMain.DestroyInstance();
        }
    }

    [Fact]
    public void Scripts_drive_the_panel_through_its_class()
    {
        object?[] r = _lua.Run("""
            local p = UILoadPanel.Instance
            p:ShowTips("hello")
            p:SetProcessValue(0.5)
            p:HideLoadingInfo()
            p.IsProcessEnd = true
            return p:ReadLoadingModuleString("no_such_key", "fallback"), p.IsShowComplete, p.IsProcessEnd
            """);
        Assert.Equal(["fallback", true, true], r);
        Assert.Equal("hello", _panel.tipTxt!.text);
        Assert.Equal("50%", Percent);
        Assert.True(_panel.tipTxt.SceneObject.ActiveSelf);
    }
}
