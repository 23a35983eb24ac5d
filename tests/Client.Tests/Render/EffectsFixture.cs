/*
 * Prepares the scene in which the effect tests run. The constructor builds on the model fixture in
 * order: shaders first, then the manifest, then the templates and materials placed in the resource
 * cache. A test then asks for a ready model, starts an effect on it and calls Frame to move time
 * on. Some of the state is static, so every fixture has to be disposed before the next one is
 * built.
 */
using System.Numerics;
using System.Text;
using Client.Assets;
using Client.Model;
using Client.Model.Render;
using Client.Render;
using Engine.Assets;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Client.Tests.Render;

/// <summary>
/// The model fixture with what the effects read: every model material carries "_intensity", a
/// one-mesh prop ("item/lamp"), a two-material hero ("npc/twin"), a cached dissolve material
/// ("misc/dissolve") and frames of a chosen length.
/// </summary>
internal sealed class EffectsFixture : IDisposable
{
    public const string Lamp = "item/lamp";
    public const string Twin = "npc/twin";
    public const string DissolvePath = "misc/dissolve";

    public readonly ModelFixture F = new();
    /// <summary>
    /// Public so that tests can check that effects change copies and leave this cached material as
    /// it was.
    /// </summary>
    public readonly Material Dissolve;

    public EffectsFixture()
    {
        // The frame list is static and would carry over from one test to the next, so it is
        // cleared here and again on disposal.
        BlinkObjectCustomFrame.ResetFrameList();
        foreach (string name in (string[])[BlinkObjectRimLight.RimLightShaderName, WaveFadeObject.WaveShaderName, MotionGhost2.SoulShaderName, MyAvatar.MaskShaderName])
        {
            // The effects find their shaders by name. All of them get the same plain lit program,
            // so tests can check which shader is used but not how it looks.
            ShaderManager.Instance.AddShader(new Shader(name, RenderState.Opaque, ShaderProgram.Lit));
        }
        F.HeroMaterial.SetFloat(ShaderManager.IntensityId, 1f);
        // In the interpolated strings a doubled brace stands for one, so the six at the end close
        // the last entry, the bundle list and the root.
        string manifest = "{\"bundles\": {"
            + $"\"model/{ModelFixture.Hero}\": {{\"dependencies\": [\"{ModelFixture.HeroAnim}\"], \"md5\": \"\"}}, "
            + $"\"{ModelFixture.HeroAnim}\": {{\"dependencies\": [], \"md5\": \"\"}}, "
            + $"\"model/{Twin}\": {{\"dependencies\": [\"{ModelFixture.HeroAnim}\"], \"md5\": \"\"}}, "
            + $"\"model/{Lamp}\": {{\"dependencies\": [], \"md5\": \"\"}}, "
            + $"\"model/{ModelFixture.Crate}\": {{\"dependencies\": [], \"md5\": \"\"}}}}}}";
        F.Models.SetManifest(AssetBundleManifest.Parse(Encoding.UTF8.GetBytes(manifest), "model"));
        ModelResourceManager cache = ModelResourceManager.instance;
        cache.SetResCache(LampTemplate(), ResType.Object, Lamp, 4);
        SceneObject twin = ModelFixture.HeroTemplate(F.HeroMaterial);
        var second = new Material(Shader.Find(Shader.StandardName)!) { Name = "twin_cloth", Color = new Color(0f, 0f, 1f, 1f) };
        // This material is not a copy of the hero's, so it needs its own intensity value.
        second.SetFloat(ShaderManager.IntensityId, 1f);
        // Slot 0 shares the hero's material and slot 1 has its own, so tests can tell whether an
        // effect handles every slot.
        twin.GetComponentInChildren<SkinnedMeshRenderer>(true)!.SharedMaterials = [F.HeroMaterial, second];
        cache.SetResCache(twin, ResType.Object, Twin, 2);
        Dissolve = new Material(Shader.Find(Shader.StandardName)!) { Name = "dissolve" };
        cache.AddCommMaterial(DissolvePath, Dissolve);
    }

    public static SceneObject LampTemplate()
    {
        var root = new SceneObject("lamp");
        var part = new SceneObject("glass");
        part.Transform.SetParent(root.Transform);
        part.AddComponent<MeshFilter>().Mesh = new Mesh("glass") { Vertices = [Vector3.Zero, Vector3.One] };
        var material = new Material(Shader.Find(Shader.StandardName)!) { Name = "glass" };
        material.SetFloat(ShaderManager.IntensityId, 1f);
        part.AddComponent<MeshRenderer>().SharedMaterial = material;
        // Switched off like a stored template; it is the copies that get shown.
        root.SetActive(false);
        return root;
    }

    public ModelObject Ready(int sceneKey, string res = ModelFixture.Hero) => F.Ready(sceneKey, res: res);

    /// <summary>One host frame of <paramref name="seconds"/>: the engine's steps, then the models'.</summary>
    public void Frame(double seconds = 0.02, int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            // One engine step per turn, not count steps at once, because the models must update
            // between steps. Delayed callbacks are flushed last, so they see models that are
            // already updated for this frame.
            F.Lua.Step(1, seconds);
            TemplateFactoryManager.Instance.OnUpdate();
            F.Models.UpdateAllModels();
            F.Models.FlushDelayCallBackModels();
        }
    }

    /// <summary>The model's drawn materials: its main renderer's current ones.</summary>
    public static Material?[] Current(ModelObject model) => model.GetCurrentMaterialsRaw();

    /// <summary>
    /// Reads the first slot only, even for a model with two materials.
    /// </summary>
    public static float Intensity(ModelObject model) => Current(model)[0]!.GetFloat(ShaderManager.IntensityId);

    public string Log => F.Log;

    public void Dispose()
    {
        BlinkObjectCustomFrame.ResetFrameList();
        F.Dispose();
    }
}
