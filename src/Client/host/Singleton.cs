namespace Client.Host;

/// <summary>
/// Holder of the one instance of a plain class, created on first use. Forgetting the instance
/// calls nothing on it: a manager that needs a teardown does it before. Main thread only.
/// </summary>
public class Singleton<T> where T : class, new()
{
    private static T? s_instance;

    /// <summary>The instance, created first when there is none.</summary>
    public static T Instance => s_instance ??= new T();

    public static T GetInstance() => Instance;

    /// <summary>Zero: the current instance or null, never creating one; any other value: null.</summary>
    public static T? GetInstance(int mode) => mode == 0 ? s_instance : null;

    public static void CreateInstance() => s_instance ??= new T();

    public static void DestroyInstance() => s_instance = null;
}
