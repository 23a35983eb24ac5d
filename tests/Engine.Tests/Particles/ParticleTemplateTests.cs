/*
 * Checks how particle systems are read from JSON templates: which settings arrive, and how unknown
 * names are treated. Load wraps a list of fields in a small template, which is then instantiated
 * and inspected through the live components. An unknown module is an error that stops loading,
 * while an unknown field is reported through a warning callback and skipped.
 */
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Math;
using Engine.Particles;

namespace Engine.Tests.Particles;

public class ParticleTemplateTests : EngineTest
{
    /// <summary>
    /// The raw string starts with two dollar signs, so single braces are plain JSON and the doubled
    /// ones insert the fields. The renderer's values are fixed here and checked by the test that
    /// instantiates the template.
    /// </summary>
    private static Template Load(string fields) => new(TemplateReader.Parse(Encoding.UTF8.GetBytes($$"""
        { "version": 1, "root": { "id": 1, "name": "fx", "components": [
            { "type": "ParticleSystem", "fields": { {{fields}} } },
            { "type": "ParticleSystemRenderer", "fields": { "renderMode": "Stretch", "sortingOrder": 3, "lengthScale": 1.5 } } ] } }
        """), "fx"), "fx");

    [Fact]
    public void A_template_sets_every_module_and_copies_keep_them()
    {
        // Bursts are listed out of order on purpose, as they must come back sorted. In the key
        // texts the first number is the time, followed by the colour or the alpha.
        Template template = Load("""
            "randomSeed": 42, "main.duration": 2, "main.loop": false, "main.startDelay": 0.25, "main.startLifetime": 1.5,
            "main.startColor": [1, 0, 0, 0.5], "main.simulationSpace": "World", "main.maxParticles": 64,
            "emission.rateOverTime": 4, "emission.bursts": ["0.5 3", "0 2"],
            "shape.shapeType": "Box", "shape.boxSize": [1, 2, 3],
            "velocityOverLifetime.enabled": true, "velocityOverLifetime.y": { "keys": [[0, 1], [1, 3]] },
            "colorOverLifetime.enabled": true, "colorOverLifetime.colorKeys": ["0 1 1 1", "1 0 0 1"], "colorOverLifetime.alphaKeys": ["0 1", "1 0"],
            "sizeOverLifetime.enabled": true, "sizeOverLifetime.size": { "keys": [[0, 0], [1, 2]] },
            "rotationOverLifetime.enabled": true, "textureSheetAnimation.enabled": true, "textureSheetAnimation.numTilesX": 4
            """);
        SceneObject root = Instantiation.Instantiate(template);
        // The copy is cloned from the live object, not from the template, so the loop below covers
        // both routes.
        SceneObject copy = Instantiation.Instantiate(root);
        foreach (SceneObject obj in new[] { root, copy })
        {
            ParticleSystem ps = obj.GetComponent<ParticleSystem>()!;
            // Most of these are written under main but read through the system's own shortcuts, so
            // both have to reach the same value.
            Assert.Equal((42u, 2f, false, 0.25f, 1.5f, 64), (ps.randomSeed, ps.duration, ps.loop, ps.startDelay, ps.startLifetime, ps.main.maxParticles));
            Assert.Equal(new Color(1f, 0f, 0f, 0.5f), ps.main.startColor);
            Assert.Equal(ParticleSystemSimulationSpace.World, ps.main.simulationSpace);
            var bursts = new ParticleBurst[2];
            Assert.Equal(2, ps.emission.GetBursts(bursts));
            Assert.Equal([(0f, 2), (0.5f, 3)], bursts.Select(b => (b.time, b.count)));
            Assert.Equal((ParticleSystemShapeType.Box, 3f), (ps.shape.shapeType, ps.shape.boxSize.Z));
            // Halfway between the keys 1 and 3 is 2.
            Assert.Equal(2f, ps.velocityOverLifetime.y.Evaluate(0.5f), 3);
            // Halfway from white to blue is (0.5, 0.5, 1), and alpha falls from 1 to 0, giving
            // 0.5.
            Assert.Equal(new Color(0.5f, 0.5f, 1f, 0.5f), ps.colorOverLifetime.color.Evaluate(0.5f));
            Assert.Equal(2f, ps.sizeOverLifetime.size.Evaluate(1f));
            Assert.True(ps.rotationOverLifetime.enabled);
            Assert.Equal(4, ps.textureSheetAnimation.numTilesX);
            ParticleSystemRenderer r = obj.GetComponent<ParticleSystemRenderer>()!;
            Assert.Equal((ParticleSystemRenderMode.Stretch, 3, 1.5f), (r.renderMode, r.sortingOrder, r.lengthScale));
        }
        // Playing on awake: the copy's curves are its own.
        Assert.NotSame(root.GetComponent<ParticleSystem>()!.sizeOverLifetime.size, copy.GetComponent<ParticleSystem>()!.sizeOverLifetime.size);
        Assert.True(root.GetComponent<ParticleSystem>()!.isPlaying);
    }

    /// <summary>
    /// The message has to name both the module and the component type, so that whoever wrote the
    /// template can find the field.
    /// </summary>
    [Theory]
    [InlineData("\"noise.strength\": 1", "'noise'")]
    [InlineData("\"subEmitters.enabled\": true", "'subEmitters'")]
    public void The_reader_refuses_a_module_particle_systems_do_not_have(string field, string named)
    {
        var error = Assert.Throws<AssetBundleFormatException>(() => Load(field));
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
        Assert.Contains("ParticleSystem", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// One field has a known module and an unknown name, the other has no module at all; each gives
    /// one warning and parsing still completes.
    /// </summary>
    [Fact]
    public void An_unknown_field_of_a_known_module_is_only_ignored()
    {
        var warnings = new List<string>();
        TemplateReader.Parse(Encoding.UTF8.GetBytes("""{ "version": 1, "root": { "id": 1, "components": [ { "type": "ParticleSystem", "fields": { "main.colour": 1, "speed": 2 } } ] } }"""), "fx", warnings.Add);
        Assert.Equal(2, warnings.Count);
    }
}
