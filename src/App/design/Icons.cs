/*
 * Each icon property passes a name and a distance function to Get, which paints the texture on the
 * first read and returns the same cached one from then on. A distance function takes a point on a
 * 96 by 96 grid, y growing downwards, and answers how far it lies from the shape: negative inside,
 * positive outside. The small helpers at the end supply the basic shapes, Stroke gives them
 * thickness and Min unites them. Get turns the resulting distance into the alpha of a white pixel,
 * so a new icon needs only a name of its own and a function.
 */
using System.Numerics;
using Campus.Engine;

namespace Campus.App.Design;

/// <summary>
/// The app's line icons, painted at start-up from signed distance shapes into white textures (tinted by the
/// image colour), so they stay crisp at any size and need no picture files.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Side of the square texture in pixels and also the extent of the drawing grid. The shapes use
    /// absolute coordinates, so another value would crop them or leave empty room instead of
    /// scaling them.
    /// </summary>
    private const int Size = 96;
    /// <summary>
    /// Painted icons by name, read and written only under the lock in Get. Nothing here removes an
    /// entry, and all readers of one icon share its texture, so a change made to it would show
    /// everywhere.
    /// </summary>
    private static readonly Dictionary<string, Texture2D> Cache = new();

    /// <summary>
    /// The door's sides at x 42 and 54 with half-width 5 cover 37 to 47 and 49 to 59, which leaves
    /// a gap of 2; a half-width of 6 would close it.
    /// </summary>
    public static Texture2D Home => Get("home", p => Min(
        Stroke(Polyline(p, new(18, 46), new(48, 20), new(78, 46)), 6),
        Stroke(Polyline(p, new(26, 40), new(26, 76), new(70, 76), new(70, 40)), 6),
        Stroke(Polyline(p, new(42, 76), new(42, 56), new(54, 56), new(54, 76)), 5)));

    /// <summary>
    /// The V starts at (34, 50), about 18.4 from the ring's centre. The ring covers radii 13 to 19,
    /// so the two join without a seam.
    /// </summary>
    public static Texture2D Map => Get("map", p => Min(
        Stroke(MathF.Abs(Circle(p, new(48, 38), 16)), 3) ,
        Stroke(Polyline(p, new(34, 50), new(48, 78), new(62, 50)), 6),
        Circle(p, new(48, 38), 6)));

    public static Texture2D Community => Get("community", p => Min(
        Stroke(MathF.Abs(RoundBox(p, new(44, 40), new(26, 18), 10)), 3),
        Stroke(Polyline(p, new(30, 56), new(24, 70), new(42, 58)), 5),
        Circle(p, new(34, 40), 4), Circle(p, new(46, 40), 4), Circle(p, new(58, 40), 4)));

    /// <summary>
    /// The handle starts about 21.2 from the lens centre, within the ring's band of 17 to 23, so it
    /// touches the ring without entering the glass.
    /// </summary>
    public static Texture2D Search => Get("search", p => Min(
        Stroke(MathF.Abs(Circle(p, new(42, 42), 20)), 3),
        Stroke(Segment(p, new(57, 57), new(76, 76)), 5)));

    /// <summary>
    /// The box spans x 20 to 76 and y 28 to 76. The header line runs between exactly those sides,
    /// and the two short strokes cross the top edge at y 28.
    /// </summary>
    public static Texture2D Classes => Get("classes", p => Min(
        Stroke(MathF.Abs(RoundBox(p, new(48, 52), new(28, 24), 6)), 3),
        Stroke(Segment(p, new(20, 40), new(76, 40)), 3),
        Stroke(Segment(p, new(36, 20), new(36, 32)), 4),
        Stroke(Segment(p, new(60, 20), new(60, 32)), 4),
        Circle(p, new(36, 56), 4), Circle(p, new(48, 56), 4), Circle(p, new(60, 56), 4)));

    public static Texture2D Profile => Get("profile", p => Min(
        Stroke(MathF.Abs(Circle(p, new(48, 34), 14)), 3),
        Stroke(MathF.Abs(Arc(p, new(48, 84), 30)), 3)));

    /// <summary>
    /// The dome's ends lie at 48 - 17 = 31 and 48 + 17 = 65 on y 44, where the two side strokes
    /// begin. Moving or resizing the arc means moving those points too.
    /// </summary>
    public static Texture2D Bell => Get("bell", p => Min(
        Stroke(MathF.Abs(Arc(p, new(48, 44), 17)), 3),
        Stroke(Segment(p, new(31, 44), new(28, 66)), 3),
        Stroke(Segment(p, new(65, 44), new(68, 66)), 3),
        Stroke(Segment(p, new(20, 68), new(76, 68)), 4),
        Circle(p, new(48, 78), 6),
        Circle(p, new(48, 24), 4)));

    public static Texture2D Back => Get("back", p =>
        Stroke(Polyline(p, new(58, 22), new(32, 48), new(58, 74)), 6));

    public static Texture2D Close => Get("close", p => Min(
        Stroke(Segment(p, new(26, 26), new(70, 70)), 5),
        Stroke(Segment(p, new(70, 26), new(26, 70)), 5)));

    /// <summary>
    /// The points of Back mirrored about x 48, so the two arrows match as a pair.
    /// </summary>
    public static Texture2D Chevron => Get("chevron", p =>
        Stroke(Polyline(p, new(38, 22), new(64, 48), new(38, 74)), 6));

    /// <summary>
    /// The "is var d" pattern matches every value and only names the union of head and tip, so the
    /// 0 is never used. Taking the maximum with a negated circle cuts a hole: at (48, 36) the union
    /// gives -22 and the negated circle 9, and 9 is transparent.
    /// </summary>
    public static Texture2D Pin => Get("pin", p => Min(
        Circle(p, new(48, 36), 22),
        Triangle(p, new(30, 48), new(66, 48), new(48, 84))) is var d ? MathF.Max(d, -Circle(p, new(48, 36), 9)) : 0);

    /// <summary>
    /// A ring without its upper-left quarter, which makes its turning visible. In that quarter the
    /// negated HalfPlane is 1 and hides the ring; elsewhere it is -1, low enough to leave the ring
    /// fully opaque.
    /// </summary>
    public static Texture2D Spinner => Get("spinner", p =>
        MathF.Max(Stroke(MathF.Abs(Circle(p, new(48, 48), 32)), 4), -HalfPlane(p, new(48, 48))));

    /// <summary>A thumb up (like).</summary>
    public static Texture2D Like => Get("like", Thumb);

    /// <summary>A thumb down (dislike): the like icon upside down.</summary>
    public static Texture2D Dislike => Get("dislike", p => Thumb(new Vector2(p.X, Size - p.Y)));

    /// <summary>A plus (write something new).</summary>
    public static Texture2D Plus => Get("plus", p => Min(
        Stroke(Segment(p, new(48, 20), new(48, 76)), 5),
        Stroke(Segment(p, new(20, 48), new(76, 48)), 5)));

    /// <summary>An arrow turning back (reply).</summary>
    public static Texture2D Reply => Get("reply", p => Min(
        Stroke(Polyline(p, new(40, 26), new(20, 44), new(40, 62)), 5),
        Stroke(Polyline(p, new(22, 44), new(58, 44), new(72, 54), new(76, 72)), 5)));

    /// <summary>A framed picture with a hill and a sun (choose a picture).</summary>
    public static Texture2D Picture => Get("picture", p => Min(
        Stroke(MathF.Abs(RoundBox(p, new(48, 48), new(32, 26), 6)), 3),
        Triangle(p, new(22, 70), new(46, 40), new(66, 70)),
        Circle(p, new(64, 36), 6)));

    /// <summary>A waste bin (remove).</summary>
    public static Texture2D Trash => Get("trash", p => Min(
        Stroke(Segment(p, new(22, 28), new(74, 28)), 4),
        Stroke(Polyline(p, new(40, 28), new(42, 20), new(54, 20), new(56, 28)), 3),
        Stroke(Polyline(p, new(28, 34), new(32, 78), new(64, 78), new(68, 34)), 4),
        Stroke(Segment(p, new(42, 42), new(42, 68)), 3),
        Stroke(Segment(p, new(54, 42), new(54, 68)), 3)));

    /// <summary>
    /// Shared by Like and Dislike, which flips y before calling. The boxes are filled, not
    /// outlined; the first two overlap into one hand, while the third ends at x 29, 5 short of the
    /// hand's edge at 34.
    /// </summary>
    private static float Thumb(Vector2 p) => Min(
        RoundBox(p, new(54, 60), new(20, 18), 7),
        RoundBox(p, new(44, 34), new(7, 18), 6),
        RoundBox(p, new(22, 60), new(7, 18), 3));

    /// <summary>A filled circle (dots, markers).</summary>
    public static Texture2D Dot => Get("dot", p => Circle(p, new(48, 48), 40));

    // ---- The search's recommended links (icons 1 to 9) and the class element's buttons ----

    /// <summary>An open book (the e-learning wiki).</summary>
    public static Texture2D Book => Get("book", p => Min(
        Stroke(Polyline(p, new(48, 30), new(34, 24), new(18, 26), new(18, 70), new(34, 68), new(48, 74)), 3),
        Stroke(Polyline(p, new(48, 30), new(62, 24), new(78, 26), new(78, 70), new(62, 68), new(48, 74)), 3),
        Stroke(Segment(p, new(48, 30), new(48, 74)), 3)));

    /// <summary>A speech bubble with a star (feedback).</summary>
    public static Texture2D Feedback => Get("feedback", p => Min(
        Stroke(MathF.Abs(RoundBox(p, new(48, 42), new(30, 22), 10)), 3),
        Stroke(Polyline(p, new(30, 62), new(26, 78), new(44, 64)), 4),
        Triangle(p, new(48, 28), new(38, 50), new(58, 50)), Triangle(p, new(37, 36), new(59, 36), new(48, 54))));

    /// <summary>A calendar leaf with a check mark (booking an appointment).</summary>
    public static Texture2D Appointment => Get("appointment", p => Min(
        Stroke(MathF.Abs(RoundBox(p, new(48, 52), new(28, 26), 6)), 3),
        Stroke(Segment(p, new(20, 38), new(76, 38)), 3),
        Stroke(Segment(p, new(36, 18), new(36, 30)), 4),
        Stroke(Segment(p, new(60, 18), new(60, 30)), 4),
        Stroke(Polyline(p, new(36, 58), new(45, 66), new(62, 48)), 4)));

    /// <summary>A light bulb (the idea box).</summary>
    public static Texture2D Idea => Get("idea", p => Min(
        Stroke(MathF.Abs(Circle(p, new(48, 36), 20)), 3),
        Stroke(Polyline(p, new(36, 52), new(38, 64), new(58, 64), new(60, 52)), 3),
        Stroke(Segment(p, new(40, 72), new(56, 72)), 3),
        Stroke(Segment(p, new(43, 80), new(53, 80)), 3)));

    /// <summary>Two people (the student council).</summary>
    public static Texture2D People => Get("people", p => Min(
        Stroke(MathF.Abs(Circle(p, new(36, 34), 11)), 3),
        Stroke(MathF.Abs(Arc(p, new(36, 78), 22)), 3),
        Stroke(MathF.Abs(Circle(p, new(64, 38), 9)), 3),
        Stroke(MathF.Abs(Arc(p, new(68, 80), 16)), 3)));

    /// <summary>A page with lines (tenders).</summary>
    public static Texture2D Document => Get("document", p => Min(
        Stroke(Polyline(p, new(26, 16), new(56, 16), new(72, 32), new(72, 80), new(26, 80), new(26, 16)), 3),
        Stroke(Polyline(p, new(56, 16), new(56, 32), new(72, 32)), 3),
        Stroke(Segment(p, new(36, 46), new(62, 46)), 3),
        Stroke(Segment(p, new(36, 58), new(62, 58)), 3),
        Stroke(Segment(p, new(36, 70), new(54, 70)), 3)));

    /// <summary>A building with columns (institutes).</summary>
    public static Texture2D Institute => Get("institute", p => Min(
        Stroke(Polyline(p, new(16, 36), new(48, 18), new(80, 36), new(16, 36)), 3),
        Stroke(Segment(p, new(28, 42), new(28, 68)), 4),
        Stroke(Segment(p, new(42, 42), new(42, 68)), 4),
        Stroke(Segment(p, new(54, 42), new(54, 68)), 4),
        Stroke(Segment(p, new(68, 42), new(68, 68)), 4),
        Stroke(Segment(p, new(16, 76), new(80, 76)), 3)));

    /// <summary>A medical cross in a circle (clinics).</summary>
    public static Texture2D Clinic => Get("clinic", p => Min(
        Stroke(MathF.Abs(Circle(p, new(48, 48), 32)), 3),
        Stroke(Segment(p, new(48, 32), new(48, 64)), 6),
        Stroke(Segment(p, new(32, 48), new(64, 48)), 6)));

    /// <summary>A briefcase (offices).</summary>
    public static Texture2D Office => Get("office", p => Min(
        Stroke(MathF.Abs(RoundBox(p, new(48, 54), new(32, 22), 6)), 3),
        Stroke(Polyline(p, new(38, 32), new(38, 24), new(58, 24), new(58, 32)), 3),
        Stroke(Segment(p, new(16, 52), new(80, 52)), 3)));

    /// <summary>The icons of the nine recommended links, by their number 1 to 9.</summary>
    public static Texture2D[] SearchLinks => [Book, Feedback, Appointment, Idea, People, Document, Institute, Clinic, Office];

    public static Texture2D Check => Get("check", p =>
        Stroke(Polyline(p, new(24, 50), new(40, 66), new(72, 32)), 5));

    /// <summary>
    /// The name is the only cache key: a second icon under a name already used would get the first
    /// one's texture, and its own function would never run.
    /// </summary>
    private static Texture2D Get(string name, Func<Vector2, float> sdf)
    {
        // Held while painting as well, so two threads asking for the same new icon cannot both
        // paint it and end up with different textures.
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var t)) return t;
            var px = new byte[Size * Size * 4];
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    // Samples the pixel's centre, not its corner. This keeps shapes symmetric
                    // about 48 and makes the flip in Dislike map pixel centres onto pixel centres.
                    float d = sdf(new Vector2(x + 0.5f, y + 0.5f));
                    // Smooths the edge over one pixel: a distance of -0.5 or less is opaque, 0
                    // gives half, 0.5 or more is transparent.
                    float a = Math.Clamp(0.5f - d, 0f, 1f);
                    int i = (y * Size + x) * 4;
                    // Colour stays white even where alpha is 0, so blending between neighbouring
                    // pixels brings no dark fringe into the tinted edge.
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = (byte)(a * 255);
                }
            return Cache[name] = new Texture2D(Size, Size, px);
        }
    }

    /// <summary>
    /// The union of shapes, since a point is inside as soon as one distance is negative. Needs at
    /// least one value, as Min throws on an empty array.
    /// </summary>
    private static float Min(params float[] d) => d.Min();
    /// <summary>
    /// Grows a shape by halfWidth on every side, so a line comes out twice that thick. A closed
    /// shape needs MathF.Abs first to become an outline; without it the inside stays filled.
    /// </summary>
    private static float Stroke(float d, float halfWidth) => d - halfWidth;
    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    private static float Arc(Vector2 p, Vector2 c, float r)
    {
        // Upper half of a circle (shoulders of the profile figure).
        if (p.Y > c.Y) return Vector2.Distance(p, c + new Vector2(MathF.Sign(p.X - c.X) * r, 0));
        // Negative inside the circle, so callers take MathF.Abs before Stroke. Below the centre
        // the distance is to the nearer end of the arc instead, which rounds off the stroke's
        // ends.
        return Vector2.Distance(p, c) - r;
    }

    /// <summary>
    /// Marks the quarter up and left of c, not a half, and gives only a sign, not a distance. A cut
    /// made with it has a hard edge.
    /// </summary>
    private static float HalfPlane(Vector2 p, Vector2 c) => p.X < c.X && p.Y < c.Y ? -1 : 1;

    private static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        // The half size includes the rounded corners, so r must not exceed its smaller side. With
        // half (26, 18) and r 10, a point 26 to the right of the centre gives q (10, -8) and the
        // result 10 - 10 = 0, just on the edge.
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        // The nearest point's place along the segment, held to its ends, which gives strokes round
        // caps. The points a and b must differ, or this divides zero by zero.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length();
    }

    /// <summary>
    /// An open line: it closes only when the last point repeats the first. Fewer than two points
    /// leave the maximum value, which paints nothing.
    /// </summary>
    private static float Polyline(Vector2 p, params Vector2[] pts)
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++) d = MathF.Min(d, Segment(p, pts[i], pts[i + 1]));
        return d;
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Inside when on the same side of all three edges; distance to the nearest edge otherwise.
        float e = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        // Each sign tells on which side of an edge p lies. For the pin's triangle and p (48, 60)
        // all three are 432, so p is inside.
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        // Accepting both signs lets the corners be listed in either turning direction.
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -e : e;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
