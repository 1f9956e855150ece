namespace Services.Ads.Utilites;

/// <summary>An array walked round and round: <see cref="Next"/> yields the element under the cursor and moves it on, back to 0 after the last.</summary>
public sealed class CycledQueue<T>(T[]? items)
{
    private readonly T[]? _items = items;

    public int index;

    public bool Next(out T? item)
    {
        if (!GetCurrent(out item)) return false;
        index = index + 1 >= _items!.Length ? 0 : index + 1;
        return true;
    }

    public bool GetCurrent(out T? item)
    {
        if (_items == null || index < 0 || index >= _items.Length)
        {
            item = default;
            return false;
        }
        item = _items[index];
        return true;
    }
}
