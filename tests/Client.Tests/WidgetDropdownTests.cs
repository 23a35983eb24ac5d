using System.Numerics;
using Client.UI;
using Engine.Core;
using Engine.UI;
using Dropdown = Client.UI.Widgets.Dropdown;
using Image = Client.UI.Widgets.Image;
using Text = Client.UI.Widgets.Text;
using Toggle = Client.UI.Widgets.Toggle;

namespace Client.Tests;

public class WidgetDropdownTests : WidgetFixture
{
    [Fact]
    public void Choosing_from_the_list_sets_the_value_and_a_click_beside_it_closes_it()
    {
        UISchemas.RegisterAll();
        Dropdown dd = Add<Image>("dd", new Vector2(160, 30)).SceneObject.AddComponent<Dropdown>();
        dd.captionText = Add<Text>("caption", new Vector2(160, 30), dd.SceneObject);
        dd.captionText.raycastTarget = false;
        RectTransform template = Add<Image>("template", new Vector2(160, 90), dd.SceneObject, new Vector2(0, -60)).rectTransform;
        Toggle item = Add<Image>("item", new Vector2(160, 30), template.SceneObject, new Vector2(0, 30)).SceneObject.AddComponent<Toggle>();
        Add<Text>("label", new Vector2(160, 30), item.SceneObject).raycastTarget = false;
        template.SceneObject.SetActive(false);
        dd.template = template;
        var chosen = new List<int>();
        dd.onValueChanged.AddListener(chosen.Add);
        dd.AddOptions(["North", "South", "East"]);
        Frame();
        Assert.Equal("North", dd.captionText.text);

        Press(Screen_(0, 0)); Release(Screen_(0, 0));
        Assert.True(dd.IsExpanded);
        Frame();
        // Items from the top of the list: North at -30, South at -60, East at -90.
        Press(Screen_(0, -60)); Release(Screen_(0, -60));
        Frame();
        Assert.Equal((1, "South"), (dd.value, dd.captionText.text));
        Assert.False(dd.IsExpanded);
        Assert.Equal([1], chosen);

        Press(Screen_(0, 0)); Release(Screen_(0, 0));
        Press(Screen_(400, 300)); Release(Screen_(400, 300));
        Frame();
        Assert.False(dd.IsExpanded);
        Assert.Equal(1, dd.value);
    }
}
