using System.Numerics;

namespace Pellora.Engine.UI;

/// <summary>
/// A vertical list of any length that keeps only the rows the viewport shows (plus one or two)
/// and hands them to the owner to fill by index as they scroll into view. Dragging and the wheel
/// scroll it; dragging past the last row by <see cref="PullThreshold"/> raises <see cref="PullToLoad"/>.
/// Rows are copies of <see cref="RowTemplate"/>, stretched to the viewport's width; they are never
/// destroyed, only hidden when fewer are needed.
/// </summary>
public sealed class EndlessScrollList : Component, IDragHandler, IScrollHandler, ILayoutController
{
    // How quickly a released overscroll settles: the distance left shrinks by e^-rate per second.
    private const double SettleRate = 14.0;

    // The share of the viewport an overscroll can show at most, however far the finger goes.
    private const double RubberBandExtent = 0.5;

    private readonly List<GameObject> rows = [];
    private readonly List<int> shownIndex = [];
    private readonly List<int> filledIndex = [];
    private RowView activeRows;
    private GameObject? viewport;
    private GameObject? rowTemplate;
    private GameObject? content;
    private float rowHeight;
    private float spacing;
    private int totalCount;
    private int rowsInUse;
    private double offset;

    // Finger distance past either end during (and just after) a drag; positive past the last row.
    private double overscroll;
    private bool dragging;
    private bool pullReported;
    private int[] rowOfSlot = [];
    private bool syncing;
    private bool syncAgain;

    /// <summary>Creates the list.</summary>
    public EndlessScrollList()
    {
        activeRows = new RowView(this);
    }

    /// <summary>Raised once per drag gesture that pulls past the last row by <see cref="PullThreshold"/>.</summary>
    public event Action? PullToLoad;

    /// <summary>The masked area the rows show through (the own object when none is set); the list puts its content object in it.</summary>
    public GameObject? Viewport
    {
        get => viewport;
        set
        {
            if (ReferenceEquals(viewport, value))
            {
                return;
            }

            viewport = value;
            if (content is not null)
            {
                PrepareViewport();
                content.SetParent(ViewportObject);
                Sync();
            }
        }
    }

    /// <summary>The row every row is copied from; the list keeps it hidden. It cannot change once rows exist.</summary>
    public GameObject? RowTemplate
    {
        get => rowTemplate;
        set
        {
            if (ReferenceEquals(rowTemplate, value))
            {
                return;
            }

            if (rows.Count > 0)
            {
                throw new InvalidOperationException("The row template cannot change once rows have been made from it.");
            }

            rowTemplate = value;
            if (content is not null)
            {
                PrepareTemplate();
                Sync();
            }
        }
    }

    /// <summary>Height of one row in canvas units (the template's height when left at 0).</summary>
    public float RowHeight
    {
        get => rowHeight;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (!float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The row height must be finite.");
            }

            rowHeight = value;
            Sync();
        }
    }

    /// <summary>Gap between rows in canvas units.</summary>
    public float Spacing
    {
        get => spacing;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (!float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The spacing must be finite.");
            }

            spacing = value;
            Sync();
        }
    }

    /// <summary>How far (canvas units) a drag must go past the last row to ask for more.</summary>
    public float PullThreshold { get; set; } = 120f;

    /// <summary>Fills a row object with the item of an index; called only when a row comes to show another index, or on a refresh.</summary>
    public Action<GameObject, int>? FillRow { get; set; }

    /// <summary>Number of items in the list.</summary>
    public int TotalCount => totalCount;

    /// <summary>Distance scrolled from the top in canvas units, kept between 0 and <see cref="MaxScrollOffset"/>.</summary>
    public float ScrollOffset
    {
        get => (float)offset;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The scroll offset must be a number.");
            }

            offset = Math.Clamp(value, 0.0, MaxOffset());
            overscroll = 0;
            Sync();
        }
    }

    /// <summary>The largest scroll offset: the content's height less the viewport's (0 when everything fits).</summary>
    public float MaxScrollOffset => (float)MaxOffset();

    /// <summary>The rows showing an item now, in no particular order (see <see cref="IndexOfRow"/>).</summary>
    public IReadOnlyList<GameObject> Rows => activeRows;

    /// <summary>Every row made so far, the hidden spares included.</summary>
    public int CreatedRowCount => rows.Count;

    /// <summary>The object the rows live in (null before the list is created).</summary>
    public GameObject? Content => content;

    /// <summary>True from the start of a drag until the pointer goes up.</summary>
    public bool IsDragging => dragging;

    private GameObject ViewportObject => viewport ?? GameObject;

    private double Pitch => rowHeight + spacing;

    /// <summary>Sets the number of items; the scroll position stays where it was (within the new length) and every shown row is filled again.</summary>
    public void SetTotalCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        totalCount = count;
        offset = Math.Clamp(offset, 0.0, MaxOffset());
        MarkAllStale();
        Sync();
    }

    /// <summary>Fills every shown row again (the items changed but not their number).</summary>
    public void Refresh()
    {
        MarkAllStale();
        Sync();
    }

    /// <summary>Scrolls so the item's row is at the top, or as near as the end of the list allows.</summary>
    public void ScrollToIndex(int index)
    {
        index = Math.Clamp(index, 0, Math.Max(0, totalCount - 1));
        ScrollOffset = (float)(index * Pitch);
    }

    /// <summary>The index a row shows, or -1 when it is not one of the rows in use.</summary>
    public int IndexOfRow(GameObject row)
    {
        for (var i = 0; i < rowsInUse; i++)
        {
            if (ReferenceEquals(rows[i], row))
            {
                return shownIndex[i];
            }
        }

        return -1;
    }

    /// <summary>The row showing an index, or null when that item is scrolled out of view.</summary>
    public GameObject? RowForIndex(int index)
    {
        for (var i = 0; i < rowsInUse; i++)
        {
            if (shownIndex[i] == index)
            {
                return rows[i];
            }
        }

        return null;
    }

    /// <inheritdoc />
    void IDragHandler.OnBeginDrag(Vector2 point)
    {
        dragging = true;
        pullReported = false;
    }

    /// <inheritdoc />
    void IDragHandler.OnDrag(Vector2 point, Vector2 delta)
    {
        if (!dragging || content is null)
        {
            return;
        }

        // The finger moves the content by as much as it moves in the list's own units, so a list
        // inside a scaled popup still follows it.
        var local = Matrix3x2.Invert(ViewportObject.Rect.WorldMatrix, out var inverse)
            ? Vector2.TransformNormal(delta, inverse)
            : delta;
        var max = MaxOffset();
        if (overscroll > 0 && offset < max)
        {
            // Items arrived while the finger still pulls: what the pull showed becomes real scrolling,
            // so the rows stay under the finger instead of jumping by the part the rubber band held back.
            offset = Math.Min(max, offset + RubberBand(overscroll, ViewportObject.Rect.Size.Y));
            overscroll = 0;
        }

        var wanted = offset + overscroll - local.Y;
        offset = Math.Clamp(wanted, 0.0, max);
        overscroll = wanted - offset;
        Sync();
        if (!pullReported && overscroll > 0 && overscroll >= PullThreshold)
        {
            pullReported = true;
            PullToLoad?.Invoke();
        }
    }

    /// <inheritdoc />
    void IDragHandler.OnEndDrag(Vector2 point) => dragging = false;

    /// <inheritdoc />
    void IScrollHandler.OnScroll(Vector2 delta)
    {
        if (delta.Y == 0f || dragging)
        {
            return;
        }

        offset = Math.Clamp(offset + delta.Y, 0.0, MaxOffset());
        overscroll = 0;
        Sync();
    }

    /// <inheritdoc />
    void ILayoutController.ApplyLayout() => Sync();

    /// <inheritdoc />
    internal override void AfterClone()
    {
        // The copier shares what it does not know; a copy must count and scan its own rows.
        activeRows = new RowView(this);
        rowOfSlot = [];
        dragging = false;
        overscroll = 0;

        // The copied rows show what the original's owner put in them; the copy's owner fills them anew.
        MarkAllStale();
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        PrepareViewport();

        // A copy of a list arrives with the copy of its content and rows already in place.
        if (content is null || !content.IsAlive)
        {
            content = new GameObject("Content", ViewportObject);
            content.Rect.Stretch();
        }

        PrepareTemplate();
        Sync();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        // A popup closed mid-drag gets no pointer-up; it must not reopen half pulled.
        dragging = false;
        overscroll = 0;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (dragging || overscroll == 0)
        {
            return;
        }

        overscroll *= Math.Exp(-SettleRate * Time.UnscaledDeltaTime);
        if (Math.Abs(overscroll) < 0.5)
        {
            overscroll = 0;
        }
    }

    /// <inheritdoc />
    protected override void OnLateUpdate() => Sync();

    private void PrepareViewport()
    {
        var area = ViewportObject;
        if (area.GetComponent<RectMask>() is null)
        {
            area.AddComponent<RectMask>();
        }

        // Without a graphic of its own the viewport would let a drag over its empty part (an empty
        // list being pulled for its first items) fall through to whatever lies below.
        if (area.GetComponent<Graphic>() is null)
        {
            area.AddComponent<Shape>(s => s.Fill = Color.Clear);
        }
    }

    private void PrepareTemplate()
    {
        if (rowTemplate is null)
        {
            return;
        }

        rowTemplate.SetActive(false);
        if (rowHeight <= 0f)
        {
            rowHeight = rowTemplate.Rect.Size.Y;
        }
    }

    private double ContentHeight() => totalCount == 0 ? 0.0 : (totalCount * Pitch) - spacing;

    private double MaxOffset() => Math.Max(0.0, ContentHeight() - ViewportObject.Rect.Size.Y);

    private void MarkAllStale()
    {
        for (var i = 0; i < filledIndex.Count; i++)
        {
            filledIndex[i] = -1;
        }
    }

    private void Sync()
    {
        // Owners may still talk to the list while their screen is torn down around it.
        if (content is null || !content.IsAlive || content.IsDestroying)
        {
            return;
        }

        if (syncing)
        {
            // The owner changed the list from inside a fill; finish this pass, then do it again.
            syncAgain = true;
            return;
        }

        syncing = true;
        try
        {
            // A fill that always changes the list again would never let the pass end; the rest waits a frame.
            for (var pass = 0; pass < 4; pass++)
            {
                syncAgain = false;
                Place();
                if (!syncAgain)
                {
                    break;
                }
            }
        }
        finally
        {
            syncing = false;
        }
    }

    private void Place()
    {
        var viewportHeight = ViewportObject.Rect.Size.Y;
        var pitch = Pitch;
        offset = Math.Clamp(offset, 0.0, MaxOffset());
        var needed = 0;
        if (rowTemplate is not null && rowHeight > 0f && viewportHeight > 0f && totalCount > 0)
        {
            // Any window of the viewport's height cuts at most this many rows.
            needed = (int)Math.Min(totalCount, Math.Ceiling(viewportHeight / pitch) + 1);
        }

        var first = needed == 0 ? 0 : (int)Math.Clamp(Math.Floor(offset / pitch), 0, totalCount - needed);
        EnsureRows(needed);

        // Rows already showing an index of the window keep it; the others take the indices left over.
        for (var slot = 0; slot < needed; slot++)
        {
            rowOfSlot[slot] = -1;
        }

        for (var i = 0; i < needed; i++)
        {
            var slot = shownIndex[i] - first;
            if (slot >= 0 && slot < needed && rowOfSlot[slot] < 0)
            {
                rowOfSlot[slot] = i;
            }
            else
            {
                shownIndex[i] = -1;
            }
        }

        var free = 0;
        for (var slot = 0; slot < needed; slot++)
        {
            if (rowOfSlot[slot] >= 0)
            {
                continue;
            }

            while (shownIndex[free] >= 0)
            {
                free++;
            }

            rowOfSlot[slot] = free;
            shownIndex[free] = first + slot;
        }

        rowsInUse = needed;
        for (var i = needed; i < rows.Count; i++)
        {
            shownIndex[i] = -1;
            rows[i].SetActive(false);
        }

        var shift = offset + RubberBand(overscroll, viewportHeight);
        for (var slot = 0; slot < needed; slot++)
        {
            var row = rows[rowOfSlot[slot]];
            var rect = row.Rect;
            var top = (float)(((first + slot) * pitch) - shift);
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = new Vector2(1f, 0f);
            rect.SizeDelta = new Vector2(0f, rowHeight);
            rect.AnchoredPosition = new Vector2(0f, top + (rect.Pivot.Y * rowHeight));
        }

        // Filled last, once every row sits where it belongs, so a fill may look at its row's place.
        for (var slot = 0; slot < needed; slot++)
        {
            var i = rowOfSlot[slot];
            var row = rows[i];
            row.SetActive(true);
            // A row counts as filled only once an owner has filled it, so a late FillRow still gets every row.
            if (filledIndex[i] != shownIndex[i] && FillRow is { } fill)
            {
                filledIndex[i] = shownIndex[i];
                fill(row, shownIndex[i]);
            }
        }
    }

    private static double RubberBand(double distance, double extent)
    {
        if (distance == 0 || extent <= 0)
        {
            return 0;
        }

        // Gives less the further it is pulled and never shows more than a part of the viewport.
        var limit = extent * RubberBandExtent;
        var magnitude = limit * (1 - (1 / ((Math.Abs(distance) * 0.55 / limit) + 1)));
        return Math.Sign(distance) * magnitude;
    }

    private void EnsureRows(int needed)
    {
        if (rowOfSlot.Length < needed)
        {
            rowOfSlot = new int[Math.Max(needed, rowOfSlot.Length * 2)];
        }

        while (rows.Count < needed)
        {
            var row = rowTemplate!.Clone(content, rowTemplate.Name + " " + rows.Count);
            row.Rect.LocalScale = Vector2.One;
            rows.Add(row);
            shownIndex.Add(-1);
            filledIndex.Add(-1);
        }
    }

    private sealed class RowView(EndlessScrollList list) : IReadOnlyList<GameObject>
    {
        public int Count => list.rowsInUse;

        public GameObject this[int index]
        {
            get
            {
                ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)list.rowsInUse, nameof(index));
                return list.rows[index];
            }
        }

        public IEnumerator<GameObject> GetEnumerator()
        {
            for (var i = 0; i < list.rowsInUse; i++)
            {
                yield return list.rows[i];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
