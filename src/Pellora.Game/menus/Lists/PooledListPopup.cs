using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>
/// A list popup whose rows live as long as the popup: hidden rows wait in a pool and are shown
/// again before any new copy of the template is made. Each showing counts as a new request, so an
/// answer that was meant for an earlier showing is recognised and dropped instead of filling rows
/// a second time.
/// </summary>
public abstract class PooledListPopup : Popup
{
    /// <summary>The scrolling area that holds the rows.</summary>
    public GameObject? content;

    /// <summary>The row template, itself the first row.</summary>
    public GameObject? defaultItem;

    /// <summary>Shown when the list is empty.</summary>
    public Label? textListStatus;

    /// <summary>Busy indicator; may be absent.</summary>
    public Trobber? trobber;

    /// <summary>Rows not in use.</summary>
    public List<GameObject> itemPooling = [];

    /// <summary>The content's grid; its cell height sizes the content.</summary>
    public GridLayoutGroup? gridGroup;

    private int showing;

    /// <summary>The space each row adds below its cell.</summary>
    protected virtual float RowGap => 10f;

    /// <summary>The rows in use, in order.</summary>
    public IReadOnlyList<GameObject> Rows => rows;

    private readonly List<GameObject> rows = [];

    /// <summary>The number of the current showing; answers carry the number they were asked under.</summary>
    protected int Showing => showing;

    /// <summary>Whether the popup is on screen now.</summary>
    protected bool IsShown => isEnabled && IsAlive && GameObject.ActiveInHierarchy;

    public override void ShowPopup()
    {
        textListStatus?.GameObject.SetActive(false);
        defaultItem?.SetActive(false);
        CleanList();
        showing++;
        base.ShowPopup();
        RequestData();
    }

    /// <summary>Asks the server for the list.</summary>
    protected abstract void RequestData();

    /// <summary>Whether an answer asked under <paramref name="askedUnder"/> still belongs here.</summary>
    protected bool IsCurrent(int askedUnder) => askedUnder == showing && IsAlive;

    protected override void OnCreate()
    {
        base.OnCreate();
        gridGroup ??= content?.GetComponent<GridLayoutGroup>();
        defaultItem?.SetActive(false);
        textListStatus?.GameObject.SetActive(false);
        itemPooling = [];
    }

    /// <summary>Every row goes back to the pool, hidden.</summary>
    public void CleanList()
    {
        rows.Clear();
        if (content is null)
        {
            return;
        }

        foreach (var child in content.Children)
        {
            if (!child.IsAlive)
            {
                continue;
            }

            if (!itemPooling.Contains(child))
            {
                itemPooling.Add(child);
            }

            child.SetActive(false);
        }
    }

    /// <summary>
    /// Takes <paramref name="count"/> rows, the template first and then pooled rows, copying the
    /// template only when the pool runs dry, and sizes the content to them.
    /// </summary>
    protected List<GameObject> TakeRows(int count)
    {
        CleanList();
        if (defaultItem is null || content is null)
        {
            return [];
        }

        defaultItem.SetActive(true);
        for (var i = 0; i < count; i++)
        {
            GameObject row;
            if (i == 0)
            {
                row = defaultItem;
                itemPooling.Remove(row);
            }
            else if (itemPooling.FirstOrDefault(r => r.IsAlive && !ReferenceEquals(r, defaultItem)) is { } pooled)
            {
                row = pooled;
                itemPooling.Remove(row);
            }
            else
            {
                row = defaultItem.Clone(content, defaultItem.Name + i);
            }

            row.SetActive(true);
            if (!ReferenceEquals(row.Parent, content))
            {
                row.SetParent(content);
            }

            row.SetSiblingIndex(i);
            row.Rect.LocalScale = System.Numerics.Vector2.One;
            rows.Add(row);
        }

        SizeContent(count);
        return [.. rows];
    }

    /// <summary>Shows the empty-list text.</summary>
    protected void ShowStatus() => textListStatus?.GameObject.SetActive(true);

    /// <summary>Hides the empty-list text while the popup is on screen.</summary>
    protected void HideStatusIfShown()
    {
        if (IsShown)
        {
            textListStatus?.GameObject.SetActive(false);
        }
    }

    private void SizeContent(int count)
    {
        if (content is null)
        {
            return;
        }

        var cell = gridGroup?.CellSize.Y ?? 0f;
        var height = (cell * count) + (RowGap * count) + 20f;
        content.Rect.SetSize(new System.Numerics.Vector2(content.Rect.Size.X, height));
    }
}
