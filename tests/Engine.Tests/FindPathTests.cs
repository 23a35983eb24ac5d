/*
 * Checks how SceneObject.Find resolves slash-separated names, using one small tree in which
 * inactive decoys share the names of the wanted objects.
 */
using Engine.Core;
using Engine.Runtime;

namespace Engine.Tests;

public class FindPathTests
{
    /// <summary>
    /// A leading slash ties the path to a root object, so "/lamps/lamp" fails while "lamps/lamp"
    /// may start at any depth. An empty segment, in the middle or at the end, matches nothing.
    /// </summary>
    [Theory]
    [InlineData("town/lamps/lamp", true)]
    [InlineData("/town/lamps/lamp", true)]
    [InlineData("lamps/lamp", true)]
    [InlineData("lamp", true)]
    [InlineData("/lamps/lamp", false)]
    [InlineData("shed/lamp", false)]
    [InlineData("town//lamp", false)]
    [InlineData("town/lamps/", false)]
    public void A_name_with_slashes_is_a_path_through_active_objects(string path, bool found)
    {
        _ = new EngineLoop(new ManualClock());
        var town = new SceneObject("town");
        // An inactive branch of the same shape comes first and is passed over.
        var off = new SceneObject("lamps");
        off.Transform.SetParent(town.Transform);
        new SceneObject("lamp").Transform.SetParent(off.Transform);
        off.SetActive(false);
        var lamps = new SceneObject("lamps");
        lamps.Transform.SetParent(town.Transform);
        var lamp = new SceneObject("lamp");
        lamp.Transform.SetParent(lamps.Transform);
        var shed = new SceneObject("shed");
        new SceneObject("lamp").Transform.SetParent(shed.Transform);
        shed.SetActive(false);

        SceneObject? result = SceneObject.Find(path);

        // Comparing the instance matters, since three objects are called "lamp".
        if (found) Assert.Same(lamp, result);
        else Assert.Null(result);
    }
}
