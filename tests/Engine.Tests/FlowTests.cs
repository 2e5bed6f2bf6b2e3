namespace Campus.Engine.Tests;

/// <summary>
/// Scenes side by side in one process, as parallel tests run them: each flow of work reads its own scene, frame clock,
/// input, keyboard focus and flow state, and the work it starts afterwards shares them.
/// </summary>
public sealed class FlowTests
{
    private sealed record Seen(bool OwnScene, float Now, int Frames, string Typed, bool OwnFocus, string Kept, string KeptLater);

    private static readonly FlowLocal<List<string>> Notes = new(() => new List<string>());

    /// <summary>A scene made, given the focus and stepped in a flow of its own, in step with another flow doing the same.</summary>
    private static Task<Seen> RunScene(Barrier both, int frames, string typed) => Task.Run(async () =>
    {
        var scene = new Scene();
        var button = scene.Create("Button").AddComponent<Button>();
        Notes.Own.Add(typed);
        both.SignalAndWait();
        button.Focus();
        for (int i = 0; i < frames; i++) scene.Step(0.5f, new InputState { TypedText = typed });
        // Each step in the other flow happens between these, and neither reaches this flow's scene.
        both.SignalAndWait();
        var later = await Task.Run(() => string.Join(",", Notes.Value));
        return new Seen(Scene.Current == scene, Time.Now, Time.FrameCount, Input.TypedText, Button.Focused == button,
            string.Join(",", Notes.Value), later);
    });

    [Fact]
    public async Task Two_flows_each_read_their_own_scene_clock_input_focus_and_state()
    {
        using var both = new Barrier(2);
        var first = RunScene(both, 2, "a");
        var second = RunScene(both, 5, "b");
        await Task.WhenAll(first, second).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(new Seen(true, 1f, 2, "a", true, "a", "a"), await first);
        Assert.Equal(new Seen(true, 2.5f, 5, "b", true, "b", "b"), await second);
    }

    [Fact]
    public async Task A_flow_that_never_wrote_reads_the_defaults_and_a_write_in_one_flow_stays_in_it()
    {
        await Task.Run(() => Notes.Own.Add("written"));

        Assert.Empty(Notes.Value);
        Assert.Equal("written", await Task.Run(() => { Notes.Own.Add("written"); return string.Join(",", Notes.Value); }));
        Assert.Empty(Notes.Value);
    }

    [Fact]
    public async Task Work_started_after_Flow_Own_shares_the_state_it_writes_with_the_flow_that_started_it()
    {
        await Task.Run(async () =>
        {
            Flow.Own();
            await Task.Run(() => Notes.Own.Add("from a worker"));
            Assert.Equal(new[] { "from a worker" }, Notes.Value);
        });
        Assert.Empty(Notes.Value);
    }
}
