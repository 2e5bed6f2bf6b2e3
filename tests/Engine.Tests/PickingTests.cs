/*
 * Checks that rays cast from the main camera find the boxes ahead of it, and that clicks on a
 * collider reach the body it belongs to. The constructor resets the static clock, makes a main
 * camera at the origin of a 400 × 800 view and steps one frame before a test adds its boxes.
 * Screen points then go through the camera for rays, or through the host for taps and drags.
 */
using System.Numerics;
using Campus.Engine;

namespace Campus.Engine.Tests;

public class PickingTests
{
    private readonly Scene _scene;
    private readonly HeadlessHost _host;

    public PickingTests()
    {
        Time.Reset();
        _scene = new Scene();
        _host = new HeadlessHost(_scene, 400, 800);
        var cam = _scene.Create("Main Camera").AddComponent<Camera>();
        cam.IsMain = true;
        _host.Step();
    }

    private sealed class Clickable : Component, IMouseUpAsButtonHandler
    {
        public int Clicks;
        public void OnMouseUpAsButton() => Clicks++;
    }

    [Fact]
    public void Ray_through_the_screen_centre_hits_every_box_ahead_with_distances()
    {
        var near = _scene.Create("Near");
        near.Transform.Position = new Vector3(0, 0, 10);
        near.AddComponent<BoxCollider>();
        var far = _scene.Create("Far");
        far.Transform.Position = new Vector3(0, 0, 50);
        far.Transform.LocalScale = new Vector3(4, 4, 4);
        far.AddComponent<BoxCollider>();
        var behind = _scene.Create("Behind");
        behind.Transform.Position = new Vector3(0, 0, -10);
        behind.AddComponent<BoxCollider>();

        // (200, 400) is the middle of the view, so the ray runs along z. Distances are to the
        // front faces: 10 - 0.5 = 9.5 for the unit box and 50 - 2 = 48 for the one scaled by 4.
        var hits = Physics.RaycastAll(Camera.Main!.ScreenPointToRay(new Vector2(200, 400)), 10000);
        Assert.Equal(2, hits.Count);
        Assert.Equal(9.5f, hits.Single(h => h.Element == near).Distance, 3);
        Assert.Equal(48f, hits.Single(h => h.Element == far).Distance, 3);
        // A range of 5 ends before the nearest face at 9.5.
        Assert.Empty(Physics.RaycastAll(Camera.Main.ScreenPointToRay(new Vector2(200, 400)), 5));
    }

    [Fact]
    public void Colliders_of_a_body_report_the_body_and_clicks_reach_it()
    {
        var group = _scene.Create("Building Group");
        var handler = group.AddComponent<Clickable>();
        group.AddComponent<Body>();
        var wing = _scene.Create("Wing", group);
        wing.Transform.Position = new Vector3(2, 0, 20);
        wing.Transform.LocalScale = new Vector3(6, 6, 6);
        wing.AddComponent<BoxCollider>();
        _host.Step();

        // Projecting the wing's centre gives a point sure to lie on it, whatever the camera's
        // field of view.
        var p = Camera.Main!.WorldToScreenPoint(new Vector3(2, 0, 20));
        var hit = Physics.RaycastAll(Camera.Main.ScreenPointToRay(new Vector2(p.X, p.Y)), 100).Single();
        Assert.Same(group, hit.Element);
        Assert.Same(wing, hit.Collider.Element);

        _host.Tap(new Vector2(p.X, p.Y));
        Assert.Equal(1, handler.Clicks);
        // The press is on the wing but the release is in the screen corner, away from it, so the
        // count must stay at 1.
        _host.Drag(new Vector2(p.X, p.Y), new Vector2(5, 5), 3);
        Assert.Equal(1, handler.Clicks);
    }
}
