using System.Collections;
using Campus.App.Platform;
using Campus.Engine;
using GameUtils;

namespace Campus.App;

/// <summary>
/// Lays out and scrolls the page of a list screen: stacks the moved items from <see cref="initialY"/> downwards
/// (or, in children mode, the children of the listed containers) and keeps the first item between two bounds.
/// </summary>
public class ScrollPanelVertical : Component
{
    public string canvasName = "";
    public string[] movedItemNames = Array.Empty<string>();
    public float initialY = 322;
    public float spacing = 30;
    public float bottomMargin;
    public bool arrangeFromChildren;

    public Element? canvas;
    public Element?[] movedItemTransforms = Array.Empty<Element?>();
    public float startMouseX, startMouseY, lastMouseY;
    public float minPosY, maxPosY;
    public float speedY, speedEaseStart, speedEaseFrom;
    public float[] startPosY = Array.Empty<float>();
    public float[] newY = Array.Empty<float>();
    public float[] statY = new float[10];
    public int currStatY;
    public bool swipe, swipe2;

    private bool _lookedUp;

    protected override void Start()
    {
        canvas = Utils.FindGo(canvasName);
        LookUp();
        newY = new float[movedItemNames.Length];
        _lookedUp = true;
        DoArrange(false);
    }

    private void LookUp()
    {
        movedItemTransforms = movedItemNames.Select(n => string.IsNullOrEmpty(n) ? null : Utils.FindGo(n)).ToArray();
    }

    public void SetMovedItems(string[] items)
    {
        movedItemNames = items;
        LookUp();
        if (newY.Length < items.Length) Array.Resize(ref newY, items.Length);
    }

    public string[] GetMovedItems() => movedItemNames;

    public void SetBounds(float min, float max)
    {
        minPosY = min;
        maxPosY = max;
    }

    /// <summary>Arranges in the next frame, once elements created or changed in this frame have their sizes.</summary>
    public void Arrange(bool keepY) => StartTask(ArrangeNextFrame(keepY));

    private IEnumerator ArrangeNextFrame(bool keepY)
    {
        yield return null;
        DoArrange(keepY);
    }

    /// <summary>Half the canvas height: the canvas y of the top screen edge.</summary>
    protected float HalfCanvasHeight => (canvas?.RectTransform?.Rect.Height ?? 0) / 2f;

    /// <summary>Canvas units per screen pixel, vertically.</summary>
    protected float UnitsPerPixel => Screen.Height == 0 ? 1 : (canvas?.RectTransform?.Rect.Height ?? Screen.Height) / Screen.Height;

    public void DoArrange(bool keepY)
    {
        if (!_lookedUp) return;
        var first = movedItemNames.Length > 0 && !string.IsNullOrEmpty(movedItemNames[0]) ? Utils.FindGo(movedItemNames[0]) : null;
        float a = first?.Transform.LocalPosition.Y ?? 0;
        float extent;
        if (!arrangeFromChildren)
        {
            float y = initialY;
            for (int i = 0; i < movedItemNames.Length; i++)
            {
                if (string.IsNullOrEmpty(movedItemNames[i])) continue;
                var e = Utils.FindGo(movedItemNames[i]);
                if (e == null || !e.ActiveSelf) continue;
                var p = e.Transform.LocalPosition;
                e.Transform.LocalPosition = new System.Numerics.Vector3(p.X, y, 0);
                y -= e.RectTransform?.Rect.Height ?? 0;
                if (i != movedItemNames.Length - 1) y -= spacing;
            }
            extent = initialY - y + bottomMargin;
        }
        else
        {
            float s = 0;
            foreach (var name in movedItemNames)
            {
                if (string.IsNullOrEmpty(name)) continue;
                var container = Utils.FindGo(name);
                if (container == null) continue;
                container.RectTransform?.SetSize(0, 0);
                var children = container.Transform.Children;
                for (int c = 0; c < children.Count; c++)
                {
                    var child = children[c];
                    child.LocalPosition = new System.Numerics.Vector3(container.Transform.LocalPosition.X, s, 0);
                    s -= (child as RectTransform)?.Rect.Height ?? 0;
                    if (c != children.Count - 1) s -= spacing;
                }
                s -= spacing;
            }
            extent = bottomMargin - s;
        }

        float h = HalfCanvasHeight;
        minPosY = initialY;
        if (initialY - extent > -h) maxPosY = initialY;
        else maxPosY = extent - h + AppPlatform.Bars.StatusBarHeight + AppPlatform.Bars.NavigationBarHeight;

        if (keepY && first != null)
        {
            float e = first.Transform.LocalPosition.Y;
            foreach (var name in movedItemNames)
            {
                if (string.IsNullOrEmpty(name)) continue;
                var el = Utils.FindGo(name);
                if (el == null) continue;
                var p = el.Transform.LocalPosition;
                el.Transform.LocalPosition = p with { Y = p.Y + a - e };
            }
        }
    }

    public float SpeedAvg()
    {
        float sum = 0; int n = 0;
        foreach (var v in statY) if (v != 0) { sum += v; n++; }
        return n == 0 ? 0 : sum / n;
    }

    public bool IsMoving() => SpeedAvg() != 0;
}
