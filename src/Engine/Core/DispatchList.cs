using Engine.Runtime;

namespace Engine.Core;

/// <summary>
/// The behaviours that override one callback, in the order they entered. Removal leaves a hole
/// that is squeezed out before the next pass, so removing and adding during a pass is safe and
/// a steady frame allocates nothing. Entries added during a pass wait for the next pass.
/// </summary>
internal sealed class DispatchList(int kind)
{
    public const int Update = 0;
    public const int LateUpdate = 1;
    public const int FixedUpdate = 2;
    public const int Gui = 3;
    public const int Pause = 4;
    public const int Focus = 5;
    public const int Quit = 6;
    public const int KindCount = 7;

    private readonly int _kind = kind;
    private Behaviour?[] _items = new Behaviour?[16];
    private int _count;
    private int _holes;
    private int _passes;

    public int Count => _count - _holes;

    public void Add(Behaviour b)
    {
        if (b.Slots[_kind] >= 0) return;
        if (_count == _items.Length) Grow();
        b.Slots[_kind] = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int slot = b.Slots[_kind];
        if (slot < 0) return;
        _items[slot] = null;
        b.Slots[_kind] = -1;
        _holes++;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            if (_items[i] is { } b) b.Slots[_kind] = -1;
            _items[i] = null;
        }
        _count = 0;
        _holes = 0;
    }

    /// <summary>Runs the callback on every listed behaviour present when the pass began.</summary>
    public void Run<TInvoker>(TInvoker invoker) where TInvoker : struct, ICallbackInvoker
    {
        if (_passes == 0 && _holes > 0) Compact();
        int end = _count;
        _passes++;
        try
        {
            Behaviour?[] items = _items;
            for (int i = 0; i < end; i++)
            {
                // A pass may grow the array; the entries up to 'end' stay where they are.
                Behaviour? b = items[i];
                if (b is null) continue;
                try
                {
                    invoker.Invoke(b);
                }
                catch (Exception ex)
                {
                    EngineLoop.ReportException(ex);
                }
                items = _items;
            }
        }
        finally
        {
            _passes--;
        }
    }

    /// <summary>Copies the live entries (for rare dispatches that must not see later additions).</summary>
    public void CopyTo(List<Behaviour> into)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_items[i] is { } b) into.Add(b);
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            Behaviour? b = _items[r];
            if (b is null) continue;
            if (w != r)
            {
                _items[w] = b;
                b.Slots[_kind] = w;
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private void Grow()
    {
        if (_passes == 0 && _holes > 0)
        {
            Compact();
            if (_count < _items.Length) return;
        }
        Array.Resize(ref _items, _items.Length * 2);
    }
}

/// <summary>One callback call, specialised per callback so a pass makes direct virtual calls.</summary>
internal interface ICallbackInvoker
{
    void Invoke(Behaviour b);
}

internal readonly struct UpdateInvoker : ICallbackInvoker
{
    public void Invoke(Behaviour b) => b.Update();
}

internal readonly struct LateUpdateInvoker : ICallbackInvoker
{
    public void Invoke(Behaviour b) => b.LateUpdate();
}

internal readonly struct FixedUpdateInvoker : ICallbackInvoker
{
    public void Invoke(Behaviour b) => b.FixedUpdate();
}

internal readonly struct GuiInvoker : ICallbackInvoker
{
    public void Invoke(Behaviour b) => b.OnGUI();
}
