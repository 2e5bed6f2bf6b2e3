namespace Campus.Servers.Backend;

/// <summary>
/// The "hot" order of the community feed: votes and comments count for a post, and their weight
/// decays with the post's age, so a lively new post rises above an old popular one.
/// </summary>
public static class HotRank
{
    public const double Gravity = 1.5;

    public static double Score(int likes, int dislikes, int comments, double ageHours) =>
        (likes - dislikes + 2.0 * comments + 1.0) / Math.Pow(Math.Max(0, ageHours) + 2.0, Gravity);
}
