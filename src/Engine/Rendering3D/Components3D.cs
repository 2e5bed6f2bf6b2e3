using System.Numerics;

namespace Campus.Engine;

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>A perspective camera. The main camera (see <see cref="Main"/>) draws the 3D scene under the UI.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 20000f;
    /// <summary>Marks the camera that renders (station cameras only hold poses).</summary>
    public bool IsMain { get; set; }
    public Color Background { get; set; } = Color.Rgb(214, 228, 240);

    protected internal override void OnEnable() => Element.Scene.Cameras.Add(this);
    protected internal override void OnDisable() => Element.Scene.Cameras.Remove(this);

    /// <summary>The enabled main camera on an active element, else the first enabled camera; none when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            var cams = Scene.Current?.Cameras;
            if (cams == null) return null;
            Camera? first = null;
            foreach (var c in cams)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.IsMain) return c;
                first ??= c;
            }
            return first;
        }
    }

    public float Aspect => Screen.Height == 0 ? 1 : Screen.Width / (float)Screen.Height;

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = Screen.Width == 0 ? 0 : screen.X / Screen.Width * 2f - 1f;
        float ny = Screen.Height == 0 ? 0 : screen.Y / Screen.Height * 2f - 1f;
        float tan = MathF.Tan(FieldOfView * Quat.Deg2Rad / 2f);
        var local = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        var dir = Vector3.Normalize(Quat.Rotate(Transform.Rotation, local));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>A world point on the screen (pixels, origin bottom left) and its depth along the view; depth ≤ 0 is behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Quat.Rotate(Quaternion.Inverse(Transform.Rotation), world - Transform.Position);
        float tan = MathF.Tan(FieldOfView * Quat.Deg2Rad / 2f);
        if (v.Z <= 1e-6f) return new Vector3(0, 0, v.Z);
        float nx = v.X / (v.Z * tan * Aspect);
        float ny = v.Y / (v.Z * tan);
        return new Vector3((nx + 1f) / 2f * Screen.Width, (ny + 1f) / 2f * Screen.Height, v.Z);
    }
}

/// <summary>A box drawn in 3D: unit cube scaled by the element's transform, offset and sized locally.</summary>
public sealed class BoxMesh : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    public Color Color { get; set; } = Color.White;
    /// <summary>Draws the edges as lines (room outlines).</summary>
    public bool Outline { get; set; }
    public Color OutlineColor { get; set; } = Color.Rgb(40, 60, 90);
    /// <summary>Draws the faces; off with <see cref="Outline"/> gives a wire box.</summary>
    public bool Filled { get; set; } = true;
}

/// <summary>A text label in the 3D scene, drawn facing the viewer at its element's position (room names).</summary>
public sealed class WorldLabel : Component
{
    public string Text { get; set; } = "";
    /// <summary>Text size in canvas units.</summary>
    public float FontSize { get; set; } = 11;
    public Color Color { get; set; } = Color.Rgb(20, 40, 70);
    public Color Background { get; set; } = new(1, 1, 1, 0.85f);
    /// <summary>Not drawn farther than this from the camera.</summary>
    public float MaxDistance { get; set; } = 400;
}

/// <summary>Groups the colliders of its descendants into one body: hits on them report this element.</summary>
public sealed class Body : Component { }

/// <summary>A box that rays hit (for clicks and picking), in the element's local space.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    protected internal override void OnEnable() => Element.Scene.Colliders.Add(this);
    protected internal override void OnDisable() => Element.Scene.Colliders.Remove(this);

    /// <summary>The element a hit on this collider reports: the nearest ancestor with a body, else its own element.</summary>
    public Element HitElement => Element.GetComponentInParent<Body>()?.Element ?? Element;

    /// <summary>Distance along the ray to the box, or null when the ray misses it within <paramref name="maxDistance"/>.</summary>
    public float? Intersect(Ray ray, float maxDistance)
    {
        var t = Transform;
        var o = t.InverseTransformPoint(ray.Origin);
        var far = t.InverseTransformPoint(ray.Origin + ray.Direction);
        var d = far - o; // direction in local units per world unit of ray length
        var min = Center - Size / 2;
        var max = Center + Size / 2;
        float tmin = 0, tmax = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float mn = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float mx = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < mn || oa > mx) return null;
                continue;
            }
            float t1 = (mn - oa) / da, t2 = (mx - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        return tmin;
    }
}

/// <summary>One collider hit by a ray.</summary>
public readonly record struct RaycastHit(BoxCollider Collider, Element Element, float Distance, Vector3 Point);

public static class Physics
{
    /// <summary>Every enabled collider the ray hits up to the distance, in no particular order.</summary>
    public static List<RaycastHit> RaycastAll(Ray ray, float maxDistance)
    {
        var hits = new List<RaycastHit>();
        var scene = Scene.Current;
        if (scene == null) return hits;
        var dir = ray.Direction.LengthSquared() > 0 ? Vector3.Normalize(ray.Direction) : Vector3.UnitZ;
        var r = new Ray(ray.Origin, dir);
        foreach (var c in scene.Colliders)
        {
            if (!c.IsActiveAndEnabled) continue;
            var dist = c.Intersect(r, maxDistance);
            if (dist is { } d) hits.Add(new RaycastHit(c, c.HitElement, d, r.GetPoint(d)));
        }
        return hits;
    }
}
