using Client.Host;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Client.Model.Render;

/// <summary>
/// The outline highlighting a model switches: added to its instance (it starts enabled),
/// enabled and disabled, a constant outline of one colour, an outline flashing between two
/// colours at a frequency, and disposed of when the model lets go of it.
/// </summary>
public interface IModelHighlighter
{
    bool Enabled { get; set; }

    void ConstantOn(Color color);

    void ConstantOff();

    void FlashingOn(Color color1, Color color2, float frequency);

    void FlashingOff();

    /// <summary>The outline colour at a time in seconds; clear while off or disabled.</summary>
    Color ColorAt(float seconds);

    void Dispose();
}

/// <summary>Where models get their highlighter: the engine's outline component unless the run replaced it.</summary>
public static class ModelHighlighters
{
    private static readonly Func<SceneObject, IModelHighlighter> s_default = static obj => new ComponentHighlighter(Highlighter.Add(obj));

    public static Func<SceneObject, IModelHighlighter> Factory
    {
        get => Choice.Factory;
        set => Choice.Factory = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IModelHighlighter Add(SceneObject obj) => Choice.Factory(obj);

    private static HighlighterChoice Choice => Singleton<HighlighterChoice>.Instance;

    /// <summary>The run's factory: a new run starts with the engine's outline again.</summary>
    internal sealed class HighlighterChoice
    {
        public Func<SceneObject, IModelHighlighter> Factory = s_default;
    }
}

/// <summary>A model's outline drawn by the engine's <see cref="Highlighter"/> on its instance.</summary>
public sealed class ComponentHighlighter(Highlighter component) : IModelHighlighter
{
    public Highlighter Component { get; } = component;

    public bool IsConstant => Component.IsAlive() && Component.ConstantEnabled;

    public bool IsFlashing => Component.IsAlive() && Component.FlashingEnabled;

    public bool Enabled
    {
        get => Component.IsAlive() && Component.Enabled;
        set
        {
            if (Component.IsAlive()) Component.Enabled = value;
        }
    }

    public void ConstantOn(Color color)
    {
        if (Component.IsAlive()) Component.ConstantOn(color);
    }

    public void ConstantOff()
    {
        if (Component.IsAlive()) Component.ConstantOff();
    }

    public void FlashingOn(Color color1, Color color2, float frequency)
    {
        if (Component.IsAlive()) Component.FlashingOn(color1, color2, frequency);
    }

    public void FlashingOff()
    {
        if (Component.IsAlive()) Component.FlashingOff();
    }

    public Color ColorAt(float seconds) => Enabled && Component.ColorAt(seconds) is { } c ? c : Color.clear;

    public void Dispose()
    {
        if (Component.IsAlive()) Component.Dispose();
    }
}
