using System.Numerics;

namespace Campus.Engine.Rendering;

/// <summary>
/// A world pose (position, rotation, accumulated scale) built top-down while the renderer walks the tree, with
/// the same composition rules as <see cref="Transform"/>, so each element costs one step instead of a walk up
/// its parents.
/// </summary>
internal readonly struct Pose
{
    public readonly Vector3 Position;
    public readonly Quaternion Rotation;
    public readonly Vector3 Scale;

    public Pose(Vector3 position, Quaternion rotation, Vector3 scale) { Position = position; Rotation = rotation; Scale = scale; }

    public static Pose Root(Transform t) => new(t.LocalPosition, t.LocalRotation, t.LocalScale);

    public static Pose World(Transform t) => new(t.Position, t.Rotation, t.LossyScale);

    public Pose Child(Transform child) => Child(child.LocalPosition, child);

    /// <summary>A child's pose from a local position the caller computed already (a UI element's, from its parent's rectangle).</summary>
    public Pose Child(Vector3 localPosition, Transform child) =>
        new(Position + Quat.Rotate(Rotation, Scale * localPosition), Rotation * child.LocalRotation, Scale * child.LocalScale);

    public Vector3 Apply(Vector3 local) => Position + Quat.Rotate(Rotation, Scale * local);

    /// <summary>The map from the element's local plane to window pixels (a UI element's rectangle space).</summary>
    public Affine2D Plane()
    {
        var x = Quat.Rotate(Rotation, new Vector3(Scale.X, 0, 0));
        var y = Quat.Rotate(Rotation, new Vector3(0, Scale.Y, 0));
        return new Affine2D(new Vector2(Position.X, Position.Y), new Vector2(x.X, x.Y), new Vector2(y.X, y.Y));
    }
}

/// <summary>A 2D affine map: origin plus the images of the two unit axes.</summary>
internal readonly struct Affine2D
{
    public readonly Vector2 Origin, AxisX, AxisY;

    public Affine2D(Vector2 origin, Vector2 axisX, Vector2 axisY) { Origin = origin; AxisX = axisX; AxisY = axisY; }

    public Vector2 Map(float x, float y) => Origin + AxisX * x + AxisY * y;

    /// <summary>Pixels per local unit along each axis.</summary>
    public float ScaleX => AxisX.Length();
    public float ScaleY => AxisY.Length();

    /// <summary>No rotation or shear and no mirroring: pixel snapping is meaningful.</summary>
    public bool IsAxisAligned =>
        MathF.Abs(AxisX.Y) < 1e-4f * MathF.Abs(AxisX.X) && MathF.Abs(AxisY.X) < 1e-4f * MathF.Abs(AxisY.Y) && AxisX.X > 0 && AxisY.Y > 0;
}
