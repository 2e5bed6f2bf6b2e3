/*
 * Checks how lists of rows are built from server replies, along with the helpers around them:
 * request numbering, background tasks, picture sizing and click guarding. The constructor builds a
 * canvas with an empty container and an inactive template row, and the tests copy that template
 * through an ItemList. Time moves only when a test steps the headless host, so what a rebuild does
 * at once is checked before a step and what it leaves for later frames after one. The row titles
 * carry index and name, which lets one comparison check both order and numbering.
 */
using System.Collections;
using System.Numerics;
using Campus.App.Net;
using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App.Tests.Widgets;

/// <summary>The list kit on a small scene: rebuilding a container from a reply, the request generations and the task host.</summary>
public sealed class ListKitTests : IDisposable
{
    private readonly Scene _scene = new();
    private readonly HeadlessHost _host;
    private Element _container = null!, _template = null!, _screen = null!;
    private RowCard _card = null!;
    private TaskHost _tasks = null!;

    /// <summary>
    /// xUnit creates the class anew for each test case, so rows, template changes and pending
    /// builds do not carry over. The template stays inactive, and a row shows only because the list
    /// activates its copy.
    /// </summary>
    public ListKitTests()
    {
        PlatformLog.Console = false;
        _scene.Load(() =>
        {
            _screen = _scene.CreateUI("Canvas Test", null);
            _screen.AddComponent<Canvas>();
            _container = _scene.CreateUI("Rows", _screen);
            var templates = _scene.CreateUI("Templates", _screen);
            _template = _scene.CreateUI("Row Template", templates);
            _card = _template.AddComponent<RowCard>();
            _card.Title = _scene.CreateUI("Title", _template).AddComponent<Text>();
            _template.SetActive(false);
            // The task host is created without the screen as parent, which lets a test hide the
            // screen and leave the host running.
            _tasks = TaskHost.Create(_scene, "Test Tasks");
        });
        _host = new HeadlessHost(_scene);
        _host.Step();
    }

    public void Dispose() { }

    /// <summary>The card of the test's rows: a reference to the row's title.</summary>
    private sealed class RowCard : Component
    {
        /// <summary>
        /// Set on the template by the constructor; a copy must end up pointing at its own title, or
        /// filling it would write into the template.
        /// </summary>
        public Text Title = null!;
    }

    /// <summary>
    /// Row i sits 50 units below the one before, so index 2 lands at y = -100.
    /// </summary>
    private ItemList<RowCard> List() => new(_container, _card) { Place = i => new Vector3(0, -50 * i, 0), ItemName = "Row" };

    private static void FillTitle(RowCard row, ServerPostItem post, int index) => Cards.SetText(row.Title, index + ": " + post.name);

    /// <summary>
    /// Reads the container's children in their order rather than the list's own record, so rows
    /// left over from an earlier rebuild would show up here too.
    /// </summary>
    private string[] Titles() => _container.Transform.Children.Select(t => t.Element).Where(e => !e.IsDestroyed)
        .Select(e => e.Transform.Find("Title")!.Element.GetComponent<Text>()!.Value).ToArray();

    /// <summary>
    /// The null record is skipped and takes no index: "y" is third in the reply but becomes row 1
    /// at y = -50.
    /// </summary>
    [Fact]
    public void A_reply_replaces_the_items_with_one_shown_placed_copy_per_present_record()
    {
        var list = List();
        Assert.True(list.RebuildFromReply<ServerPostList, ServerPostItem>("""{"items":[{"name":"a"},{"name":"b"},{"name":"c"}]}""", r => r.items, FillTitle));
        _host.Step();
        Assert.True(list.RebuildFromReply<ServerPostList, ServerPostItem>("""{"items":[{"name":"x"},null,{"name":"y"}]}""", r => r.items, FillTitle));
        // The old items go at the end of the frame; the new ones are in place at once.
        Assert.Equal(2, list.Items.Count);
        _host.Step();
        Assert.Equal(new[] { "0: x", "1: y" }, Titles());
        Assert.All(list.Items, e => Assert.True(e.ActiveSelf && e.Name == "Row"));
        Assert.Equal(new[] { 0f, -50f }, list.Items.Select(e => e.Transform.LocalPosition.Y));
        Assert.False(_template.ActiveSelf);

        // A list of mixed items takes another template for one item, placed after the others.
        var other = _scene.Instantiate(_template, _screen).GetComponent<RowCard>()!;
        other.Title.Value = "group";
        // Two rows hold indexes 0 and 1, so the added one gets index 2 and y = -100. It was
        // created under the screen, and finding it among the titles shows that Add moved it into
        // the container.
        Assert.Equal(-100f, list.Add(other).Transform.LocalPosition.Y);
        Assert.Equal(new[] { "0: x", "1: y", "group" }, Titles());
    }

    [Fact]
    public void Each_item_gets_its_own_card_whose_references_are_the_items_own_parts()
    {
        var list = List();
        var filled = new List<RowCard>();
        list.Rebuild(new[] { new ServerPostItem { name = "a" }, new ServerPostItem { name = "b" } }, (card, post, i) =>
        {
            filled.Add(card);
            FillTitle(card, post, i);
        });
        Assert.Equal(list.Items, filled.Select(c => c.Element));
        Assert.All(filled, c => Assert.Same(c.Element.Transform.Find("Title")!.Element.GetComponent<Text>(), c.Title));
        Assert.Equal("", _card.Title.Value); // the template's own text is untouched
        Assert.Equal(filled, list.Cards);
    }

    /// <summary>
    /// The limit itself still builds whole; one record more switches to the shorter first batch,
    /// with the remainder due in the next step.
    /// </summary>
    [Theory]
    [InlineData(ItemList.ItemsAtOnce, ItemList.ItemsAtOnce)]
    [InlineData(ItemList.ItemsAtOnce + 1, ItemList.ItemsFirstOfLong)]
    public void A_reply_sized_list_is_built_at_once_and_a_longer_one_from_its_first_screenful(int count, int builtAtOnce)
    {
        var list = List();
        var posts = Enumerable.Range(0, count).Select(i => new ServerPostItem { name = "p" + i }).ToArray();
        Assert.Equal(builtAtOnce, list.Rebuild(posts, FillTitle).Count);
        Assert.Equal(count > builtAtOnce, list.IsBuilding);
        _host.Step();
        Assert.Equal(count, list.Items.Count);
    }

    [Fact]
    public void A_strip_that_shows_a_few_builds_those_in_its_frame_and_the_rest_after()
    {
        var list = new ItemList<RowCard>(_container, _card) { AtOnce = 4 };
        var posts = Enumerable.Range(0, 30).Select(i => new ServerPostItem { name = "p" + i }).ToArray();
        Assert.Equal(4, list.Rebuild(posts, FillTitle).Count);
        // Four records fit the limit of 4, so nothing is left pending, and the 26 rows still owed
        // by the previous rebuild are dropped.
        Assert.Equal(4, list.Rebuild(posts.Take(4), FillTitle).Count);
        Assert.False(list.IsBuilding);
        list.Rebuild(posts, FillTitle);
        _host.Step();
        Assert.Equal(posts.Select((p, i) => i + ": " + p.name), Titles());
    }

    [Fact]
    public void A_long_list_is_built_over_frames_in_order_and_a_new_rebuild_drops_the_rest_of_the_old()
    {
        var list = List();
        var posts = Enumerable.Range(0, 3000).Select(i => new ServerPostItem { name = "p" + i }).ToArray();
        list.Rebuild(posts, FillTitle);
        Assert.Equal(ItemList.ItemsFirstOfLong, list.Items.Count);
        Assert.True(list.IsBuilding);
        // The frame limit turns a build that never ends into a failed assertion instead of a hang.
        for (int frame = 0; frame < 3000 && list.IsBuilding; frame++) _host.Step();
        Assert.False(list.IsBuilding);
        Assert.Equal(posts.Select((p, i) => i + ": " + p.name), Titles());
        Assert.Equal(-50f * 2999, list.Items[^1].Transform.LocalPosition.Y);

        list.Rebuild(posts, FillTitle);
        _host.Step();
        list.Rebuild(posts.Take(3), FillTitle);
        Assert.False(list.IsBuilding);
        // Extra frames give leftovers of the abandoned 3000-row build the chance to appear; only
        // the three new titles may remain.
        for (int frame = 0; frame < 10; frame++) _host.Step();
        Assert.Equal(new[] { "0: p0", "1: p1", "2: p2" }, Titles());
    }

    [Fact]
    public void A_long_list_on_a_page_that_stacks_its_container_is_arranged_as_it_is_built_and_scrolls_to_its_last_item()
    {
        // A page over the canvas that stacks the rows' children, as a list screen's does; the list is not told of it.
        var page = _screen.AddComponent<ScrollPanelVertical>();
        page.arrangeFromChildren = true;
        page.movedItems = [_container];
        page.spacing = 0; // rows that touch: the wheel always finds one under the pointer
        var rt = _template.RectTransform!;
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(325, 40);
        _template.AddComponent<Image>(); // the wheel turns the page over one of its rows
        _host.Step();
        // No Place is given here, so the rows' positions come from the page's stacking.
        var list = new ItemList<RowCard>(_container, _card) { ItemName = "Row" };
        Assert.Same(page, list.Page);
        var posts = Enumerable.Range(0, 1000).Select(i => new ServerPostItem { name = "p" + i }).ToArray();
        // The second pass rebuilds while the first pass's 1000 rows are still in the container,
        // and those must not push the new rows down.
        for (int rebuild = 0; rebuild < 2; rebuild++)
        {
            list.Rebuild(posts, FillTitle);
            page.Arrange(false); // what a screen does after its reply
            for (int frame = 0; frame < 1000 && list.IsBuilding; frame++) _host.Step();
            _host.Step(2);
        }
        Assert.Equal(1000, list.Items.Count);
        float top = list.Items[0].Transform.LocalPosition.Y;
        // With 40-unit rows and no spacing, row 3 lies 120 below the first. Only distances from
        // the first row are checked, not where the page puts it.
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => top - 40f * i), list.Items.Select(e => e.Transform.LocalPosition.Y));

        var last = list.Items[^1];
        _host.MovePointer(HeadlessHost.CenterOf(list.Items[0]));
        // Screen y runs upwards, so a negative centre means the last row is still below the bottom
        // edge.
        for (int frame = 0; frame < 2000 && HeadlessHost.CenterOf(last).Y < 0; frame++)
        {
            _host.Wheel(-1);
            _host.Step();
        }
        // The page can keep moving after the last wheel turn; waiting for speed zero checks where
        // it comes to rest.
        for (int frame = 0; frame < 120 && page.speedY != 0; frame++) _host.Step();
        // The last row is on screen, held there by the page's far bound; the first lies far above the canvas.
        Assert.InRange(HeadlessHost.CenterOf(last).Y, 0, _host.Height);
        Assert.True(HeadlessHost.CenterOf(list.Items[0]).Y > _host.Height + 60000); // screen y runs upwards
    }

    /// <summary>Rebuilds a list from its own frame step, at a frame chosen by the test.</summary>
    private sealed class Rebuilder : Component
    {
        public Action? Next;
        protected override void Update()
        {
            // Cleared before the call, so an action runs in one frame only, and one that sets Next
            // again keeps its new value for the following frame.
            var action = Next;
            Next = null;
            action?.Invoke();
        }
    }

    [Fact]
    public void The_frame_of_a_rebuild_builds_no_more_than_the_rebuild_itself()
    {
        // The rebuilder updates before the container's builder (which the first long rebuild adds).
        var rebuilder = _screen.AddComponent<Rebuilder>();
        var list = List();
        var posts = Enumerable.Range(0, 5000).Select(i => new ServerPostItem { name = "p" + i }).ToArray();
        list.Rebuild(posts, FillTitle);
        // Finishing this first build leaves the builder in place on the container, so in the
        // measured frame it updates after the rebuilder and could add rows too early.
        for (int frame = 0; frame < 5000 && list.IsBuilding; frame++) _host.Step();

        int builtByRebuild = -1;
        rebuilder.Next = () => builtByRebuild = list.Rebuild(posts, FillTitle).Count;
        _host.Step();
        Assert.True(list.IsBuilding);
        Assert.Equal(builtByRebuild, list.Items.Count);
        _host.Step();
        Assert.True(list.Items.Count > builtByRebuild);
    }

    [Theory]
    [InlineData("")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("{}")]
    [InlineData("""{"items":null}""")]
    [InlineData("[1,2]")]
    public void A_reply_that_is_not_the_record_keeps_the_items_shown(string reply)
    {
        var list = List();
        list.RebuildFromReply<ServerPostList, ServerPostItem>("""{"items":[{"name":"a"}]}""", r => r.items, FillTitle);
        _host.Step();
        // A record count cannot be -1, so the value surviving shows that the count callback was
        // not called.
        int counted = -1;
        Assert.False(list.RebuildFromReply<ServerPostList, ServerPostItem>(reply, r => r.items, FillTitle, n => counted = n));
        _host.Step();
        Assert.Equal(new[] { "0: a" }, Titles());
        Assert.Equal(-1, counted);
    }

    /// <summary>
    /// All three numbers are taken before a reply arrives, so replies 1 and 2 are dropped even when
    /// they come first. In the order 3, 2, 1 the first arrival is shown and the other two are
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3)]
    [InlineData(3, 2, 1)]
    [InlineData(2, 3, 1)]
    public void Only_the_reply_to_the_last_request_sent_is_handled_whatever_the_arrival_order(int first, int second, int third)
    {
        var generation = new RequestGeneration();
        var shown = new List<string>();
        // Three requests of one kind, sent in the order 1, 2, 3.
        var handlers = Enumerable.Range(1, 3).Select(_ => generation.Guard(generation.Next(), shown.Add)).ToArray();
        foreach (var arrival in new[] { first, second, third }) handlers[arrival - 1]("reply " + arrival);
        Assert.Equal(new[] { "reply 3" }, shown);

        // A reset makes the last one stale too.
        generation.Invalidate();
        handlers[2]("late");
        Assert.Equal(new[] { "reply 3" }, shown);
    }

    /// <summary>
    /// Adds one entry each time it is resumed and never ends, so the list's length tells how often
    /// the task has run.
    /// </summary>
    private static IEnumerator CountFrames(List<int> frames)
    {
        for (int i = 0; ; i++)
        {
            frames.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void The_task_host_keeps_running_while_the_screen_is_hidden_and_a_screen_without_one_runs_its_own()
    {
        var screenTasks = new List<int>();
        var hostTasks = new List<int>();
        var screenComponent = _container.AddComponent<Image>();
        screenComponent.StartTask(CountFrames(screenTasks));
        TaskHost.Or(_tasks, screenComponent).StartTask(CountFrames(hostTasks));
        _host.Step(2);
        _screen.SetActive(false);
        int screenBefore = screenTasks.Count, hostBefore = hostTasks.Count;
        _host.Step(3);
        Assert.Equal(screenBefore, screenTasks.Count);
        Assert.True(hostTasks.Count >= hostBefore + 3);

        // Once the host is destroyed, Or falls back to the screen's component, although the
        // reference passed in is not null.
        _scene.Destroy(_tasks.Element);
        _host.Step();
        Assert.Same(screenComponent, TaskHost.Or(_tasks, screenComponent));
    }

    /// <summary>
    /// Width is card height times the picture's aspect: 281 × 600 / 400 = 421.5, and 100 × 100 /
    /// 400 = 25. A picture of height 0 has no aspect, so the starting 10 by 10 stays.
    /// </summary>
    [Theory]
    [InlineData(600, 400, 281, 421.5f, 281)]
    [InlineData(100, 400, 100, 25, 100)]
    [InlineData(600, 0, 281, 10, 10)]
    public void A_picture_shown_in_a_card_keeps_its_aspect_at_the_cards_height(int width, int height, float cardHeight, float shownWidth, float shownHeight)
    {
        var image = _scene.CreateUI("Picture", _screen).AddComponent<RawImage>();
        var rt = image.Element.RectTransform!;
        rt.SizeDelta = new Vector2(10, 10);
        Cards.KeepAspect(image, new Texture2D(width, height, new byte[width * height * 4]), cardHeight);
        Assert.Equal((shownWidth, shownHeight), (rt.Width, rt.Height));
    }

    /// <summary>
    /// The condition is read at each click, not when the handler is wrapped. The click made while
    /// moving is dropped rather than kept for later, which leaves the count at 1.
    /// </summary>
    [Fact]
    public void A_guarded_click_does_nothing_while_the_list_moves()
    {
        bool moving = true;
        int clicks = 0;
        var click = Cards.WhenStill(() => moving, () => clicks++);
        click();
        moving = false;
        click();
        Assert.Equal(1, clicks);
    }
}
