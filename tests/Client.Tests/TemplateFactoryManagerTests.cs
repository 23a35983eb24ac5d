using Client.Assets;
using Client.Model;
using Engine.Core;
using Engine.Runtime;

namespace Client.Tests;

public class TemplateFactoryManagerTests : IDisposable
{
    private readonly TestRoots _roots = new();
    private readonly ManualClock _clock = new();
    private readonly EngineLoop _loop;
    private readonly TemplateFactoryManager _m;

    public TemplateFactoryManagerTests()
    {
        _loop = new EngineLoop(_clock);
        _m = TemplateFactoryManager.GetInstance();
    }

    public void Dispose() => _roots.Dispose();

    private void Wait(double seconds)
    {
        _clock.Advance(seconds);
        _loop.Step();
    }

    private TemplateFactory Factory(string key)
    {
        TemplateFactory f = _m.CreateTemplateFactory(key)!;
        f.SetTemplateObject(new SceneObject("template " + key));
        return f;
    }

    [Theory]
    [InlineData(59.0, false, false)]
    [InlineData(60.0, true, false)]
    [InlineData(49.0, false, true)]
    [InlineData(50.0, true, true)]
    public void An_unreferenced_factory_goes_with_its_spare_instances_after_the_cache_time(double idle, bool gone, bool sceneChange)
    {
        TemplateFactory factory = Factory("horse");
        SceneObject spare = _m.ProduceFromFactory("horse")!;
        _m.AddInstaceToPool("horse", spare);
        SceneObject template = factory.GetTemplateObject()!;
        Wait(idle);
        if (sceneChange) _m.SubCacheTimeAfterChangeScene();
        else _m.OnUpdate();
        _loop.Step();
        Assert.Equal(gone, _m.GetTemplateFactory("horse") is null);
        Assert.Equal(!gone, template.IsAlive());
        Assert.Equal(!gone, spare.IsAlive());
    }

    [Fact]
    public void Referenced_factories_stay_through_an_immediate_release_and_spare_instances_come_back_active()
    {
        TemplateFactory used = Factory("used");
        used.AddRef(7);
        Factory("idle");
        _m.ImmediateReleaseAllUnUsedFactory();
        Assert.Equal(["used"], _m.GetAllTemplateFactory().Keys);
        Assert.Equal(60f, _m.GetFactoryMaxCacheTime());

        SceneObject copy = _m.ProduceFromFactory("used")!;
        Assert.True(copy.ActiveSelf);
        _m.AddInstaceToPool("used", copy);
        _m.AddInstaceToPool("used", copy);
        Assert.True(copy.IsAlive());
        Assert.Equal((1, false, ModelRootManager.ModelInstancePoolName), (_m.GetModelInstancePool().Count, copy.ActiveSelf, copy.Transform.Parent!.Name));
        Assert.Same(copy, _m.GetInstaceFromPool("used"));
        Assert.Equal((true, null), (copy.ActiveSelf, copy.Transform.Parent));
        Assert.Null(_m.GetInstaceFromPool("used"));
        Assert.Null(_m.CreateTemplateFactory(""));
        Assert.Null(_m.ProduceFromFactory("none"));
    }

    [Theory]
    [InlineData(2, 3, true)]
    [InlineData(1, 2, false)]
    public void Leak_warnings_name_factories_with_three_references_or_more(int first, int second, bool warned)
    {
        foreach ((string key, int refs) in new[] { ("a", first), ("b", second) })
        {
            TemplateFactory f = Factory(key);
            for (int i = 0; i < refs; i++) f.AddRef(i);
        }
        _m.PrintWarningInfo();
        Assert.Equal(warned, _roots.LogText.Contains("TemplateFacotry reference count is too big, may be have object leak, check it!! refCount = 3, templateKey = b"));
        Assert.Equal(warned, _roots.LogText.Contains("Currently have 0 ModelObject Instance in use."));
        Assert.DoesNotContain("templateKey = a", _roots.LogText);
    }
}
