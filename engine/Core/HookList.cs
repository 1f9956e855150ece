namespace Engine;

/// <summary>
/// The behaviours that have one per-frame hook, in the order they were enabled. Removal leaves a hole
/// that iteration skips; holes are closed after the pass, so changes made during a pass are safe:
/// a behaviour added during a pass is first called in the next pass.
/// </summary>
internal sealed class HookList(HookMask kind)
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _holes;

    public int Count { get; private set; }

    public Behaviour? this[int index] => _items[index];

    public void Add(Behaviour b)
    {
        if (GetSlot(b) >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count] = b;
        SetSlot(b, Count);
        Count++;
    }

    public void Remove(Behaviour b)
    {
        int slot = GetSlot(b);
        if (slot < 0) return;
        _items[slot] = null;
        SetSlot(b, -1);
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int i = 0; i < Count; i++)
        {
            var b = _items[i];
            if (b == null) continue;
            _items[w] = b;
            SetSlot(b, w);
            w++;
        }
        Array.Clear(_items, w, Count - w);
        Count = w;
        _holes = 0;
    }

    private int GetSlot(Behaviour b) => kind switch
    {
        HookMask.Update => b.Slots.Update,
        HookMask.LateUpdate => b.Slots.LateUpdate,
        _ => b.Slots.FixedUpdate,
    };

    private void SetSlot(Behaviour b, int slot)
    {
        switch (kind)
        {
            case HookMask.Update: b.Slots.Update = slot; break;
            case HookMask.LateUpdate: b.Slots.LateUpdate = slot; break;
            default: b.Slots.FixedUpdate = slot; break;
        }
    }
}
