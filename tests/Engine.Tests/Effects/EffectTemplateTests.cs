/*
 * Checks that effect components take their fields from JSON templates and that EffectResources
 * finds templates by path. Read turns JSON text into a Template, Instantiation builds objects from
 * it, and AssertFields compares them with the values in Source. The resource test works in a
 * temporary folder and sets the static EffectResources.Folder, which it has to put back
 * afterwards.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Effects;
using Engine.Rendering;

namespace Engine.Tests.Effects;

public class EffectTemplateTests : EngineTest
{
    /// <summary>
    /// The values here are repeated in AssertFields, so a change to one needs the same change in
    /// the other.
    /// </summary>
    private const string Source = """
        { "version": 1, "root": { "id": 1, "name": "fx", "components": [
            { "type": "AutoDestruct", "fields": { "lifeTime": 3, "smoothDestroyTime": 0.5 } },
            { "type": "UvScroll", "fields": { "speed": [0.5, -1] } },
            { "type": "Billboard", "fields": { "lookAtCamera": true, "fixedUp": true, "spinSpeed": 45 } },
            { "type": "SpriteFactory", "fields": { "tilesX": 4, "tilesY": 2, "sprites": ["idle 0 4 8 loop", "hit 4 4 12 once"], "spriteIndex": 1 } },
            { "type": "CurveAnimation", "fields": { "delay": 0.5, "duration": 2, "loop": true,
                "position.name": "fx", "position.curve": { "keys": [[0, 0], [1, 1]] }, "position.value": [0, 2, 0, 0] } },
            { "type": "TrailRenderer", "fields": { "time": 0.75, "startWidth": 0.5, "endWidth": 0.1, "minVertexDistance": 0.2, "emitting": false } } ],
          "children": [ { "id": 2, "name": "piece", "components": [ { "type": "DetachFromParent", "fields": { "enabled": false } } ] } ] } }
        """;

    private static Template Read(string json, string name = "fx") => new(TemplateReader.Parse(Encoding.UTF8.GetBytes(json), name), name);

    private static void AssertFields(SceneObject fx)
    {
        AutoDestruct ad = fx.GetComponent<AutoDestruct>()!;
        Assert.Equal((3f, 0.5f), (ad.LifeTime, ad.SmoothDestroyTime));
        Assert.Equal(new Vector2(0.5f, -1f), fx.GetComponent<UvScroll>()!.Speed);
        Billboard b = fx.GetComponent<Billboard>()!;
        Assert.Equal((true, true, 45f), (b.LookAtCamera, b.FixedUp, b.SpinSpeed));
        SpriteFactory s = fx.GetComponent<SpriteFactory>()!;
        Assert.Equal((4, 2, 1), (s.TilesX, s.TilesY, s.SpriteIndex));
        Assert.Equal(["idle 0 4 8 loop", "hit 4 4 12 once"], s.SpriteTexts);
        CurveAnimation c = fx.GetComponent<CurveAnimation>()!;
        Assert.Equal((0.5f, 2f, true), (c.Delay, c.Duration, c.Loop));
        // The name comes from the "position.name" field, which shows that the dotted keys reach
        // the channel inside the component.
        Assert.True(c.HasCurveInfo("fx"));
        Assert.Equal(new Vector4(0, 2, 0, 0), c.PositionChannel.Value);
        TrailRenderer t = fx.GetComponent<TrailRenderer>()!;
        Assert.Equal((0.75f, 0.5f, 0.1f, 0.2f, false), (t.time, t.startWidth, t.endWidth, t.minVertexDistance, t.emitting));
        Assert.False(fx.Transform.GetChild(0).SceneObject.GetComponent<DetachFromParent>()!.Enabled);
    }

    [Fact]
    public void Effect_components_read_from_a_template_and_copies_of_a_copy_keep_them()
    {
        SceneObject fx = Instantiation.Instantiate(Read(Source));
        AssertFields(fx);
        // The source here is the live object, not the template, so this covers copying component
        // fields from one object to another.
        AssertFields(Instantiation.Instantiate(fx));
    }

    [Fact]
    public void A_malformed_sprite_makes_the_template_wrong()
    {
        // Read runs outside the assertion: parsing must still succeed, and the error must come
        // only when the sprite text is turned into a component.
        Template t = Read(Source.Replace("\"hit 4 4 12 once\"", "\"hit four\""));
        Assert.ThrowsAny<Exception>(() => Instantiation.Instantiate(t));
    }

    [Fact]
    public void Built_in_effects_load_from_code_or_from_their_folder_and_unsafe_names_load_nothing()
    {
        string dir = Path.Combine(Path.GetTempPath(), "effects-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "spark.json"), Source);
            File.WriteAllText(Path.Combine(dir, "sub", "ring.json"), Source);
            File.WriteAllText(Path.Combine(dir, "broken.json"), "{ \"root\": 3 }");
            // This file really exists one level above the folder, so the null for
            // "Effect/../outside" below shows that the name was refused, not that the file was
            // missing.
            File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir)!, "outside.json"), Source);
            EffectResources.Folder = dir;
            Template spark = EffectResources.Load("Effect/spark")!;
            // A second load gives back the same Template instance, so callers share it.
            Assert.Same(spark, EffectResources.Load("Effect/spark"));
            Assert.NotNull(EffectResources.Load("Effect/sub/ring"));

            var coded = new Template(new TemplateNode { Id = 1, Name = "coded" }, "coded");
            // Registration takes the bare name, while loading takes it with the "Effect/" prefix.
            EffectResources.Register("coded", coded);
            Assert.Same(coded, EffectResources.Load("Effect/coded"));

            // Several of these would reach a real file if the path were merely joined to the
            // folder, such as "Effect/sub/../spark". Others fail on the prefix: it is
            // case-sensitive and may not be left out.
            foreach (string path in new[] { "Effect/missing", "effect/spark", "spark", "Effect/", "Effect/../outside", "Effect/sub/../spark", "Effect//spark", "Effect/sub\\ring", "Effect/" + dir + "/spark" })
                Assert.Null(EffectResources.Load(path));
            // A file that exists but can't be parsed gives null and a logged error with its name,
            // not an exception.
            Assert.Null(EffectResources.Load("Effect/broken"));
            Assert.Contains(LogsOf(Engine.Runtime.LogType.Error), m => m.Contains("'broken'"));
        }
        finally
        {
            // The folder setting is static and would leak into later tests. The outside file needs
            // its own delete because it does not lie under dir.
            EffectResources.Folder = null;
            Directory.Delete(dir, recursive: true);
            File.Delete(Path.Combine(Path.GetDirectoryName(dir)!, "outside.json"));
        }
    }
}
