/*
 * Registering a component schema only stores its declaration callback; the first read of Fields or
 * Find runs it. One test counts the callback's runs under parallel lookups, then sets and reads a
 * live component through the found field. The other uses a schema whose declaration throws, twice
 * over.
 */
using Engine.Assets;
using Engine.Core;

namespace Engine.Tests.Assets;

public sealed class ComponentSchemaDeclarationTests : EngineTest
{
    private sealed class Counted : Behaviour
    {
        public int Value;
    }

    private sealed class Doubled : Behaviour
    {
        public int Value;
    }

    [Fact]
    public void Fields_are_declared_once_when_first_asked_for_from_any_thread()
    {
        int declared = 0;
        ComponentSchema schema = ComponentSchemas.Register<Counted>("Tests.Counted", f =>
        {
            Interlocked.Increment(ref declared);
            f.Int("value", c => c.Value, (c, v) => c.Value = v);
        });
        Assert.Equal(0, declared);
        Assert.Same(schema, ComponentSchemas.Find("Tests.Counted"));
        Assert.Equal(0, declared);

        FieldSchema?[] found = new FieldSchema?[8];
        // Eight lookups compete to be the first use; a declaration run by two of them would leave
        // the count at 2 or hand out different FieldSchema instances.
        Parallel.For(0, found.Length, i => found[i] = schema.Find("value"));
        Assert.Equal(1, declared);
        Assert.All(found, f => Assert.Same(found[0], f));
        Assert.Equal(["value"], schema.Fields.Select(f => f.Name));

        var component = new SceneObject("counted").AddComponent<Counted>();
        found[0]!.Set(component, 7);
        Assert.Equal(7, found[0]!.Get(component));
    }

    [Fact]
    public void A_wrong_declaration_fails_every_use_not_only_the_first()
    {
        ComponentSchema schema = ComponentSchemas.Register<Doubled>("Tests.Doubled", f => f
            .Int("value", c => c.Value, (c, v) => c.Value = v)
            .Int("value", c => c.Value, (c, v) => c.Value = v));
        // The second pass would fail if the first exception left an empty or half-built field list
        // behind.
        for (int i = 0; i < 2; i++)
        {
            Assert.Contains("registered twice", Assert.Throws<InvalidOperationException>(() => schema.Fields).Message);
            Assert.Throws<InvalidOperationException>(() => schema.Find("value"));
        }
    }
}
