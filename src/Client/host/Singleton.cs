namespace Client.Host;

/// <summary>
/// The door to the current host's service of type <typeparamref name="T"/>: one static field that
/// only <see cref="ClientHost"/> writes. A door with no service has one made and kept by the host.
/// Main thread only.
/// </summary>
public class Singleton<T> where T : class, new()
{
    private static T? s_current;

    /// <summary>The service, made first when there is none.</summary>
    public static T Instance => s_current ?? ClientHost.Miss<T>();

    public static T GetInstance() => Instance;

    /// <summary>Zero: the current instance or null, never creating one; any other value: null.</summary>
    public static T? GetInstance(int mode) => mode == 0 ? s_current : null;

    public static void CreateInstance()
    {
        if (s_current == null) ClientHost.Miss<T>();
    }

    /// <summary>Stops the service and empties its door; its host forgets it.</summary>
    public static void DestroyInstance()
    {
        if (s_current is not { } service) return;
        ClientHost.Drop(service);
        Detach(service);
    }

    internal static void Attach(T service) => s_current = service;

    internal static void Detach(T service)
    {
        if (ReferenceEquals(s_current, service)) s_current = null;
    }
}
