namespace Engine.Tweening;

/// <summary>
/// Tweens and callbacks on one timeline. <see cref="Append"/> puts a tween at the end,
/// <see cref="Join"/> at the start of the last one placed, <see cref="Insert"/> at a given time;
/// intervals and callbacks take their place the same way. A sequence is built before it starts
/// and then plays like one tween (its ease, unset, is linear). Restart and incremental loops
/// jump back to the start; yoyo loops play the timeline backwards. Callbacks run whenever the
/// play position passes them, either way.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
        /// <summary>Last position shown (seconds into the tween), -1 before it was reached.</summary>
        public double Shown = -1;
    }

    private readonly List<Item> _items = [];
    private double _length;
    private double _lastPlaced;
    private double _position = -1;
    private int _loop = -1;

    internal Sequence() { }

    /// <summary>Puts the tween at the current end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        Place(tween, _length);
        return this;
    }

    /// <summary>Puts the tween at the start of the tween or interval placed last.</summary>
    public Sequence Join(Tween tween)
    {
        Place(tween, _lastPlaced);
        return this;
    }

    /// <summary>Puts the tween at <paramref name="time"/> seconds from the start.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        if (!(time >= 0f) || !float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(time), time, "A time on the timeline is 0 or more seconds.");
        Place(tween, time);
        return this;
    }

    /// <summary>Adds <paramref name="seconds"/> of nothing at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        RequireUnstarted();
        if (!(seconds >= 0f) || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "An interval lasts 0 or more seconds.");
        _lastPlaced = _length;
        _length += seconds;
        Duration = (float)_length;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the play position reaches the current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RequireUnstarted();
        Add(new Item { Start = _length, Callback = callback });
        return this;
    }

    private void Place(Tween tween, double start)
    {
        ArgumentNullException.ThrowIfNull(tween);
        RequireUnstarted();
        if (tween == this) throw new ArgumentException("A sequence cannot hold itself.", nameof(tween));
        for (Sequence? s = Parent; s is not null; s = s.Parent)
        {
            if (s == tween) throw new ArgumentException("A sequence cannot hold one of the sequences that hold it.", nameof(tween));
        }
        if (tween.Parent is not null) throw new ArgumentException("The tween belongs to a sequence already.", nameof(tween));
        if (!tween.IsActive) throw new ArgumentException("The tween was killed.", nameof(tween));
        if (tween.HasStarted) throw new ArgumentException("The tween has started; only new tweens go into a sequence.", nameof(tween));
        if (tween.Loops < 0) throw new ArgumentException("A tween that loops forever cannot go into a sequence.", nameof(tween));
        tween.Runner?.Release(tween);
        tween.Parent = this;
        Add(new Item { Start = start, Tween = tween });
        _lastPlaced = start;
        _length = System.Math.Max(_length, start + tween.FullDuration);
        Duration = (float)_length;
    }

    /// <summary>Keeps items ordered by start time (items of equal start in the order added).</summary>
    private void Add(Item item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Start > item.Start) i--;
        _items.Insert(i, item);
    }

    private protected override Ease EffectiveEase => Ease == Ease.Unset ? Ease.Linear : Ease;

    private protected override void Startup() { }

    private protected override void Render(int loop, float eased)
    {
        double position = eased == 1f ? _length : eased * _length;
        if (_loop >= 0 && loop != _loop && LoopType != LoopType.Yoyo) Rewind();
        _loop = loop;
        if (position >= _position) Forward(position);
        else Backward(position);
        _position = position;
    }

    /// <summary>Shows the children in start order, so the later of two overlapping ones wins.</summary>
    private void Forward(double position)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            Item item = _items[i];
            if (item.Callback is not null)
            {
                if (_position < item.Start && item.Start <= position) Run(item.Callback);
                continue;
            }
            Tween child = item.Tween!;
            if (!LiveChild(child)) continue;
            double local = position - item.Start;
            if (local < 0 && item.Shown < 0) continue;
            double full = child.FullDuration;
            double at = System.Math.Clamp(local, 0, full);
            if (at == item.Shown) continue;
            item.Shown = at;
            child.RenderPosition(at);
            if (child.IsActive) child.SetChildComplete(at >= full);
        }
    }

    /// <summary>Shows the children in reverse start order, so the earlier of two overlapping ones wins.</summary>
    private void Backward(double position)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            Item item = _items[i];
            if (item.Callback is not null)
            {
                if (position < item.Start && item.Start <= _position) Run(item.Callback);
                continue;
            }
            Tween child = item.Tween!;
            if (item.Shown < 0 || !LiveChild(child)) continue;
            double full = child.FullDuration;
            double at = System.Math.Clamp(position - item.Start, 0, full);
            if (at == item.Shown) continue;
            item.Shown = at;
            child.RenderPosition(at);
            if (child.IsActive) child.SetChildComplete(at >= full);
        }
    }

    /// <summary>Back to the start without running callbacks, latest children first.</summary>
    private void Rewind()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            Item item = _items[i];
            if (item.Tween is not { } child || item.Shown <= 0 || !LiveChild(child)) continue;
            item.Shown = 0;
            child.RenderPosition(0);
            if (child.IsActive) child.SetChildComplete(child.FullDuration <= 0);
        }
        _position = -1;
    }

    private static bool LiveChild(Tween child)
    {
        if (!child.IsActive) return false;
        if (child.Target is not null && child.Target.IsDestroyed)
        {
            child.Die();
            return false;
        }
        return true;
    }

    private static void Run(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Runtime.EngineLoop.ReportException(ex);
        }
    }

    private protected override void OnDied()
    {
        foreach (Item item in _items) item.Tween?.Die();
    }
}
