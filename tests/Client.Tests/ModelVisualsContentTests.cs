using System.IO.Compression;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Pack;

namespace Client.Tests;

/// <summary>The content of the models' own visuals: committed as the tool writes it, built into the bundles the model code loads.</summary>
public class ModelVisualsContentTests
{
    private static readonly Lazy<List<BuiltBundle>> s_built = new(() =>
    {
        Client.UI.UISchemas.RegisterAll();
        return BundleBuilder.Build(TestGame.GameDir, TextWriter.Null);
    });

    [Fact]
    public void The_committed_visual_assets_are_what_the_tool_writes()
    {
        foreach ((string relative, byte[] data) in VisualAssetsWriter.Files())
        {
            string committed = Path.Combine(TestGame.GameDir, relative);
            Assert.True(File.Exists(committed), $"{relative} is not committed; run Pack --write-models game");
            Assert.True(File.ReadAllBytes(committed).AsSpan().SequenceEqual(data), $"{relative} differs from what the tool writes");
        }
    }

    [Theory]
    [InlineData("model/auxTexture/commonTexture/CharacterShadowFadeout_png", "CharacterShadowFadeout")]
    [InlineData("model/auxTexture/commonTexture/Light_png", "Light")]
    public void Each_head_light_bundle_has_its_clamped_texture_as_main_asset(string name, string texture)
    {
        _ = new EngineLoop(new ManualClock());
        AssetBundle bundle = AssetBundle.LoadFromMemory(s_built.Value.Single(b => b.Name == name).Data, name)!;
        try
        {
            var main = Assert.IsType<Texture2D>(bundle.MainAsset);
            Assert.Equal((texture, TextureWrapMode.Clamp), (main.Name, main.WrapMode));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void The_monster_keeps_one_material_and_it_is_the_hand_written_burn_one()
    {
        BuiltBundle monster = s_built.Value.Single(b => b.Name == "model/monster/monster01/monster01");
        using var zip = new ZipArchive(new MemoryStream(monster.Data), ZipArchiveMode.Read);
        string[] materials = [.. zip.Entries.Select(e => e.FullName).Where(n => n.EndsWith(".mat.json", StringComparison.Ordinal))];
        Assert.Equal(["monster01_mat.mat.json"], materials);
        using var reader = new StreamReader(zip.GetEntry(materials[0])!.Open(), Encoding.UTF8);
        Assert.Contains("\"R9/ModelEffect/ModelBurn\"", reader.ReadToEnd());
    }

    [Fact]
    public void The_lantern_lamps_are_direct_children_sharing_one_glow_material()
    {
        _ = new EngineLoop(new ManualClock());
        const string name = "model/item/lantern01/lantern01";
        AssetBundle bundle = AssetBundle.LoadFromMemory(s_built.Value.Single(b => b.Name == name).Data, name)!;
        try
        {
            SceneObject lantern = Instantiation.Instantiate((Template)bundle.MainAsset!);
            Material?[] lamps = [.. Enumerable.Range(0, VisualAssetsWriter.LampCount).Select(i => lantern.Transform.Find("lamp" + i)!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial)];
            Assert.All(lamps, m => Assert.Same(lamps[0], m));
            Assert.Equal(VisualAssetsWriter.LampMaterial, lamps[0]!.Name);
            Assert.NotEqual(VisualAssetsWriter.LampMaterial, lantern.Transform.Find("beam")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
