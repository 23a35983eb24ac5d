using System.Numerics;
using Client.UI.Framework;
using Engine.Core;
using Engine.Runtime;
using Engine.UI;

namespace Client.Tests;

public class OrientationTests : IDisposable
{
    private readonly EngineLoop _loop = new(new ManualClock());

    public OrientationTests() => OrientationManager.DestroyInstance();

    public void Dispose()
    {
        OrientationManager.DestroyInstance();
        GC.SuppressFinalize(this);
    }

    private sealed class Watcher : IOrientationWatcher
    {
        public readonly List<bool> Seen = [];
        public void OnOrientationChanged(bool isPortrait) => Seen.Add(isPortrait);
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(720, 1280, true)]
    [InlineData(800, 800, false)]
    public void Portrait_means_narrower_than_high(int w, int h, bool portrait)
    {
        Screen.SetMetrics(w, h, 0);
        OrientationManager m = OrientationManager.Instance;
        Assert.True(m.isKnown);
        Assert.Equal(portrait, m.isPortrait);
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);
        Assert.False(Screen.AutorotateToPortrait);
        Assert.True(Screen.AutorotateToLandscapeRight);
    }

    [Fact]
    public void With_the_host_running_a_window_that_turns_portrait_is_seen()
    {
        Screen.SetMetrics(1280, 720, 0);
        OrientationManager.DestroyInstance();
        using var host = new HostFixture();
        OrientationManager m = OrientationManager.Instance;
        var w = new Watcher();
        m.RegisterWatcher(w, false);
        Assert.NotNull(m.checkTask);

        Screen.SetMetrics(720, 1280, 0);
        host.Step(2);

        Assert.True(m.isPortrait);
        Assert.Equal([true], w.Seen);
        m.portraitChangeCheck = false;
        Assert.Null(m.checkTask);
        Screen.SetMetrics(1280, 720, 0);
        host.Step(2);
        Assert.True(m.isPortrait);
    }

    [Fact]
    public void Watchers_are_told_once_at_registration_and_on_every_change()
    {
        Screen.SetMetrics(1280, 720, 0);
        OrientationManager m = OrientationManager.Instance;
        var w = new Watcher();
        m.RegisterWatcher(w, true);
        m.RegisterWatcher(w, true);
        Assert.Equal([false], w.Seen);
        Assert.Single(m.watchers);

        m.CheckPortrait();
        Screen.SetMetrics(720, 1280, 0);
        m.CheckPortrait();
        m.UnregisterWatcher(w);
        Screen.SetMetrics(1280, 720, 0);
        m.CheckPortrait();
        Assert.Equal([false, true], w.Seen);
    }

    [Fact]
    public void An_adapt_component_applies_the_layout_of_the_orientation()
    {
        Screen.SetMetrics(720, 1280, 0);
        var so = new SceneObject("panel");
        RectTransform rt = so.AddComponent<RectTransform>();
        var adapter = new OrientationRectTransformAdapter { target = rt };
        adapter.Record(rt, isPortrait: false);
        rt.SizeDelta = new Vector2(300, 500);
        rt.AnchoredPosition = new Vector2(5, 6);
        adapter.Record(rt, isPortrait: true);
        rt.SizeDelta = Vector2.Zero;
        so.SetActive(false);
        OrientationAdaptBehaviour behaviour = so.AddComponent<OrientationAdaptBehaviour>();
        behaviour.rectTransformAdapters.Add(adapter);

        so.SetActive(true);

        Assert.Equal(new Vector2(300, 500), rt.SizeDelta);
        Assert.Equal(new Vector2(5, 6), rt.AnchoredPosition);
        Assert.False(adapter.IsSameConfig());
    }

    [Fact]
    public void Removing_same_config_adapters_keeps_only_those_that_differ_and_z_counts()
    {
        var so = new SceneObject("o");
        OrientationAdaptBehaviour b = so.AddComponent<OrientationAdaptBehaviour>();
        b.RemoveSameConfigAdapters();
        var same = new OrientationRectTransformAdapter();
        var zOnly = new OrientationRectTransformAdapter();
        zOnly.portraitConfig.anchoredPosition = new Vector3(0, 0, 1);
        b.rectTransformAdapters.AddRange([same, zOnly, new OrientationRectTransformAdapter()]);

        b.RemoveSameConfigAdapters();

        Assert.Equal([zOnly], b.rectTransformAdapters);
    }
}
