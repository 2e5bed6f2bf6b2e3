// Wire records of the content API and the app backend. Property names are the JSON keys exactly,
// case included (the content API writes "ID", the backend "id"), so they are not C#-cased.
#pragma warning disable IDE1006
namespace Campus.Servers.Records;

/// <summary>
/// The two nested records give the JSON an envelope, {"_embedded":{"items":[...]}}, so flattening
/// them into one would change the shape a peer reads.
/// </summary>
public sealed record ServerNews(ServerNewsEmbedded _embedded);
public sealed record ServerNewsEmbedded(IReadOnlyList<ServerNewsItem> items);

/// <summary>
/// Each text starts as an empty string, so a field that its creator leaves out is written as "" and
/// not as null.
/// </summary>
public sealed class ServerNewsItem
{
    public int ID { get; init; }
    public string img { get; init; } = "";
    public string title { get; init; } = "";
    public string lead { get; init; } = "";
    public string content { get; init; } = "";
    public string topic { get; init; } = "";
    public string newsDate { get; init; } = "";
}

/// <summary>
/// Has the same two-level envelope as ServerNews; the post, comment, class and location lists below
/// carry their items at the top level instead.
/// </summary>
public sealed record ServerEvents(ServerEventsEmbedded _embedded);
public sealed record ServerEventsEmbedded(IReadOnlyList<ServerEventsItem> items);

public sealed class ServerEventsItem
{
    public int ID { get; init; }
    public string img { get; init; } = "";
    public string title { get; init; } = "";
    public string place { get; init; } = "";
    /// <summary>
    /// The day and the two times are separate strings that nothing here parses or checks, so
    /// whoever fills the item must supply them already formatted.
    /// </summary>
    public string eventDate { get; init; } = "";
    public string startTime { get; init; } = "";
    public string endTime { get; init; } = "";
    public string content { get; init; } = "";
}

/// <summary>A search hit; fields that a kind does not use stay out of the JSON.</summary>
public sealed class ServerSearchResultItem
{
    public string type { get; init; } = "";
    public string typeID { get; init; } = "";
    public string title { get; init; } = "";
    /// <summary>
    /// The nullable texts are null until set, which keeps "not used by this kind" apart from an
    /// empty text.
    /// </summary>
    public string? content { get; init; }
    public string? image { get; init; }
    public string? date { get; init; }
    /// <summary>
    /// An int cannot be null, so an id that a kind does not use is 0. A serializer that drops only
    /// nulls would still write it; leaving it out takes one that drops default values as well.
    /// </summary>
    public int newsID { get; init; }
    public int eventID { get; init; }
    public int instituteID { get; init; }
    public int documentID { get; init; }
    public int menuID { get; init; }
    public int staffID { get; init; }
    public string? url { get; init; }
    public string? email { get; init; }
    public int icon { get; init; }
}

/// <summary>
/// The full picture and its thumbnail each bring their own address and size; a size that is not set
/// stays 0.
/// </summary>
public sealed class ServerImage
{
    public string imageUrl { get; init; } = "";
    public int imageWidth { get; init; }
    public int imageHeight { get; init; }
    public string thumbUrl { get; init; } = "";
    public int thumbWidth { get; init; }
    public int thumbHeight { get; init; }
}

/// <summary>
/// Both values are constructor parameters, so a reference cannot be built with its id or its name
/// forgotten.
/// </summary>
public sealed record ServerKeyValue(int id, string name);

/// <summary>
/// ServerUser and ServerTicket can refer to each other. A ticket listed under a user must not point
/// back to that same user object, because System.Text.Json throws on a reference cycle by default.
/// </summary>
public sealed class ServerUser
{
    public int id { get; init; }
    public string? studentId { get; init; }
    public string name { get; init; } = "";
    public string? email { get; init; }
    public string? affiliation { get; init; }
    public string? language { get; init; }
    public IReadOnlyList<ServerImage> profileImage { get; init; } = [];
    /// <summary>
    /// Tickets and likes start as null while profileImage starts as an empty list, so a reader can
    /// tell "not given" from "none" for these two only.
    /// </summary>
    public IReadOnlyList<ServerTicket>? tickets { get; init; }
    public IReadOnlyList<ServerLike>? likes { get; init; }
}

/// <summary>
/// All three references are required: code that builds a like of a post must still supply a value
/// for comment, and the other way round, or it does not compile.
/// </summary>
public sealed class ServerLike
{
    public required ServerKeyValue user { get; init; }
    public required ServerKeyValue post { get; init; }
    public required ServerKeyValue comment { get; init; }
    public int likeValue { get; init; }
    public int status { get; init; }
}

public sealed class ServerLikeResponse
{
    public string result { get; init; } = "";
    /// <summary>
    /// Both counts are plain values and are not derived from the likes list, so the creator has to
    /// keep the three in step.
    /// </summary>
    public int likeCount { get; init; }
    public int dislikeCount { get; init; }
    public IReadOnlyList<ServerLike> likes { get; init; } = [];
}

public sealed record ServerPostList(IReadOnlyList<ServerPostItem> items);

public sealed class ServerPostItem
{
    public int id { get; init; }
    public string created { get; init; } = "";
    public required ServerUser user { get; init; }
    public string name { get; init; } = "";
    public string description { get; init; } = "";
    public bool pinned { get; init; }
    public int likeCount { get; init; }
    public int dislikeCount { get; init; }
    public int commentCount { get; init; }
    public IReadOnlyList<ServerImage> gallery { get; init; } = [];
}

public sealed record ServerCommentList(IReadOnlyList<ServerCommentItem> items);

public sealed class ServerCommentItem
{
    public int id { get; init; }
    public string created { get; init; } = "";
    public required ServerUser user { get; init; }
    /// <summary>
    /// Comments travel as a flat list, and replyTo carries the tree. The demo seeder stores 0 as
    /// the reply target of a top-level comment.
    /// </summary>
    public int replyTo { get; init; }
    public string comment { get; init; } = "";
    public int likeCount { get; init; }
    public int dislikeCount { get; init; }
    public int depth { get; init; }
}

public sealed class ServerPoll
{
    public int id { get; init; }
    public string name { get; init; } = "";
    public string pollFrom { get; init; } = "";
    public string pollTo { get; init; } = "";
    public string description { get; init; } = "";
    public IReadOnlyList<ServerPollAnswer> answers { get; init; } = [];
}

/// <summary>
/// An answer has no id, so only its label or its place in the list identifies it; reordering the
/// list changes what a position refers to.
/// </summary>
public sealed record ServerPollAnswer(string label, int count);

public sealed record ServerClassList(IReadOnlyList<ServerClassItem> items);

/// <summary>
/// Every field is a string, numbers included: the demo seeder stores a duration of 90 as "90",
/// formatted with the invariant culture.
/// </summary>
public sealed class ServerClassItem
{
    public string classCode { get; init; } = "";
    public string classId { get; init; } = "";
    public string courseCode { get; init; } = "";
    public string courseId { get; init; } = "";
    public string courseLink { get; init; } = "";
    public string publicCourseLink { get; init; } = "";
    public string semester { get; init; } = "";
    public string timeTableStart { get; init; } = "";
    public string timeTableEnd { get; init; } = "";
    public string duration { get; init; } = "";
    public string dates { get; init; } = "";
    public string start { get; init; } = "";
    public string end { get; init; } = "";
    public string classKey { get; init; } = "";
    public string className { get; init; } = "";
    public string language { get; init; } = "";
    public string location { get; init; } = "";
    public string locationName { get; init; } = "";
    public string locationNameEn { get; init; } = "";
    public string locationNameDe { get; init; } = "";
    public string locationAddress { get; init; } = "";
    public string tutor { get; init; } = "";
    public string students { get; init; } = "";
}

public sealed record ServerLocationList(IReadOnlyList<ServerLocationItem> items);

public sealed class ServerLocationItem
{
    public int id { get; init; }
    public string locationCode { get; init; } = "";
    public string name { get; init; } = "";
    public string nameEn { get; init; } = "";
    public string nameDe { get; init; } = "";
    public bool appStored { get; init; }
    public string locationType { get; init; } = "";
    public string address { get; init; } = "";
}

/// <summary>
/// Carries its own id beside zrvEvent, which ServerEvent below does not; there the event can be
/// identified only through zrvEvent.
/// </summary>
public sealed class ServerOwnEventsItem
{
    public int id { get; init; }
    public string name { get; init; } = "";
    public required ServerKeyValue zrvEvent { get; init; }
    public string location { get; init; } = "";
    public string start { get; init; } = "";
    public int ticketTotal { get; init; }
    public int ticketCount { get; init; }
}

public sealed class ServerTicket
{
    public required ServerEvent relatedEvent { get; init; }
    /// <summary>
    /// Optional, unlike the event and the state, so a ticket nested in its owner can leave it out.
    /// </summary>
    public ServerUser? user { get; init; }
    public string hash { get; init; } = "";
    public required ServerKeyValue ticketState { get; init; }
}

public sealed class ServerEvent
{
    public string name { get; init; } = "";
    public string start { get; init; } = "";
    public int ticketTotal { get; init; }
    public required ServerKeyValue zrvEvent { get; init; }
}

public sealed class ServerLoginAttributes
{
    public string uid { get; init; } = "";
    public string eduPersonPrincipalName { get; init; } = "";
    public string displayName { get; init; } = "";
    /// <summary>
    /// One string has to hold all of a person's affiliations; the demo accounts separate several
    /// with a semicolon, as in "employee;staff".
    /// </summary>
    public string eduPersonAffiliation { get; init; } = "";
    public string niifEduPersonAttendedCourse { get; init; } = "";
    public string niifEduPersonFaculty { get; init; } = "";
    public string niifPersonOrgID { get; init; } = "";
    public string mail { get; init; } = "";
    /// <summary>The new per-user sign-in token; an extra attribute that a peer which does not know it ignores.</summary>
    public string userToken { get; init; } = "";
}
