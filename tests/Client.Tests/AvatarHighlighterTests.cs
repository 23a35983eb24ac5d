using System.Globalization;
using Client.Model.Render;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Client.Tests;

public sealed class AvatarHighlighterTests : IDisposable
{
    private readonly ModelAidsFixture _f = new();

    public void Dispose() => _f.Dispose();

    private (AvatarHighlighterHelper Helper, RenderTexture Target) OnAvatarCamera(int side, int iterations)
    {
        var obj = new SceneObject("avatarCam");
        Camera cam = obj.AddComponent<Camera>();
        var target = new RenderTexture(side, side, 24) { Name = "avatar" };
        cam.TargetTexture = target;
        AvatarHighlighterHelper helper = obj.AddComponent<AvatarHighlighterHelper>();
        helper.Init(target, new Color(1f, 0f, 0f, 1f), iterations, 0.65f, 0.25f, 0.3f);
        return (helper, target);
    }

    [Theory]
    [InlineData(512, 128)]
    [InlineData(510, 127)]
    public void The_blur_buffers_are_a_quarter_of_each_side(int side, int buffer)
    {
        (AvatarHighlighterHelper helper, _) = OnAvatarCamera(side, 1);
        Assert.Equal((buffer, buffer), (helper.blurBuffer1!.Width, helper.blurBuffer1.Height));
        Assert.Equal((buffer, buffer), (helper.blurBuffer2!.Width, helper.blurBuffer2.Height));
        Assert.Equal(TextureWrapMode.Clamp, helper.blurBuffer1.wrapMode);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Shader.GetGlobalColor("_Outline"));
        Assert.Equal(0.3f, AvatarHighlighterHelper.BlurMaterial.GetFloat("_Intensity"));
    }

    [Theory]
    [InlineData(0, "", 1)]
    [InlineData(1, "1>2@0.65", 2)]
    [InlineData(3, "1>2@0.65 2>1@0.9 1>2@1.15", 2)]
    [InlineData(4, "1>2@0.65 2>1@0.9 1>2@1.15 2>1@1.4", 1)]
    public void The_blur_ping_pongs_with_a_spreading_offset_and_the_last_buffer_is_cut_onto_the_target(int iterations, string passes, int result)
    {
        (AvatarHighlighterHelper helper, RenderTexture target) = OnAvatarCamera(256, iterations);
        var seen = new List<string>();
        RenderTexture b1 = helper.blurBuffer1!, b2 = helper.blurBuffer2!;
        string Name(Texture? t) => ReferenceEquals(t, b1) ? "1" : ReferenceEquals(t, b2) ? "2" : ReferenceEquals(t, target) ? "T" : "?";
        _f.Backend.ClearBlits();
        _f.Frame();
        List<string> blits = _f.Backend.Blits.Where(b => b.Material is not null && b.Material.Shader.Name.StartsWith("Hidden/Highlighted/", StringComparison.Ordinal))
            .Select(b => $"{Name(b.Source)}>{Name(b.Destination)}:{b.Material!.Shader.Name}:{b.Pass}").ToList();
        Assert.Equal("T>1:" + AvatarHighlighterHelper.BlitShaderName + ":0", blits[0]);
        List<string> blurs = blits.Skip(1).Take(iterations).ToList();
        Assert.All(blurs, b => Assert.Contains(AvatarHighlighterHelper.BlurShaderName, b, StringComparison.Ordinal));
        foreach (string spread in passes.Split(' ', StringSplitOptions.RemoveEmptyEntries)) seen.Add(spread);
        Assert.Equal(seen.Select(s => s[..3]), blurs.Select(b => b[..3]));
        if (iterations > 0)
            Assert.Equal(float.Parse(seen[^1][4..], CultureInfo.InvariantCulture), AvatarHighlighterHelper.BlurMaterial.GetFloat("_OffsetScale"), 4);
        string r = result.ToString(CultureInfo.InvariantCulture);
        Assert.Equal([$"{r}>T:{AvatarHighlighterHelper.CutShaderName}:0", $"{r}>T:{AvatarHighlighterHelper.CutShaderName}:1"], blits.Skip(1 + iterations));
        Assert.Same(result == 1 ? b1 : b2, AvatarHighlighterHelper.CutMaterial.GetRenderTexture("_MainTex"));
    }

    [Fact]
    public void Without_init_the_helper_removes_itself_after_the_first_render()
    {
        var obj = new SceneObject("cam");
        obj.AddComponent<Camera>();
        AvatarHighlighterHelper helper = obj.AddComponent<AvatarHighlighterHelper>();
        _f.Frame(2);
        Assert.False(helper.IsAlive());
    }

    [Fact]
    public void Disabling_gives_the_buffers_back_and_destroying_drops_the_shared_materials()
    {
        (AvatarHighlighterHelper helper, _) = OnAvatarCamera(128, 1);
        int inUse = RenderTexture.TemporaryCounts.InUse;
        helper.Enabled = false;
        Assert.Equal(inUse - 2, RenderTexture.TemporaryCounts.InUse);
        Assert.Null(helper.blurBuffer1);
        helper.Enabled = true;
        Assert.Equal(32, helper.blurBuffer2!.Width);
        Material blur = AvatarHighlighterHelper.BlurMaterial;
        EngineObject.DestroyImmediate(helper);
        Assert.False(blur.IsAlive());
        Assert.Equal(inUse - 2, RenderTexture.TemporaryCounts.InUse);
        Assert.NotSame(blur, AvatarHighlighterHelper.BlurMaterial);
    }

    [Fact]
    public void Lua_initialises_the_helper_on_an_avatar_camera_and_tunes_its_fields()
    {
        var obj = new SceneObject("avatarCam");
        Camera cam = obj.AddComponent<Camera>();
        var target = new RenderTexture(256, 256, 24) { Name = "avatar" };
        cam.TargetTexture = target;
        _f.Lua.State.SetGlobal("cam", obj);
        _f.Lua.State.SetGlobal("target", target);
        object?[] r = _f.Lua.Run("""
            local h = cam:AddComponent(AvatarHighlighterHelper.GetClassType())
            h.downsampleFactor = 2
            h:Init(target, Color.New(0, 1, 0, 1), 2, 0.5, 0.5, 0.7)
            return h.iterations, h.blurIntensity, h.downsampleFactor
            """);
        Assert.Equal([2.0, 0.7, 2.0], r.Select(v => v is long l ? (double)l : v is double d ? Math.Round(d, 4) : v));
        Assert.Equal(128, obj.GetComponent<AvatarHighlighterHelper>()!.blurBuffer1!.Width);
    }
}
