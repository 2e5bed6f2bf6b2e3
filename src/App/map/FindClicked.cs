using Campus.Engine;

namespace Campus.App.Map;

/// <summary>Which scene elements lie under the pointer, by a ray from the main camera through it.</summary>
public static class FindClicked
{
    private const float MaxDistance = 10000f;

    private static List<RaycastHit> Hits()
    {
        var camera = Camera.Main;
        if (camera == null) return new List<RaycastHit>();
        return Physics.RaycastAll(camera.ScreenPointToRay(Input.PointerPosition), MaxDistance);
    }

    /// <summary>The nearest hit whose element is not named <paramref name="skip"/> is named <paramref name="name"/>.</summary>
    public static bool find(string name, string skip)
    {
        RaycastHit? nearest = null;
        foreach (var h in Hits())
        {
            if (h.Element.Name == skip) continue;
            if (nearest == null || h.Distance < nearest.Value.Distance) nearest = h;
        }
        return nearest != null && nearest.Value.Element.Name == name;
    }

    /// <summary><paramref name="t"/> or one of its first nine ancestors is named <paramref name="name"/>; true for "".</summary>
    public static bool rootCheck(Transform t, string name)
    {
        if (name == "") return true;
        var current = t;
        for (int i = 0; i < 10 && current != null; i++, current = current.Parent)
            if (current.Name == name) return true;
        return false;
    }

    /// <summary>Some hit element, or the element of its collider, is named <paramref name="name"/> and lies under <paramref name="root"/>.</summary>
    public static bool findAny(string name, string root)
    {
        var hits = Hits();
        if (hits.Count == 0) return false;
        foreach (var h in hits)
        {
            PlatformLog.Info("findAny: ------------------------- " + h.Element.Name);
            if ((h.Element.Name == name || h.Collider.Element.Name == name) && rootCheck(h.Element.Transform, root))
            {
                PlatformLog.Info("findAny:" + name);
                return true;
            }
        }
        PlatformLog.Info("findAny: not found: " + name);
        return false;
    }

    /// <summary>The element <paramref name="go"/> is among the hits.</summary>
    public static bool findAnyGo(Element go, string root)
    {
        foreach (var h in Hits())
            if (h.Element == go) return true;
        return false;
    }
}
