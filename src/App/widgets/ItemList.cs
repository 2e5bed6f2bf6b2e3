using System.Diagnostics;
using System.Numerics;
using Campus.App.Net;
using Campus.Engine;

namespace Campus.App.Widgets;

/// <summary>
/// A container whose children are copies of one template, one per record: a rebuild destroys the old children,
/// instantiates the template for each record, places and fills it, and arranges the page it is on.
/// Used for the dashboard's strips and every list screen. A list of up to <see cref="ItemsAtOnce"/> items (every
/// reply of the servers) is built at once; a longer one is built over several frames: the first
/// <see cref="ItemsFirstOfLong"/> items at once, then as many as fit in <see cref="FrameBudgetMs"/> per frame, in
/// order, so the items on screen come first and no frame is lost to a long reply. The page the items are on is
/// arranged after each frame's part, so every item built takes its place below the ones before it (and the items
/// that lie outside the view are passed over when the page is drawn).
/// </summary>
public abstract class ItemList
{
    /// <summary>Items built in the frame of the rebuild whatever they cost (every reply of the servers fits).</summary>
    public const int ItemsAtOnce = 32;
    /// <summary>
    /// Items of a longer list built in the frame of the rebuild: more than a screen shows, and no more, since that
    /// frame also carries the reply's handling and the new items' first draw.
    /// </summary>
    public const int ItemsFirstOfLong = 16;
    /// <summary>Milliseconds of a frame spent building the rest of a long list.</summary>
    public const double FrameBudgetMs = 4;

    private readonly List<Element> _items = new();
    private readonly Queue<Action> _pending = new();
    private int _rebuiltInFrame = -1;
    private ScrollPanelVertical? _page;

    /// <param name="container">The parent of the items.</param>
    /// <param name="template">The item every entry is copied from (typically under a hidden templates element).</param>
    /// <param name="page">
    /// The vertical scroll panel arranged after a rebuild, when the items are on one; none means the panel above the
    /// container that stacks the container's children, if there is one.
    /// </param>
    protected ItemList(Element container, Element template, ScrollPanelVertical? page = null)
    {
        Container = container;
        Template = template;
        _page = page;
    }

    public Element Container { get; }
    public Element Template { get; }

    /// <summary>
    /// The vertical scroll panel arranged after a rebuild and after each frame's part of a long list: the one given,
    /// else the nearest panel above the container that stacks the container's children (a list screen's page).
    /// </summary>
    public ScrollPanelVertical? Page => _page ??= StackingPage(Container);

    /// <summary>The nearest vertical scroll panel at or above <paramref name="container"/> that stacks its children.</summary>
    private static ScrollPanelVertical? StackingPage(Element container)
    {
        for (var t = container.Transform; t != null; t = t.Parent)
            if (t.Element.GetComponent<ScrollPanelVertical>() is { arrangeFromChildren: true } panel && Array.IndexOf(panel.movedItems, container) >= 0)
                return panel;
        return null;
    }
    /// <summary>The local position of item i; none keeps the template's (a page in children mode stacks them).</summary>
    public Func<int, Vector3>? Place { get; init; }
    /// <summary>The name the copies get; none keeps the template's.</summary>
    public string? ItemName { get; init; }
    /// <summary>
    /// Items built in the frame of a rebuild: <see cref="ItemsAtOnce"/>, or fewer for a list whose container holds
    /// nothing else and shows only a few of its items (a strip of cards), so that its reply's frame stays short.
    /// </summary>
    public int AtOnce { get; init; } = ItemsAtOnce;

    /// <summary>The items of the last rebuild that still exist.</summary>
    public IReadOnlyList<Element> Items
    {
        get
        {
            _items.RemoveAll(e => e.IsDestroyed);
            return _items;
        }
    }

    /// <summary>Whether items of the last rebuild are still to be built (in the coming frames).</summary>
    public bool IsBuilding => _pending.Count > 0;

    /// <summary>Destroys every child of the container (at the end of the frame) and forgets the items, built or not.</summary>
    public void Clear()
    {
        Utils.DestroyChildren(Container);
        _items.Clear();
        _pending.Clear();
    }

    /// <summary>
    /// Replaces the items with one per record that is present (missing records are skipped and take no place);
    /// <paramref name="fill"/> gets the new item, its record and its index. The page is arranged next frame (and
    /// again after each frame's part of a long list). Returns the items built so far.
    /// </summary>
    protected IReadOnlyList<Element> RebuildElements<T>(IEnumerable<T?> records, Action<Element, T, int> fill) where T : class
    {
        Clear();
        foreach (var record in records)
        {
            if (record == null) continue;
            _pending.Enqueue(() =>
            {
                var item = AddElement(null);
                fill(item, record, _items.Count - 1);
            });
        }
        // The rebuild's frame builds its share and no more; a longer list goes on in the next frames.
        BuildSome(_pending.Count <= AtOnce ? AtOnce : Math.Min(AtOnce, ItemsFirstOfLong), budgetMs: 0);
        _rebuiltInFrame = Time.FrameCount;
        if (_pending.Count > 0)
        {
            var builder = Container.GetComponent<ListBuilder>() ?? Container.AddComponent<ListBuilder>();
            if (!builder.Lists.Contains(this)) builder.Lists.Add(this);
        }
        return _items;
    }

    /// <summary>Builds at least <paramref name="atLeast"/> pending items, then more while <paramref name="budgetMs"/> lasts.</summary>
    private void BuildSome(int atLeast, double budgetMs = FrameBudgetMs)
    {
        long start = Stopwatch.GetTimestamp();
        for (int built = 0; _pending.Count > 0 && (built < atLeast || Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs); built++)
            _pending.Dequeue()();
        Page?.Arrange(true);
    }

    /// <summary>Builds the rest of long lists on their container, a frame's budget at a time, while it is shown.</summary>
    private sealed class ListBuilder : Component
    {
        public readonly List<ItemList> Lists = new();

        protected override void Update()
        {
            // The frame of the rebuild has spent its share on the first items already.
            foreach (var list in Lists)
                if (list._rebuiltInFrame != Time.FrameCount) list.BuildSome(0);
            Lists.RemoveAll(l => !l.IsBuilding);
            // Items built outside the view change nothing on the screen: the frames that build them are asked for.
            if (Lists.Count > 0) FrameRequests.Next();
        }
    }

    /// <summary>
    /// One more item at the end: a shown copy of the template (or of <paramref name="template"/>, for lists that mix
    /// kinds of items, such as group titles between hits), placed by <see cref="Place"/>.
    /// </summary>
    protected Element AddElement(Element? template)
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

/// <summary>
/// A list whose template carries the card <typeparamref name="TCard"/>: the component with the typed references to
/// the template's parts (its texts, buttons, pictures). Instantiating the template remaps those references into
/// the copy, so the fill function gets the new item's own card and never looks a part up by name.
/// </summary>
public sealed class ItemList<TCard> : ItemList where TCard : Component
{
    /// <param name="container">The parent of the items.</param>
    /// <param name="template">The card of the item every entry is copied from (typically under a hidden templates element).</param>
    /// <param name="page">
    /// The vertical scroll panel arranged after a rebuild, when the items are on one; none means the panel above the
    /// container that stacks the container's children, if there is one.
    /// </param>
    public ItemList(Element container, TCard template, ScrollPanelVertical? page = null) : base(container, template.Element, page) { }

    /// <summary>The cards of the items of the last rebuild that still exist.</summary>
    public IEnumerable<TCard> Cards => Items.Select(CardOf);

    /// <summary>The card of an item of this list.</summary>
    public static TCard CardOf(Element item) =>
        item.GetComponent<TCard>() ?? throw new InvalidOperationException(item.Name + " carries no " + typeof(TCard).Name);

    /// <summary>
    /// Replaces the items with one per record that is present (missing records are skipped and take no place);
    /// <paramref name="fill"/> gets the new item's card, its record and its index. The page is arranged next frame
    /// (and again after each frame's part of a long list). Returns the items built so far.
    /// </summary>
    public IReadOnlyList<Element> Rebuild<TRecord>(IEnumerable<TRecord?> records, Action<TCard, TRecord, int> fill) where TRecord : class =>
        RebuildElements(records, (item, record, index) => fill(CardOf(item), record, index));

    /// <summary>
    /// Reads <paramref name="reply"/> as <typeparamref name="TRecord"/> and rebuilds from its list. A reply that is not
    /// the record (an error page, an empty body) or has no list changes nothing and returns false.
    /// </summary>
    public bool RebuildFromReply<TRecord, TItem>(string reply, Func<TRecord, TItem?[]?> list, Action<TCard, TItem, int> fill,
        Action<int>? beforeRebuild = null) where TRecord : class where TItem : class =>
        RebuildFromReply(Reply<TRecord>.Read(reply), list, fill, beforeRebuild);

    /// <summary>Rebuilds from the list of a reply already read (off the main thread, by <see cref="Utils.GetRecord{T}"/>); as above.</summary>
    public bool RebuildFromReply<TRecord, TItem>(Reply<TRecord> reply, Func<TRecord, TItem?[]?> list, Action<TCard, TItem, int> fill,
        Action<int>? beforeRebuild = null) where TRecord : class where TItem : class
    {
        if (reply.Record is not { } record || list(record) is not { } entries)
        {
            Utils.Log(Container.Name + ": reply kept out: " + (reply.Failure.Length > 0 ? reply.Failure : "no list of items"));
            return false;
        }
        var present = entries.Where(e => e != null).Select(e => e!).ToArray();
        beforeRebuild?.Invoke(present.Length);
        Rebuild(present, fill);
        return true;
    }

    /// <summary>
    /// One more item at the end: a shown copy of the template (or of <paramref name="template"/>, for lists that mix
    /// kinds of items, such as group titles between hits), placed by <see cref="ItemList.Place"/>; its card.
    /// </summary>
    public TCard Add(TCard? template = null) => CardOf(AddElement(template?.Element));
}
