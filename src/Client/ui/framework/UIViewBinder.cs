using System.Reflection;
using Engine.Core;
using Engine.Runtime;
using Engine.UI;
using Lua;

namespace Client.UI.Widgets;

/// <summary>Marks a field of a host-side view that is bound by name from its binder.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class UIBindFieldAttribute : Attribute;

/// <summary>A host-side view object that binders can fill.</summary>
public interface IBindableView;

/// <summary>Lists the objects of a template that its code needs, bound at this node.</summary>
[LuaBind(Module = "UILib")]
public sealed class UIViewBinder : Behaviour
{
    private static readonly Type s_bindAttribute = typeof(UIBindFieldAttribute);

    /// <summary>One bound object; its name (or its scene object's) is the binding name.</summary>
    public sealed class UIBindField
    {
        public EngineObject? obj;
    }

    public UIBindField[] fields = [];

    // A pure data holder: it never takes part in the frame loop.
    protected override void Awake() => Enabled = false;

    /// <summary>Writes the binder's node, rectangle and objects into the table, prefixed by the node's name unless it is "ui" or the view's.</summary>
    public static void RuntimeBind(UIViewBinder binder, LuaTable table, string viewName)
    {
        string n = binder.SceneObject.Name;
        string prefix = n == "ui" || n == viewName ? "" : n;
        string sep = prefix.Length == 0 ? "" : "_";
        table[prefix + sep + "go"] = binder.SceneObject;
        table[prefix + sep + "rtf"] = binder.Transform as RectTransform;
        foreach (UIBindField f in binder.fields)
        {
            if (f?.obj is not { } obj || obj.IsDestroyed)
            {
                Application.ReportLog($"[UIView]Error: {n} UIView Binder Has Null Field!", "", LogType.Error);
                continue;
            }
            table[prefix + sep + NameOf(obj)] = obj;
        }
    }

    /// <summary>Fills the fields the view's own class declares: "go", "rtf" and the marked ones by name; a marked field without match ends this binder.</summary>
    public static void RuntimeBind(UIViewBinder binder, IBindableView view)
    {
        const BindingFlags own = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (FieldInfo field in view.GetType().GetFields(own).OrderBy(static f => f.MetadataToken))
        {
            if (field.Name == "go") field.SetValue(view, binder.SceneObject);
            else if (field.Name == "rtf") field.SetValue(view, binder.Transform as RectTransform);
            else if (field.IsDefined(s_bindAttribute, false))
            {
                EngineObject? match = binder.fields.FirstOrDefault(f => f?.obj is { } o && NameOf(o) == field.Name)?.obj;
                if (match is null)
                {
                    Application.ReportLog($"[UIView]Error: {binder.SceneObject.Name} UIView Binder Not Find Field {field.Name}!", "", LogType.Error);
                    return;
                }
                field.SetValue(view, match);
            }
        }
    }

    private static string NameOf(EngineObject obj) => obj is Component c ? c.SceneObject.Name : obj.Name;
}

/// <summary>Lists the binders of a template, on its root, in binding order.</summary>
[LuaBind(Module = "UILib")]
public sealed class UIViewer : Behaviour
{
    public UIViewBinder[] binders = [];

    protected override void Awake() => Enabled = false;

    public static void InitUIViewBinder(SceneObject root, LuaTable table)
    {
        UIViewer viewer = root.GetComponent<UIViewer>() ?? throw new InvalidOperationException($"'{root.Name}' has no viewer.");
        foreach (UIViewBinder b in viewer.binders) UIViewBinder.RuntimeBind(b, table, root.Name);
    }

    public static void InitUIViewBinder(SceneObject root, IBindableView[] views)
    {
        UIViewer viewer = root.GetComponent<UIViewer>() ?? throw new InvalidOperationException($"'{root.Name}' has no viewer.");
        for (int i = 0; i < viewer.binders.Length; i++) UIViewBinder.RuntimeBind(viewer.binders[i], views[i]);
    }
}
