using Campus.Engine;

namespace Campus.App.Screens.Dashboard;

/// <summary>A news card, "News Item": its title, the date on the button that covers the card, and its picture.</summary>
public sealed class NewsCard : Component
{
    public Text Title = null!;
    /// <summary>"Continue Button"'s own text.</summary>
    public Text Date = null!;
    /// <summary>"Continue Button": opens the article.</summary>
    public Button Open = null!;
    /// <summary>"Mask/Image".</summary>
    public RawImage Picture = null!;
}

/// <summary>An event card, "Event Item" (the events and well-being strips): title, place and time, the date badge, the picture.</summary>
public sealed class EventCard : Component
{
    public Text Title = null!;
    /// <summary>"Event Info": the place, the date and the hours.</summary>
    public Text Info = null!;
    /// <summary>"Date Badge", hidden for a date that cannot be read, with its "Day" and "Month".</summary>
    public Element Badge = null!;
    public Text Day = null!, Month = null!;
    /// <summary>"Continue Button": opens the event.</summary>
    public Button Open = null!;
    public RawImage Picture = null!;
}

/// <summary>A community card of the dashboard, "Post Item": the post's title, its reaction and comment counts and its picture.</summary>
public sealed class PostStripCard : Component
{
    public Text Title = null!;
    /// <summary>"Icon Bar/Like Count", "Icon Bar/Dislike Count", "Icon Bar/Comment Count".</summary>
    public Text Likes = null!, Dislikes = null!, Comments = null!;
    public Button Open = null!;
    public RawImage Picture = null!;
}

/// <summary>A class of a day card, "My Class Item": its name (clipped before the time) and its time.</summary>
public sealed class ClassRowCard : Component
{
    /// <summary>"Name Clip/Class Name".</summary>
    public Text ClassName = null!;
    /// <summary>"Class Time".</summary>
    public Text Hours = null!;
}
