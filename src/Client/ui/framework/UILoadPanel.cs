using Client.Diagnostics;
using Client.Host;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;
using Engine.UI;

namespace Client.UI.Framework;

/// <summary>
/// The first loading panel. Stand-in until the UI framework exists: its view is one line of
/// text at the bottom of the window showing the latest start-up step (the last "[keypath]"
/// line of the log), so the start can be followed on screen.
/// </summary>
public sealed class UILoadPanel : Singleton<UILoadPanel>
{
    public const string ViewObjectName = "UILoadPanel";

    private static readonly string[] s_keyPathTags = ["[KeyPath]", "[keypath]", "[key-path]", "[keyPath]", "KeyPath:"];

    private volatile string _step = "";
    private SceneObject? _view;

    /// <summary>The start-up step the panel shows.</summary>
    public string CurrentStep => _step;

    /// <summary>Loading music and debug mode.</summary>
    public void Init()
    {
    }

    /// <summary>Builds and shows the first loading view.</summary>
    public void OpenView()
    {
        if (_view.IsAlive()) return;
        VuskLog.MessageLogged -= OnMessage;
        VuskLog.MessageLogged += OnMessage;
        _view = new SceneObject(ViewObjectName);
        EngineObject.DontDestroyOnLoad(_view);
        _view.AddComponent<UILoadPanelCaption>().Panel = this;
    }

    private void OnMessage(string message)
    {
        // Logged from any thread; a text reference is swapped whole.
        foreach (string tag in s_keyPathTags)
        {
            int at = message.IndexOf(tag, StringComparison.Ordinal);
            if (at >= 0)
            {
                _step = message[(at + tag.Length)..].Trim();
                return;
            }
        }
    }
}

/// <summary>Draws the loading panel's current step.</summary>
internal sealed class UILoadPanelCaption : Behaviour
{
    private static readonly GuiStyle s_style = new() { FontSize = 18, Alignment = TextAnchor.LowerCenter, TextColor = new Color(1f, 1f, 1f, 0.9f) };

    public UILoadPanel? Panel { get; set; }

    protected override void OnGUI()
    {
        string step = Panel?.CurrentStep ?? "";
        if (step.Length == 0) return;
        Gui.Label(new Rect(0f, Screen.Height - 40f, Screen.Width, 30f), step, s_style);
    }
}
