using System.Numerics;
using Campus.Engine;
using GameUtils;

namespace Campus.App;

/// <summary>
/// A container whose children are copies of one template, one per record: <see cref="Rebuild{T}"/> destroys the
/// old children, instantiates the template for each record, places and fills it, and arranges the page it is on.
/// Used for the dashboard's strips and every list screen.
/// </summary>
public sealed class ItemList
{
    private readonly List<Element> _items = new();

    /// <param name="container">The parent of the items.</param>
    /// <param name="template">The item every entry is copied from (typically under a hidden templates element).</param>
    /// <param name="page">The vertical scroll panel arranged after a rebuild, when the items are on one.</param>
    public ItemList(Element container, Element template, ScrollPanelVertical? page = null)
    {
        Container = container;
        Template = template;
        Page = page;
    }

    public Element Container { get; }
    public Element Template { get; }
    public ScrollPanelVertical? Page { get; }
    /// <summary>The local position of item i; none keeps the template's (a page in children mode stacks them).</summary>
    public Func<int, Vector3>? Place { get; init; }
    /// <summary>The name the copies get; none keeps the template's.</summary>
    public string? ItemName { get; init; }

    /// <summary>The items of the last rebuild that still exist.</summary>
    public IReadOnlyList<Element> Items
    {
        get
        {
            _items.RemoveAll(e => e.IsDestroyed);
            return _items;
        }
    }

    /// <summary>Destroys every child of the container (at the end of the frame) and forgets the items.</summary>
    public void Clear()
    {
        Utils.DestroyChildren(Container);
        _items.Clear();
    }

    /// <summary>
    /// Replaces the items with one per record that is present (missing records are skipped and take no place);
    /// <paramref name="fill"/> gets the new item, its record and its index. The page is arranged next frame.
    /// </summary>
    public IReadOnlyList<Element> Rebuild<T>(IEnumerable<T?> records, Action<Element, T, int> fill) where T : class
    {
        Clear();
        foreach (var record in records)
        {
            if (record == null) continue;
            var item = Add();
            fill(item, record, _items.Count - 1);
        }
        Page?.Arrange(true);
        return _items;
    }

    /// <summary>
    /// Reads <paramref name="reply"/> as <typeparamref name="TRecord"/> and rebuilds from its list. A reply that is not
    /// the record (an error page, an empty body) or has no list changes nothing and returns false; so does a call
    /// while <paramref name="current"/> is false (a reply to a superseded request).
    /// </summary>
    public bool RebuildFromReply<TRecord, TItem>(string reply, Func<TRecord, TItem?[]?> list, Action<Element, TItem, int> fill,
        Action<int>? beforeRebuild = null) where TRecord : class where TItem : class
    {
        if (!Records.TryRead<TRecord>(reply, out var record, out var failure) || list(record) is not { } entries)
        {
            Utils.Log(Container.Name + ": reply kept out: " + (failure.Length > 0 ? failure : "no list of items"));
            return false;
        }
        var present = entries.Where(e => e != null).Select(e => e!).ToArray();
        beforeRebuild?.Invoke(present.Length);
        Rebuild(present, fill);
        return true;
    }

    /// <summary>
    /// One more item at the end: a shown copy of the template (or of <paramref name="template"/>, for lists that mix
    /// kinds of items, such as group titles between hits), placed by <see cref="Place"/>.
    /// </summary>
    public Element Add(Element? template = null)
    {
        var item = Container.Scene.Instantiate(template ?? Template, Container);
        if (ItemName != null) item.Name = ItemName;
        item.SetActive(true);
        item.Transform.LocalRotation = Quaternion.Identity;
        if (Place != null) item.Transform.LocalPosition = Place(_items.Count);
        _items.Add(item);
        return item;
    }
}
