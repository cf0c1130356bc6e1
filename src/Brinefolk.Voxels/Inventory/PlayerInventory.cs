using Brinefolk.Engine;

namespace Brinefolk.Voxels;

/// <summary>
/// The local player's inventory: entries of item and quantity in the order they were first added, the
/// selected entry, and the current hit range, damage and delay of what is in hand. Nothing is consumed
/// while the world is in build mode.
/// </summary>
public sealed class PlayerInventory
{
    /// <summary>Quantities are held as floats; above this they stop being exact whole numbers.</summary>
    public const float MaxQuantity = 16_000_000f;

    private readonly List<InventoryItem> _items = new();
    private int _selected = -1;

    public PlayerInventory(VoxelWorld? world = null)
    {
        World = world;
    }

    /// <summary>Supplies build mode; without a world build mode is off.</summary>
    public VoxelWorld? World { get; set; }

    public bool BuildMode => World?.BuildMode ?? false;

    /// <summary>The held entries, in order.</summary>
    public IReadOnlyList<InventoryItem> items => _items;

    public int Count => _items.Count;

    /// <summary>Index of the selected entry, or -1.</summary>
    public int selectedItemIndex => _selected;

    /// <summary>The selected entry, or the empty entry.</summary>
    public InventoryItem selectedItem => _selected >= 0 ? _items[_selected] : InventoryItem.Empty;

    public float hitRange { get; set; } = 4f;
    public int hitDamage { get; set; } = 1;
    public float hitDelay { get; set; } = 0.5f;

    /// <summary>Raised with (new index, previous index) whenever the selection changes.</summary>
    public event Action<int, int>? OnItemSelectedChanged;

    /// <summary>Raised after any change of entries or quantities (the display refreshes).</summary>
    public event Action? OnInventoryChanged;

    /// <summary>Adds a quantity of an item, to its existing entry if there is one. Bad quantities change nothing.</summary>
    public bool AddInventoryItem(ItemDefinition? item, float quantity = 1f)
    {
        if (item is null)
        {
            Log.Warn("Inventory: cannot add an item that does not exist; ignored");
            return false;
        }
        if (!float.IsFinite(quantity) || quantity <= 0)
        {
            Log.Warn($"Inventory: quantity {quantity} of {item.Name} must be a positive number; ignored");
            return false;
        }
        int i = IndexOf(item);
        if (i >= 0)
        {
            var e = _items[i];
            _items[i] = e with { quantity = Math.Min(MaxQuantity, e.quantity + quantity) };
        }
        else
        {
            _items.Add(new InventoryItem(item, Math.Min(MaxQuantity, quantity)));
        }
        OnInventoryChanged?.Invoke();
        return true;
    }

    public int IndexOf(ItemDefinition? item)
    {
        if (item is null) return -1;
        for (int i = 0; i < _items.Count; i++)
        {
            if (ReferenceEquals(_items[i].item, item)) return i;
        }
        return -1;
    }

    /// <summary>How many of an item the inventory holds (0 when none).</summary>
    public float GetItemQuantity(ItemDefinition? item)
    {
        int i = IndexOf(item);
        return i >= 0 ? _items[i].quantity : 0f;
    }

    /// <summary>Selects an entry by index; an index outside the list is refused.</summary>
    public bool SelectItem(int index)
    {
        if ((uint)index >= (uint)_items.Count)
        {
            Log.Warn($"Inventory: no entry {index} to select ({_items.Count} held)");
            return false;
        }
        SetSelected(index);
        return true;
    }

    public bool SelectItem(ItemDefinition? item)
    {
        int i = IndexOf(item);
        if (i < 0) return false;
        SetSelected(i);
        return true;
    }

    public void UnSelectItem() => SetSelected(-1);

    private void SetSelected(int index)
    {
        if (index == _selected) return;
        int prev = _selected;
        _selected = index;
        OnItemSelectedChanged?.Invoke(index, prev);
    }

    /// <summary>
    /// Takes one of the selected entry (less when less is left) and returns what was taken, or the
    /// empty entry when nothing is selected. In build mode the entry keeps its quantity.
    /// </summary>
    public InventoryItem ConsumeItem()
    {
        if (_selected < 0) return InventoryItem.Empty;
        var e = _items[_selected];
        float taken = Math.Min(1f, e.quantity);
        var result = new InventoryItem(e.item, taken);
        if (BuildMode) return result;
        float left = e.quantity - taken;
        if (left > 0)
        {
            _items[_selected] = e with { quantity = left };
            OnInventoryChanged?.Invoke();
            return result;
        }
        RemoveAt(_selected);
        return result;
    }

    /// <summary>Takes one of a given item wherever it is held; false when there is none (build mode takes nothing).</summary>
    public bool ConsumeItem(ItemDefinition? item)
    {
        int i = IndexOf(item);
        if (i < 0) return false;
        if (BuildMode) return true;
        var e = _items[i];
        float left = e.quantity - Math.Min(1f, e.quantity);
        if (left > 0)
        {
            _items[i] = e with { quantity = left };
            OnInventoryChanged?.Invoke();
        }
        else
        {
            RemoveAt(i);
        }
        return true;
    }

    /// <summary>Empties the inventory (and the selection).</summary>
    public void ConsumeAllItems()
    {
        if (_items.Count == 0 && _selected < 0) return;
        _items.Clear();
        SetSelected(-1);
        OnInventoryChanged?.Invoke();
    }

    private void RemoveAt(int index)
    {
        _items.RemoveAt(index);
        if (_selected == index)
        {
            int prev = _selected;
            _selected = -1;
            OnItemSelectedChanged?.Invoke(-1, prev);
        }
        else if (_selected > index)
        {
            // The same entry moved down one place; the selection follows it without an event.
            _selected--;
        }
        OnInventoryChanged?.Invoke();
    }

    /// <summary>Sets the hit parameters; values that are not finite or are negative keep the old ones.</summary>
    public void SetHitParameters(float range, int damage, float delay)
    {
        if (!float.IsFinite(range) || range < 0 || damage < 0 || !float.IsFinite(delay) || delay < 0)
        {
            Log.Warn($"Inventory: hit range {range}, damage {damage}, delay {delay} are not usable; kept the old ones");
            return;
        }
        hitRange = range;
        hitDamage = damage;
        hitDelay = delay;
    }
}
