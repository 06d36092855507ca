namespace Engine.Tweening;

/// <summary>
/// A tween made of other tweens, pauses and callbacks laid end to end. An appended tween leaves
/// the library's own list and plays on the sequence's clock, its delay included in its slot; a
/// callback runs when the sequence's time passes its place. Loops replay the whole row from its
/// start (every loop mode restarts; a sequence does not play backwards). The sequence's ease is
/// not applied to its time.
/// </summary>
public sealed class TweenSequence : Tween
{
    private readonly List<Item> _items = new();
    private float _length;
    private float _local = -1f;
    private int _loop;

    internal TweenSequence()
        : base(0f, null)
    {
    }

    private readonly record struct Item(float Start, Tween? Tween, Action? Callback);

    /// <summary>Number of tweens, pauses and callbacks appended.</summary>
    public int ItemCount => _items.Count;

    /// <summary>Adds <paramref name="tween"/> at the end; a killed tween, or one already in a sequence, is refused (logged).</summary>
    public TweenSequence Append(Tween? tween)
    {
        if (tween is null || tween.Killed || tween.Owner is not null || ReferenceEquals(tween, this) || HasBegun)
        {
            Log.Warning("TweenSequence.Append: the tween is missing, over, already in a sequence, or the sequence has begun.");
            return this;
        }
        Tweens.Detach(tween);
        tween.Owner = this;
        _items.Add(new Item(_length, tween, null));
        _length += tween.SequenceLength;
        Duration = _length;
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/>.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        if (float.IsFinite(seconds) && seconds > 0f)
        {
            _length += seconds;
            _items.Add(new Item(_length, null, null));
            Duration = _length;
        }
        return this;
    }

    /// <summary>Adds a callback at the current end.</summary>
    public TweenSequence AppendCallback(Action? callback)
    {
        if (callback is not null) _items.Add(new Item(_length, null, callback));
        return this;
    }

    protected override void Begin()
    {
    }

    // The base timeline drives OnSeek; the sequence walks its items itself.
    protected override void Render(float eased, int increments)
    {
    }

    protected override void OnSeek(float previous, float elapsed)
    {
        base.OnSeek(previous, elapsed);
        if (_length <= 0f)
        {
            PlayTo(0f);
            return;
        }
        int loop;
        float local;
        if (Loops > 0 && elapsed >= TotalDuration)
        {
            loop = Loops - 1;
            local = _length;
        }
        else
        {
            loop = (int)MathF.Floor(elapsed / _length);
            local = elapsed - loop * _length;
        }
        while (_loop < loop)
        {
            PlayTo(_length);
            _loop++;
            foreach (var item in _items) item.Tween?.RewindInSequence();
            _local = -1f;
        }
        PlayTo(local);
    }

    protected override void OnRewound()
    {
        for (int i = _items.Count - 1; i >= 0; i--) _items[i].Tween?.RewindInSequence();
        _local = -1f;
        _loop = 0;
    }

    private void PlayTo(float local)
    {
        float from = _local;
        if (local <= from) return;
        _local = local;
        foreach (var item in _items)
        {
            if (item.Start > local) break;
            if (item.Tween is { } t) t.AdvanceInSequence(local - item.Start);
            else if (item.Callback is { } cb && item.Start > from) Invoke(cb);
            if (Killed) return;
        }
    }

    private static void Invoke(Action cb)
    {
        try
        {
            cb();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
