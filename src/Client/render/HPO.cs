namespace Client.Render;

/// <summary>Holds the wet switch: while it is set, the wet surfaces and the thunder are on.</summary>
public sealed class HPO
{
    private static HPO? s_instance;

    public bool wetSwitch;

    public static HPO GetInstance() => s_instance ??= new HPO();
}
