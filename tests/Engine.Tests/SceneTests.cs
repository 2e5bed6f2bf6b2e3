/*
 * Exercises the scene runtime without a window: component lifecycle, lookup by name, cloning,
 * tasks that span frames, and transform maths. The constructor builds a new Scene and a
 * HeadlessHost around it; a test then creates elements, advances frames with _host.Step and
 * inspects what happened. Frames pass only when a test steps the host, so call orders and frame
 * numbers can be asserted exactly. Small private components record or forward engine calls to make
 * them visible to the assertions.
 */
using System.Collections;
using System.Numerics;
using Campus.Engine;

namespace Campus.Engine.Tests;

public class SceneTests
{
    private readonly Scene _scene;
    private readonly HeadlessHost _host;

    public SceneTests()
    {
        // xUnit constructs this class anew for each test, but Time is static and outlives the
        // instance. Without the reset, assertions on absolute frame numbers such as "start 1"
        // would depend on the tests that ran earlier.
        Time.Reset();
        _scene = new Scene();
        _host = new HeadlessHost(_scene);
    }

    private sealed class Recorder : Component
    {
        /// <summary>
        /// Holds the calls in the order the engine made them. Tests compare the whole list, so a
        /// repeated or extra call fails too.
        /// </summary>
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void Update() => Calls.Add("Update");
        protected override void LateUpdate() => Calls.Add("LateUpdate");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Lifecycle_runs_in_documented_order_and_waits_for_activation()
    {
        var hidden = _scene.Create("Hidden");
        // Hidden before the component is added, so even Awake has to wait and the first step
        // leaves the list empty.
        hidden.SetActive(false);
        var r = hidden.AddComponent<Recorder>();
        _host.Step();
        Assert.Empty(r.Calls);

        hidden.SetActive(true);
        _host.Step();
        // Hiding after exactly one active step keeps Update and LateUpdate at one entry. The step
        // after Destroy lets OnDestroy run and must not update the hidden element again.
        hidden.SetActive(false);
        _scene.Destroy(hidden);
        _host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Calls);
    }

    [Fact]
    public void Load_defers_lifecycle_until_the_whole_scene_exists()
    {
        Recorder? r = null;
        Element? later = null;
        _scene.Load(() =>
        {
            r = _scene.Create("A").AddComponent<Recorder>();
            // Checked inside the callback: the component sits on an active element, yet Awake is
            // held back until the callback has finished.
            Assert.Empty(r.Calls);
            later = _scene.Create("B");
        });
        // Load itself runs Awake and OnEnable before it returns. Start is not in the list because
        // no frame has been stepped yet.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r!.Calls);
        Assert.NotNull(later);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame()
    {
        var parent = _scene.Create("Parent");
        _scene.Create("Child 1", parent);
        _scene.Create("Child 2", parent);
        // A child count cannot be -1, so the test also fails if the probe's Update never runs.
        int countDuringFrame = -1;
        var probe = _scene.Create("Probe").AddComponent<Probe>();
        probe.OnUpdate = () =>
        {
            // ToArray takes a snapshot, so the loop does not walk the live child list while
            // destroying its members. The count read right after is still 2, and drops to 0 once
            // the step is over.
            foreach (var c in parent.Transform.Children.ToArray()) _scene.Destroy(c.Element);
            countDuringFrame = parent.Transform.ChildCount;
            probe.OnUpdate = null;
        };
        _host.Step();
        Assert.Equal(2, countDuringFrame);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Null(_scene.Find("Child 1"));
    }

    private sealed class Probe : Component
    {
        /// <summary>
        /// Null means nothing to do, which lets other tests use a Probe merely as a component to
        /// start tasks on.
        /// </summary>
        public Action? OnUpdate;
        protected override void Update() => OnUpdate?.Invoke();
    }

    /// <summary>
    /// The cases fix these rules: a path must match names exactly, including case; a wrong ancestor
    /// gives null even when the rest of the path fits; and a bare name that occurs twice gives
    /// "shallow", the one created first and nearer the root.
    /// </summary>
    [Theory]
    [InlineData("Background/Message Text", "deep")]
    [InlineData("Panel/Background/Message Text", "deep")]
    [InlineData("Screen B/Background/Message Text", null)]
    [InlineData("Message Text", "shallow")]
    [InlineData("Hidden Thing", "hidden")]
    [InlineData("No Such", null)]
    [InlineData("message text", null)]
    public void Find_matches_paths_against_nearest_ancestors_hidden_included(string path, string? expectedTag)
    {
        var a = _scene.Create("Screen A");
        var shallow = _scene.Create("Message Text", a);
        // Arguments are evaluated from the inside out, which builds Screen A > Y > X > Panel >
        // Background > Message Text. The deep text is therefore found through its nearest parents
        // although the path leaves out Y and X.
        var panel = _scene.Create("Panel", _scene.Create("X", _scene.Create("Y", a)));
        var bg = _scene.Create("Background", panel);
        var deep = _scene.Create("Message Text", bg);
        var hidden = _scene.Create("Hidden Thing", a);
        hidden.SetActive(false);
        a.SetActive(false);
        // The lookup below throws for an element not listed here, so a match on, say, Panel fails
        // the test instead of passing as null.
        var tags = new Dictionary<Element, string> { [deep] = "deep", [shallow] = "shallow", [hidden] = "hidden" };

        var found = _scene.Find(path);
        Assert.Equal(expectedTag, found == null ? null : tags[found]);
    }

    [Fact]
    public void Find_sees_renames_and_new_elements()
    {
        var e = _scene.Create("Old");
        e.Name = "New";
        Assert.Null(_scene.Find("Old"));
        Assert.Same(e, _scene.Find("New"));
        // Despite its name this element is created after e. It is renamed after a lookup of "New"
        // has already succeeded, so the result must follow creation order and not the order of
        // renaming.
        var older = _scene.Create("Other");
        older.Name = "New";
        Assert.Same(e, _scene.Find("New")); // first in creation order
    }

    private sealed class Holder : Component
    {
        public Element? Target;
        public Text? Label;
        public Element? Outside;
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_remaps_references_inside_it()
    {
        var outside = _scene.Create("Outside");
        var template = _scene.CreateUI("Card", null);
        template.SetActive(false);
        var title = _scene.CreateUI("Title", template);
        var label = title.AddComponent<Text>();
        label.Value = "Hello";
        var h = template.AddComponent<Holder>();
        // Two references point into the template's own tree, one to an element and one to a
        // component, and the third points outside. The first two must lead into the copy, while
        // Outside must still be the same object.
        h.Target = title; h.Label = label; h.Outside = outside;
        var list = _scene.CreateUI("List", null);

        var copy = _scene.Instantiate(template, list);
        var ch = copy.GetComponent<Holder>()!;
        Assert.False(copy.ActiveSelf);
        Assert.NotSame(title, ch.Target);
        Assert.Same(copy.Transform.GetChild(0).Element, ch.Target);
        Assert.Same(ch.Target!.GetComponent<Text>(), ch.Label);
        Assert.Equal("Hello", ch.Label!.Value);
        Assert.Same(outside, ch.Outside);
        Assert.Same(list.Transform, copy.Transform.Parent);
    }

    private IEnumerator Waits(List<string> log)
    {
        log.Add("start " + Time.FrameCount);
        yield return null;
        log.Add("frame " + Time.FrameCount);
        yield return new WaitSeconds(0.5f);
        log.Add("seconds " + Time.FrameCount);
    }

    [Fact]
    public void Tasks_wait_frames_and_frame_clock_seconds()
    {
        var log = new List<string>();
        var c = _scene.Create("Owner").AddComponent<Probe>();
        _host.Step();
        c.StartTask(Waits(log));
        _host.Step(40);
        // StartTask runs the routine up to its first yield at once, hence frame 1. A null yield
        // resumes one frame later, at 2. Half a second then takes 30 frames, 2 + 30 = 32, so a
        // step advances the clock by about 1/60 s. Forty steps end at frame 41, leaving some room.
        Assert.Equal(new[] { "start 1", "frame 2", "seconds 32" }, log);
    }

    private static IEnumerator Transfer(Task t, string name, List<string> log, List<int>? threads = null)
    {
        yield return t;
        log.Add(name);
        threads?.Add(Environment.CurrentManagedThreadId);
    }

    [Fact]
    public async Task Transfers_resume_in_the_order_they_end_on_the_stepping_thread()
    {
        var log = new List<string>();
        var threads = new List<int>();
        var c = _scene.Create("Owner").AddComponent<Probe>();
        var first = new TaskCompletionSource();
        var second = new TaskCompletionSource();
        c.StartTask(Transfer(first.Task, "first", log, threads));
        c.StartTask(Transfer(second.Task, "second", log, threads));
        // Completed from pool threads and in reverse order of starting. The log must stay empty
        // until a step, which shows that the routines do not resume on the completing thread.
        await Task.Run(() => second.SetResult());
        await Task.Run(() => first.SetResult());
        Assert.Empty(log);
        // Read after the last await, because the test itself may continue on another thread there.
        // No await may come between this line and Step.
        int stepping = Environment.CurrentManagedThreadId;
        _host.Step();
        Assert.Equal(new[] { "second", "first" }, log);
        Assert.All(threads, t => Assert.Equal(stepping, t));
    }

    [Fact]
    public void Transfers_ended_together_spread_over_frames_within_the_budget_in_their_order()
    {
        var log = new List<string>();
        var c = _scene.Create("Owner").AddComponent<Probe>();
        IEnumerator Slow(Task t, string name)
        {
            yield return t;
            log.Add(name);
            // Each handler alone takes longer than a frame's share.
            Thread.Sleep((int)Math.Ceiling(TaskRunner.TransferBudgetMs) + 1);
        }
        var names = new[] { "a", "b", "c" };
        var gates = names.Select(_ => new TaskCompletionSource()).ToArray();
        for (int i = 0; i < names.Length; i++) c.StartTask(Slow(gates[i].Task, names[i]));
        foreach (var g in gates) g.SetResult();

        _host.Step();
        Assert.Equal(new[] { "a" }, log);
        Assert.Equal(2, _scene.Tasks.TransfersEnded);
        _host.Step(2);
        Assert.Equal(names, log);
        Assert.Equal(0, _scene.Tasks.TransfersEnded);
    }

    [Fact]
    public void Tasks_stop_when_their_element_is_hidden()
    {
        var log = new List<string>();
        var owner = _scene.Create("Owner");
        var c = owner.AddComponent<Probe>();
        var tcs = new TaskCompletionSource();
        c.StartTask(Transfer(tcs.Task, "done", log));
        owner.SetActive(false);
        // The transfer ends only after the owner is hidden, so the empty log shows that the
        // routine was dropped and not just late.
        tcs.SetResult();
        _host.Step(2);
        Assert.Empty(log);
    }

    [Fact]
    public void Positive_turn_about_y_brings_forward_to_right()
    {
        var v = Quat.Rotate(Quat.AngleAxis(90, Vector3.UnitY), Vector3.UnitZ);
        Assert.Equal(1, v.X, 4);
        Assert.Equal(0, v.Z, 4);
        var look = Quat.LookRotation(new Vector3(1, 0, 0));
        Assert.Equal(90, Quat.ToEuler(look).Y, 3);
        var e = Quat.ToEuler(Quat.Euler(20, 30, 40));
        Assert.Equal(new Vector3(20, 30, 40), e, new ToleranceComparer(0.01f));
    }

    private sealed class ToleranceComparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < eps;
        /// <summary>
        /// Equality within a tolerance has no matching hash to compute from the components. A
        /// constant keeps the rule that equal values have equal hash codes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void World_pose_is_kept_or_local_pose_is_kept_on_reparenting()
    {
        var p = _scene.Create("P");
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.Rotation = Quat.AngleAxis(90, Vector3.UnitY);
        var c = _scene.Create("C");
        c.Transform.Position = new Vector3(10, 0, 5);
        c.Transform.SetParent(p.Transform, true);
        Assert.Equal(new Vector3(10, 0, 5), c.Transform.Position, new ToleranceComparer(1e-4f));
        // The child lies (0, 0, 5) from the parent in world space. Undoing the parent's 90-degree
        // turn about y takes +z to -x, which gives (-5, 0, 0).
        Assert.Equal(new Vector3(-5, 0, 0), c.Transform.LocalPosition, new ToleranceComparer(1e-4f));

        var m = _scene.Create("Marker");
        m.Transform.LocalPosition = new Vector3(0, 2, 0);
        m.Transform.SetParent(c.Transform, false);
        Assert.Equal(new Vector3(0, 2, 0), m.Transform.LocalPosition);
    }
}
