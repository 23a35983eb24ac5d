using Engine.Runtime;

namespace Client.Assets;

/// <summary>
/// The plug-in layer's small pool: a stack of idle objects with optional actions on hand-out and
/// give-back. It never trims; it counts the objects it made.
/// </summary>
public sealed class ObjectPool<T>(Action<T>? onGet, Action<T>? onRelease) where T : class, new()
{
    private readonly Stack<T> m_stack = new();

    public int countAll { get; private set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_stack.Count;

    public T Get()
    {
        T element;
        if (m_stack.Count > 0)
        {
            element = m_stack.Pop();
        }
        else
        {
            element = new T();
            countAll++;
        }
        onGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        if (m_stack.Count > 0 && ReferenceEquals(m_stack.Peek(), element))
        {
            // Pushing it again would hand one object to two holders.
            Application.ReportLog("ObjectPool Error: Trying to destroy object that is already released to pool.", "", LogType.Error);
            return;
        }
        onRelease?.Invoke(element);
        m_stack.Push(element);
    }
}
