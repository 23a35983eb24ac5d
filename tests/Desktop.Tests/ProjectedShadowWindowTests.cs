using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Desktop.Tests;

/// <summary>
/// A character's projected shadow on the GPU, built as the character shadow builds it: an
/// orthographic camera films the caster's silhouette with the raw model shader into a render
/// texture, and a projector on the same object multiplies the ground beneath towards the shadow
/// colour, fading along its depth, after a head light screened over the same ground, and leaves
/// a roof between the light and the caster alone.
/// </summary>
[Collection(VirtualScreen.InProcessWindow)]
public sealed class ProjectedShadowWindowTests
{
    private const int Width = 320, Height = 240;
    private const int Terrain = 14, User = 15;

    private static Shader ModelShader(string name) => MeshMaterialWindowTests.ModelShader(name);

    // The packaged falloff: opaque at the projector's near end, fading smoothly to nothing at its far end.
    private static Texture2D FadeOut()
    {
        var texture = new Texture2D(64, 8);
        var pixels = new Color32[64 * 8];
        for (int i = 0; i < pixels.Length; i++)
        {
            float t = 1f - i % 64 / 63f;
            pixels[i] = new Color32(255, 255, 255, (byte)MathF.Round(t * t * (3f - 2f * t) * 255f));
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        texture.WrapMode = TextureWrapMode.Clamp;
        return texture;
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_projected_shadow_darkens_the_ground_on_the_lights_far_side(bool skinned)
    {
        InProcessWindow.SkipWithoutScreen();
        using var window = new InProcessWindow(Width, Height, "projected shadow");
        (FrameRenderer renderer, EngineLoop loop) = (window.Renderer, window.Loop);
        // Looking straight down on the ground: 6 high, 8 wide.
        var camObject = new SceneObject("cam");
        camObject.Transform.Position = new Vector3(0f, 10f, 0f);
        camObject.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        Camera cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3f;
        cam.CullingMask = ~0;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0f, 0f, 0f, 1f);

        var ground = new SceneObject("ground") { Layer = Terrain };
        ground.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Plane(8f);
        var grey = new Material(ShaderFormat.Load(ModelVisualsWindowTests.Flat, "flat.shader"));
        grey.SetColor("_Color", new Color(0.6f, 0.6f, 0.6f, 1f));
        ground.AddComponent<MeshRenderer>().SharedMaterial = grey;

        // A roof between the light and the post, in the silhouette's way: it takes no shadow.
        var roof = new SceneObject("roof") { Layer = Terrain };
        roof.Transform.Position = new Vector3(-2f, 3.7f, 0f);
        roof.Transform.LocalScale = new Vector3(0.05f, 1f, 0.05f);
        roof.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Plane(8f);
        roof.AddComponent<MeshRenderer>().SharedMaterial = grey;

        // The caster: a post 1.8 high in dark clothes (its vertex colours), on the layer the shadow camera films.
        var caster = new SceneObject("caster") { Layer = User };
        caster.Transform.Position = new Vector3(0f, 0.9f, 0f);
        caster.Transform.LocalScale = new Vector3(0.5f, 1.8f, 0.5f);
        Mesh post = PrimitiveMeshes.Cube();
        post.Colors = [.. Enumerable.Repeat(new Color32(30, 25, 20, 255), post.VertexCount)];
        var white = new Material(ShaderFormat.Load(ModelVisualsWindowTests.Flat, "flat.shader"));
        if (skinned)
        {
            // Skinned as the characters are: one bone, the post's own transform.
            post.BoneWeights = [.. Enumerable.Range(0, post.VertexCount).Select(_ => new BoneWeight { boneIndex0 = 0, weight0 = 1f })];
            post.BindPoses = [Matrix4x4.Identity];
            var body = new SceneObject("body") { Layer = User };
            body.Transform.SetParent(caster.Transform, false);
            SkinnedMeshRenderer skin = body.AddComponent<SkinnedMeshRenderer>();
            skin.SharedMesh = post;
            skin.Bones = [caster.Transform];
            skin.RootBone = caster.Transform;
            skin.SharedMaterial = white;
        }
        else
        {
            caster.AddComponent<MeshFilter>().Mesh = post;
            caster.AddComponent<MeshRenderer>().SharedMaterial = white;
        }

        // The light stands up and to the left: the shadow falls to the right.
        var holder = new SceneObject("ChildCamProjector");
        holder.Transform.Position = new Vector3(-3f, 4.9f, 0f);
        Vector3 look = new Vector3(0f, 0.9f, 0f) - holder.Transform.Position;
        holder.Transform.Rotation = Rotation.LookRotation(look, Vector3.UnitY);
        Camera shadowCam = holder.AddComponent<Camera>();
        Projector projector = holder.AddComponent<Projector>();
        shadowCam.ClearFlags = CameraClearFlags.SolidColor;
        shadowCam.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        shadowCam.CullingMask = 1 << User;
        shadowCam.Orthographic = true;
        shadowCam.SetReplacementShader(ModelShader("raw_model.shader"), "");
        shadowCam.Enabled = false;
        projector.Orthographic = true;
        projector.IgnoreLayers = ~(1 << Terrain);
        shadowCam.OrthographicSize = projector.OrthographicSize = 5f;
        shadowCam.NearClipPlane = projector.NearClipPlane = 0.1f;
        shadowCam.FarClipPlane = projector.FarClipPlane = 20f;
        RenderTextureFormat format = SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.RGB565) ? RenderTextureFormat.RGB565 : RenderTextureFormat.ARGB32;
        // As wide as a character's shadow is made: the camera and the projector share the aspect.
        const float Aspect = 1.7f;
        shadowCam.SetAspect(Aspect);
        projector.AspectRatio = Aspect;
        RenderTexture silhouette = RenderTexture.GetTemporary(512, (int)(512 / Aspect), 0, format);
        silhouette.wrapMode = TextureWrapMode.Clamp;
        silhouette.filterMode = FilterMode.Bilinear;
        shadowCam.TargetTexture = silhouette;
        var shadow = new Material(ModelShader("projector_multiply.shader"));
        shadow.SetTexture("_ShadowTex", (Texture)silhouette);
        shadow.SetTexture("_FalloffTex", FadeOut());
        // As the character shadow sets it: the depth of the caster's bounds nearest the light (5
        // from the light less its 0.93 radius), of the projector's 0.1 to 20.
        shadow.SetFloat("_ShadowStart", (5f - 0.93f - 0.1f) / 19.9f);
        shadow.SetColor("_Color", new Color(0.45f, 0.45f, 0.5f, 1f));
        projector.Material = shadow;

        // A head light over the same ground, enabled after the shadow: the shadow still shows in its pool.
        var light = new Material(ModelShader("projector_light.shader"));
        light.SetTexture("_ShadowTex", ModelVisualsWindowTests.Filled(4, (_, _) => new Color32(255, 255, 255, 255)));
        light.SetTexture("_FalloffTex", ModelVisualsWindowTests.Filled(4, (_, _) => new Color32(255, 255, 255, 255)));
        light.SetFloat("_intensity", 1f);
        light.SetColor("_Color", new Color(0.4f, 0.4f, 0.4f, 1f));
        var lamp = new SceneObject("HeadLight3D");
        lamp.Transform.Position = new Vector3(0f, 6f, 0f);
        lamp.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        Projector headLight = lamp.AddComponent<Projector>();
        headLight.Orthographic = true;
        headLight.OrthographicSize = 4f;
        headLight.FarClipPlane = 10f;
        headLight.IgnoreLayers = ~(1 << Terrain);
        headLight.Material = light;

        loop.Step(0.02f);
        shadowCam.Render();
        renderer.RenderSingle(cam);
        var pixels = new Color32[Width * Height];
        Assert.True(renderer.ReadPixels(null, new RectInt(0, 0, Width, Height), pixels));
        renderer.Present();
        Color32 At(float x, float z) => pixels[(int)((z / 3f + 1f) / 2f * Height) * Width + (int)((x / 4f + 1f) / 2f * Width)];

        // The ground just past the post's foot on the far side takes the shadow at full strength
        // less its fall-off; beside the post and on the light's side the ground takes only the
        // head light (0.6 screened with 0.4: 0.76).
        Color32 shaded = At(1.2f, 0f), lit = At(-1.2f, 0f), beside = At(1.2f, 1.2f), over = At(-2f, 0f);
        Assert.True(lit.r is > 185 and < 205 && beside.r == lit.r && over.r == lit.r, $"ground on the light's side {lit}, beside the shadow {beside}, the roof {over}");
        Assert.True(shaded.r + 60 < lit.r, $"ground in the shadow {shaded}, on the light's side {lit}");
        Assert.DoesNotContain(window.Logs, l => l.Contains("did not compile", StringComparison.Ordinal));
    }
}
