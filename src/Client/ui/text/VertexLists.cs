using System.Numerics;
using Engine.Math;

namespace Client.UI.Pooling;

/// <summary>Mesh positions: adds from loose floats without building a vector.</summary>
public sealed class Vector3List : PooledList<Vector3>
{
    public override void Add(float x, float y) => Append(new Vector3(x, y, 0f));

    public override void Add(ref Vector3 item) => Append(item);

    public override void Add(float x, float y, float z) => Append(new Vector3(x, y, z));

    public override void Add(ref float x, ref float y, ref float z) => Append(new Vector3(x, y, z));

    public override void Add(ref float x, ref float y) => Append(new Vector3(x, y, 0f));

    private void Append(Vector3 v)
    {
        if (buffer is null || size == buffer.Length) Grow();
        buffer![size++] = v;
    }

    public void AddRange(ref Vector3List other) => PooledListRange.Append(this, other);
}

/// <summary>Texture coordinates.</summary>
public sealed class Vector2List : PooledList<Vector2>
{
    public override void Add(float x, float y) => Append(new Vector2(x, y));

    public override void Add(ref Vector2 item) => Append(item);

    public override void Add(ref float x, ref float y) => Append(new Vector2(x, y));

    private void Append(Vector2 v)
    {
        if (buffer is null || size == buffer.Length) Grow();
        buffer![size++] = v;
    }

    public void AddRange(ref Vector2List other) => PooledListRange.Append(this, other);
}

/// <summary>Vertex colours.</summary>
public sealed class Color32List : PooledList<Color32>
{
    public override void Add(ref Color32 item)
    {
        if (buffer is null || size == buffer.Length) Grow();
        buffer![size++] = item;
    }

    public void AddRange(ref Color32List other) => PooledListRange.Append(this, other);
}

internal static class PooledListRange
{
    /// <summary>Appends the other's content; the count is read first, so a list appended to itself doubles.</summary>
    public static void Append<T>(PooledList<T> list, PooledList<T> other)
    {
        int count = other.size;
        list.EnsureCapacity(list.size + count);
        if (count > 0) Array.Copy(other.buffer!, 0, list.buffer!, list.size, count);
        list.size += count;
    }
}
