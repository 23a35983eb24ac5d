using Client.Assets;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Client.Tests;

public class SyncResLoaderTests
{
    private static string Png(int w, int h, byte r)
    {
        var t = new Texture2D(w, h);
        t.SetPixels32(Enumerable.Repeat(new Engine.Math.Color32(r, 10, 20, 255), w * h).ToArray());
        return Convert.ToBase64String(t.EncodeToPNG());
    }

    private static BundleFixture Fixture()
    {
        var pngs = new List<(string, byte[])>
        {
            ("bundles/tex/main/bundle.json", "{ \"main\": \"pic\" }"u8.ToArray()),
            ("bundles/tex/main/pic.png", Convert.FromBase64String(Png(4, 4, 200))),
            ("bundles/mat/stone/bundle.json", "{ \"main\": \"stone\" }"u8.ToArray()),
            ("bundles/mat/stone/stone.mat.json", "{ \"values\": { \"_Color\": [ 1, 0, 0, 1 ] } }"u8.ToArray()),
            ("packaged/misc/icon.png", Convert.FromBase64String(Png(2, 2, 100))),
            ("bundles/anim/hero/bundle.json", "{}"u8.ToArray()),
            ("bundles/anim/hero/wave.anim.json", "{ \"length\": 1, \"tracks\": [] }"u8.ToArray()),
            ("bundles/anim/hero/hero.controller.json", "{ \"states\": [ \"idle\", \"wave\" ] }"u8.ToArray()),
            ("packaged/misc/textures/default.png", Convert.FromBase64String(Png(2, 2, 50))),
        };
        return new BundleFixture([], editGame: dir =>
        {
            foreach ((string path, byte[] data) in pngs)
            {
                string full = Path.Combine(dir, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllBytes(full, data);
            }
        });
    }

    [Fact]
    public void Bundles_open_from_the_packaged_copy_and_a_missing_one_warns()
    {
        using BundleFixture f = Fixture();
        AssetBundle bundle = SyncResLoader.LoadBundle("tex/main")!;
        Assert.Equal("tex/main", bundle.BundleName);
        bundle.Unload(false);
        Assert.Null(SyncResLoader.LoadBundle("tex/none"));
        Assert.Contains("SyncResLoader: Load AssetBundle Failed. filePath = /assetbundle/android/tex/none", f.Roots.LogText);
        Assert.Null(SyncResLoader.LoadBundle("../../outside"));
    }

    [Fact]
    public void Clips_and_controllers_come_from_their_bundle_and_misses_warn_with_their_own_texts()
    {
        using BundleFixture f = Fixture();
        Assert.Equal(("wave", 1f), (SyncResLoader.LoadAnimationClipFromBundle("wave", "anim/hero")?.Name, SyncResLoader.LoadAnimationClipFromBundle("wave", "anim/hero")!.Length));
        // Another kind of asset under the name is no clip.
        Assert.Null(SyncResLoader.LoadAnimationClipFromBundle("hero", "anim/hero"));
        Assert.Null(SyncResLoader.LoadAnimationClipFromBundle("wave", "anim/none"));

        Animator animator = new SceneObject("hero").AddComponent<Animator>();
        Assert.True(SyncResLoader.LoadAnimationControllerFromBundle("hero", "anim/hero", ref animator));
        Assert.Equal(("hero", "idle"), (animator.RuntimeAnimatorController?.Name, animator.CurrentStateName));
        Assert.False(SyncResLoader.LoadAnimationControllerFromBundle("wave", "anim/hero", ref animator));
        Assert.Contains("SyncResLoader: LoadAnimationClipFromBundle can't find a AnimatorController. filePath = anim/hero", f.Roots.LogText);
        Assert.False(SyncResLoader.LoadAnimationControllerFromBundle("hero", "anim/none", ref animator));
        Assert.Contains("SyncResLoader: LoadAnimationClipFromBundle Failed. filePath = anim/none", f.Roots.LogText);
        // Each call closed its bundle again.
        Assert.Null(AssetBundle.FindOpen("anim/hero"));
    }

    [Fact]
    public void Bundle_textures_and_materials_are_served_from_the_common_tables()
    {
        using BundleFixture f = Fixture();
        Texture2D texture = SyncResLoader.LoadTextureFromBundle("tex/main")!;
        Assert.Equal((4, 4), (texture.Width, texture.Height));
        f.Step(3);
        Assert.Null(Engine.Assets.AssetBundle.FindOpen("tex/main"));
        Assert.True(texture.IsAlive());
        Assert.Same(texture, SyncResLoader.LoadTextureFromBundle("tex/main"));

        Material shared = SyncResLoader.LoadMaterialFromBundle("mat/stone")!;
        Material copy1 = SyncResLoader.LoadMaterialFromBundle("mat/stone", true)!;
        Material copy2 = SyncResLoader.LoadMaterialFromBundle("mat/stone", true)!;
        Assert.NotSame(copy1, copy2);
        Assert.NotSame(shared, copy1);
        Assert.Equal(shared.Color, copy1.Color);
        Assert.Same(shared, SyncResLoader.LoadMaterialFromBundle("mat/stone"));
        Assert.Null(SyncResLoader.LoadMaterialFromBundle("mat/none"));
        Assert.Contains("SyncResLoader: LoadMaterialFromBundle Failed. filePath = mat/none", f.Roots.LogText);
    }

    [Fact]
    public void Loose_textures_are_sixteen_bit_unless_asked_and_a_missing_one_is_the_cached_fallback()
    {
        using BundleFixture f = Fixture();
        Texture2D icon = SyncResLoader.LoadTexture("icon.png")!;
        Assert.Equal(("icon.png", TextureFormat.RGB565, false), (icon.Name, icon.Format, icon.IsReadable));
        Assert.Same(icon, SyncResLoader.LoadTexture("icon.png", true));
        Texture2D full = SyncResLoader.LoadTexture("textures/default.png", true)!;
        Assert.Equal(TextureFormat.RGBA32, full.Format);

        Texture2D missing = SyncResLoader.LoadTexture("nothing.png")!;
        Assert.Same(full, missing);
        Assert.Same(missing, SyncResLoader.LoadTexture("other.png"));
        Assert.Null(SyncResLoader.LoadTexture("none.png", false, "none-either.png"));
        Assert.Contains("SyncResLoader: Load Texture Failed. filePath = /misc/none-either.png", f.Roots.LogText);
    }
}
