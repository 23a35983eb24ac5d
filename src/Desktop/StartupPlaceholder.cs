using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;

namespace Desktop;

/// <summary>
/// Stands where the client's entry component goes until the host exists: it puts a few shapes
/// in front of the main camera and writes a line of text, so a frame shows that rendering works.
/// </summary>
internal sealed class StartupPlaceholder : Behaviour
{
    private const string Caption = "GameClient";
    private static readonly GuiStyle s_caption = new() { FontSize = 28 };
    private Transform? _spinner;

    protected override void Start()
    {
        SceneObject? cameraObject = SceneObject.FindWithTag("MainCamera");
        if (!cameraObject.IsAlive())
        {
            Application.ReportLog("StartupPlaceholder: no camera tagged MainCamera", "", LogType.Error);
            return;
        }
        Transform cam = cameraObject!.Transform;
        Vector3 ahead = cam.Position + cam.Forward * 6f;

        Shape("Ground", PrimitiveMeshes.Plane(12f), ahead + new Vector3(0f, -1f, 0f), new Color(0.28f, 0.55f, 0.32f));
        _spinner = Shape("Cube", PrimitiveMeshes.Cube(), ahead + new Vector3(-1.6f, 0f, 0f), new Color(0.86f, 0.32f, 0.22f));
        Shape("Sphere", PrimitiveMeshes.Sphere(), ahead + new Vector3(1.6f, 0f, 0f), new Color(0.25f, 0.45f, 0.9f));
    }

    protected override void Update()
    {
        if (_spinner.IsAlive()) _spinner!.Rotation = Rotation.Euler(20f, Time.RealtimeSinceStartup * 45f, 0f);
    }

    protected override void OnGUI()
    {
        // A fixed caption: one formatted per frame would be the frame's only garbage.
        Gui.Label(new Rect(20f, 16f, 600f, 32f), Caption, s_caption);
    }

    private static Transform Shape(string name, Mesh mesh, Vector3 position, Color color)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().Color = color;
        obj.Transform.Position = position;
        return obj.Transform;
    }
}
