using Client.Fx;
using Engine.Rendering;

namespace Client.Tests;

/// <summary>Effect templates loaded from bundles the content tool built, with the textures their materials share.</summary>
public sealed class FxTemplateLoadTests : IDisposable
{
    private static readonly byte[] Png = ImageCodec.EncodePng(new Engine.Math.Color32[4], 2, 2, true);

    private readonly BundleFixture _f;

    public FxTemplateLoadTests()
    {
        // No host component: the fix-up runs on the batch manager's object (the fixture's fresh host has no hooks).
        var files = new List<(string, string)>();
        foreach (string effect in new[] { "first", "twice", "broken", "plain" })
            files.Add(($"effects/{effect}.json", $$"""{ "version": 1, "root": { "id": 1, "name": "{{effect}}" } }"""));
        foreach (string material in new[] { "m1", "m2", "m3" })
            files.Add(($"effects/assets/{material}.mat.json", """{ "shader": "R9/Default" }"""));
        _f = new BundleFixture(files, editGame: game =>
        {
            File.WriteAllBytes(Path.Combine(game, "effects/assets/t.png"), Png);
        });
        FxManager fx = FxManager.GetInstance();
        fx.Effects.m_info = Table("""
            {"first.prefab": ["m1.mat"], "twice.prefab": ["m2.mat", "m3.mat"], "broken.prefab": ["m1.mat", "missing.mat"],
             "plain.prefab": ["m3.mat"], "m1.mat": ["t.png"], "m2.mat": ["t.png"], "m3.mat": []}
            """);
        fx.EffectMaterials.m_info = FxManager.ParseTable<FxManager.EffectMatTable>("""
            {"m_info": {"m1.mat": {"maintext": "t.png"}, "m2.mat": {"maintext": "t.png", "masktext": "t.png"}, "m3.mat": {"flowtex": "t.png"}}}
            """).m_info;
    }

    private static Dictionary<string, List<string>> Table(string json) =>
        FxManager.ParseTable<FxManager.EffectTable>("{\"m_info\": " + json + "}").m_info;

    public void Dispose() => _f.Dispose();

    private FxManager Fx => FxManager.GetInstance();

    private void Load(string name, int weight)
    {
        Assert.True(Fx.RequestTemplate(name, null, weight, "", 6));
        _f.StepUntil(() => !Fx.IsLoading(name) && !Fx.IsPreloading(name));
    }

    [Fact]
    public void ALoadLowersASharedTextureOnceHoweverManyMaterialsBindIt()
    {
        Load("first.prefab", 0);
        Assert.Equal(1, Fx.ShareTextureRef("t.png"));
        Texture2D shared = Fx.GetShareTexture("t.png")!;
        // Two materials and two roles bind the texture that the request raised once.
        Load("twice.prefab", 1);
        Assert.True(Fx.HasTemplate("twice.prefab"));
        Assert.Equal(1, Fx.ShareTextureRef("t.png"));
        Fx.ClearUnusedShareTextures();
        Assert.Same(shared, Fx.GetShareTexture("t.png"));
    }

    [Fact]
    public void AnInvalidBatchGivesItsRaisesBackAndALaterRequestLoadsAnew()
    {
        Load("first.prefab", 0);
        Load("broken.prefab", 1);
        Assert.False(Fx.HasTemplate("broken.prefab"));
        Assert.Equal(1, Fx.ShareTextureRef("t.png"));
        Assert.Contains("effect broken.prefab not loaded: invalid batch", _f.Roots.LogText);
        Assert.True(Fx.RequestTemplate("broken.prefab", null, 1, "", 6));
    }

    [Fact]
    public void AMaterialWithoutARoleForTheTextureGetsOnlyItsOwnRoles()
    {
        Load("plain.prefab", 1);
        Assert.True(Fx.HasTemplate("plain.prefab"));
        // m3 takes the texture as its flow texture only; nothing else shared it, so it is shared at 0.
        Assert.Equal(0, Fx.ShareTextureRef("t.png"));
    }
}
