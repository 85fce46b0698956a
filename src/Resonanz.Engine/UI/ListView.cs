using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;

namespace Resonanz.Engine.UI;

/// <summary>
/// A vertical list that shows only the rows that fit and reuses rows that scroll out of view.
/// The data source says how many entries there are, how tall each row is and fills a row for an
/// entry. It scrolls by whole rows (wheel: one row per notch; dragging: one row per row height
/// dragged), so the top row always starts at the top edge and no row is ever cut off.
/// </summary>
public sealed class ListView : Graphic, IScrollHandler, IDragHandler, IPointerDownHandler
{
    private readonly Dictionary<Type, Stack<ListCell>> pools = [];
    private readonly List<ListCell> active = [];
    private IListViewDataSource? source;
    private int first;
    private float dragRest;
    private float laidHeight = -1;
    private bool needsLayout = true;

    /// <summary>Space between rows in pixels.</summary>
    public float spacing = 8;

    public ListView()
    {
        color = Color.Clear;
    }

    public IListViewDataSource? dataSource
    {
        get => source;
        set
        {
            source = value;
            ReloadData();
        }
    }

    /// <summary>Index of the entry in the top row.</summary>
    public int FirstVisibleIndex => first;

    /// <summary>The rows shown now, top first.</summary>
    public IReadOnlyList<ListCell> ActiveCells => active;

    /// <summary>How many rows were ever made (the rest were reused).</summary>
    public int CreatedCellCount { get; private set; }

    /// <summary>Asks the data source again for everything and shows the list from the top.</summary>
    public void ReloadData()
    {
        foreach (var c in active)
        {
            Recycle(c);
        }
        active.Clear();
        first = 0;
        dragRest = 0;
        needsLayout = true;
        if (gameObject is not null)
        {
            Layout();
        }
    }

    /// <summary>Scrolls so that entry <paramref name="dataIndex"/> is the top row (or as near as the end of the list allows).</summary>
    public void JumpToDataIndex(int dataIndex)
    {
        first = dataIndex;
        Layout();
    }

    /// <summary>A row of type <typeparamref name="T"/>: a reused one when a row has left the view, else a new one made by <paramref name="create"/> under the list.</summary>
    public T GetCellView<T>(Func<GameObject, T> create) where T : ListCell
    {
        if (pools.TryGetValue(typeof(T), out var pool) && pool.Count > 0)
        {
            return (T)pool.Pop();
        }
        CreatedCellCount++;
        var cell = create(gameObject);
        return cell;
    }

    public void OnScroll(PointerEventData eventData)
    {
        // Away from the user moves the list content down, towards the earlier entries.
        int steps = (int)MathF.Round(eventData.scrollDelta);
        if (steps != 0)
        {
            first -= steps;
            Layout();
        }
    }

    public void OnPointerDown(PointerEventData eventData) => dragRest = 0;

    public void OnDrag(PointerEventData eventData)
    {
        if (source is null || active.Count == 0)
        {
            return;
        }
        dragRest += eventData.delta.Y;
        float step = source.GetCellViewSize(this, first) + spacing;
        int moved = 0;
        while (dragRest <= -step)
        {
            dragRest += step;
            moved++;
        }
        while (dragRest >= step)
        {
            dragRest -= step;
            moved--;
        }
        if (moved != 0)
        {
            first += moved;
            Layout();
        }
    }

    public override void Update()
    {
        if (needsLayout || rect.Height != laidHeight)
        {
            Layout();
        }
    }

    private void Layout()
    {
        needsLayout = false;
        var r = rect;
        laidHeight = r.Height;
        int count = source?.GetNumberOfCells(this) ?? 0;
        first = Math.Clamp(first, 0, LastFirst(count, r.Height));
        // Rows that fit, from the top row down.
        int last = first - 1;
        float used = 0;
        for (int i = first; i < count; i++)
        {
            float h = source!.GetCellViewSize(this, i);
            if (i > first && used + h > r.Height)
            {
                break;
            }
            used += h + spacing;
            last = i;
        }
        for (int k = active.Count - 1; k >= 0; k--)
        {
            if (active[k].dataIndex < first || active[k].dataIndex > last)
            {
                Recycle(active[k]);
                active.RemoveAt(k);
            }
        }
        float y = 0;
        for (int i = first; i <= last; i++)
        {
            float h = source!.GetCellViewSize(this, i);
            var cell = Find(i);
            if (cell is null)
            {
                cell = source.GetCellView(this, i, i - first);
                cell.dataIndex = i;
                active.Add(cell);
            }
            cell.cellIndex = i - first;
            var rt = cell.rectTransform;
            rt.Set(new(0, 0), new(1, 0), new(0, y), new(0, y + h));
            cell.gameObject.SetActive(true);
            y += h + spacing;
        }
        active.Sort((a, b) => a.dataIndex.CompareTo(b.dataIndex));
    }

    /// <summary>The largest top index that still fills the view as far as the entries allow.</summary>
    private int LastFirst(int count, float height)
    {
        if (count == 0)
        {
            return 0;
        }
        float used = 0;
        for (int i = count - 1; i >= 0; i--)
        {
            used += source!.GetCellViewSize(this, i);
            if (used > height)
            {
                return Math.Min(count - 1, i + 1);
            }
            used += spacing;
        }
        return 0;
    }

    private ListCell? Find(int dataIndex)
    {
        foreach (var c in active)
        {
            if (c.dataIndex == dataIndex)
            {
                return c;
            }
        }
        return null;
    }

    private void Recycle(ListCell cell)
    {
        cell.gameObject.SetActive(false);
        cell.dataIndex = -1;
        if (!pools.TryGetValue(cell.GetType(), out var pool))
        {
            pools[cell.GetType()] = pool = new Stack<ListCell>();
        }
        pool.Push(cell);
    }
}
