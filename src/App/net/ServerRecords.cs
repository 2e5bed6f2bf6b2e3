// The plain records the servers answer with. Field names are the JSON keys, case included,
// and the declaration order is the order the save file writes them in. [Serializable] is there
// only so that tests can cross-check the save file against the classic binary serializer.
#pragma warning disable CS0649 // fields are filled by the JSON reader and the save file reader
namespace Campus.App.Net;

// ---- Content API ----

[Serializable]
public class ServerNews
{
    /// <summary>
    /// The list sits two levels down: {"_embedded":{"items":[{"ID":5}]}} gives
    /// _embedded.items[0].ID == 5. Without a key of exactly this name, underscore included, the
    /// field stays null and the read still succeeds, so test it before going on to items.
    /// </summary>
    public ServerNewsEmbedded? _embedded;
}

[Serializable]
public class ServerNewsEmbedded
{
    /// <summary>
    /// Null when the key is missing or null, but an empty array when the server sends []; a loop
    /// over it needs the null test first.
    /// </summary>
    public ServerNewsItem[]? items;
}

[Serializable]
public class ServerNewsItem
{
    /// <summary>
    /// Upper case matters here: a reply with "id":5 leaves this at 0 and still reads without a
    /// failure.
    /// </summary>
    public int ID;
    public string? img;
    public string? title;
    public string? lead;
    public string? content;
    public string? topic;
    /// <summary>
    /// Held as text, so a date in an unexpected form does not fail the read; the code that parses
    /// it has to cope with that.
    /// </summary>
    public string? newsDate;
}

[Serializable]
public class ServerEvents
{
    public ServerEventsEmbedded? _embedded;
}

[Serializable]
public class ServerEventsEmbedded
{
    public ServerEventsItem[]? items;
}

[Serializable]
public class ServerEventsItem
{
    public int ID;
    public string? img;
    public string? title;
    public string? place;
    public string? eventDate;
    public string? startTime;
    public string? endTime;
    public string? content;
}

[Serializable]
public class ServerSearchResults
{
    /// <summary>
    /// Directly on the top object, unlike the news and event lists, which wrap theirs in _embedded.
    /// </summary>
    public ServerSearchResultItem[]? items;
}

[Serializable]
public class ServerSearchResultItem
{
    public string? type;
    /// <summary>
    /// Text, although the ids below are numbers: the reader does not turn an unquoted number into a
    /// string, so "typeID":12 fails the whole reply.
    /// </summary>
    public string? typeID;
    public string? title;
    public string? content;
    public string? image;
    public string? date;
    /// <summary>
    /// An id that the result lacks stays 0: {"eventID":7} gives eventID 7 and newsID 0. An explicit
    /// null differs from a missing key, since an int cannot hold it and the read fails.
    /// </summary>
    public int newsID;
    public int eventID;
    public int instituteID;
    public int documentID;
    public int menuID;
    public int staffID;
    public string? url;
    public string? email;
    public int icon;
}

// ---- App backend ----

[Serializable]
public class ServerUser
{
    public int id;
    public string? studentId;
    public string? name;
    public string? email;
    public string? affiliation;
    public string? language;
    public ServerImage[]? profileImage;
    /// <summary>
    /// A ticket holds a ServerUser again, so these types form a cycle. Records.Prepare gets through
    /// it only because it skips types it has already seen.
    /// </summary>
    public ServerTicket[]? tickets;
    public ServerLike[]? likes;
}

[Serializable]
public class ServerImage
{
    public string? imageUrl;
    public int imageWidth;
    public int imageHeight;
    public string? thumbUrl;
    public int thumbWidth;
    public int thumbHeight;
}

/// <summary>
/// Must arrive as an object: {"id":3} gives id 3 and a null name, while a bare 3 in its place fails
/// the read of the record around it.
/// </summary>
[Serializable]
public class ServerKeyValue
{
    public int id;
    public string? name;
}

[Serializable]
public class ServerLike
{
    /// <summary>
    /// This, post and comment are each null when their key is missing, so test the one you need
    /// before reading its id.
    /// </summary>
    public ServerKeyValue? user;
    public ServerKeyValue? post;
    public ServerKeyValue? comment;
    public int likeValue;
    public int status;
}

[Serializable]
public class ServerLikeResponse
{
    public string? result;
    public int likeCount;
    public int dislikeCount;
    public ServerLike[]? likes;
}

[Serializable]
public class ServerPostList
{
    public ServerPostItem[]? items;
}

[Serializable]
public class ServerPostItem
{
    public int id;
    public string? created;
    public ServerUser? user;
    public string? name;
    public string? description;
    /// <summary>
    /// Takes only JSON true or false: 1 or "true" fails the whole list, not just this post.
    /// </summary>
    public bool pinned;
    public int likeCount;
    public int dislikeCount;
    public int commentCount;
    public ServerImage[]? gallery;
}

[Serializable]
public class ServerCommentList
{
    public ServerCommentItem[]? items;
}

[Serializable]
public class ServerCommentItem
{
    public int id;
    public string? created;
    public ServerUser? user;
    /// <summary>
    /// A missing key and a sent 0 look the same here.
    /// </summary>
    public int replyTo;
    public string? comment;
    public int likeCount;
    public int dislikeCount;
    public int depth;
}

[Serializable]
public class ServerPoll
{
    public int id;
    public string? name;
    public string? pollFrom;
    public string? pollTo;
    public string? description;
    public ServerPollAnswer[]? answers;
}

[Serializable]
public class ServerPollAnswer
{
    public string? label;
    /// <summary>
    /// Has to be a whole number in int range: 2.5 or 3000000000 makes the deserializer throw, which
    /// Records.TryRead turns into false for the entire poll.
    /// </summary>
    public int count;
}

[Serializable]
public class ServerClassList
{
    public ServerClassItem[]? items;
}

[Serializable]
public class ServerClassItem
{
    public string? classCode;
    public string? classId;
    public string? courseCode;
    public string? courseId;
    public string? courseLink;
    public string? publicCourseLink;
    public string? semester;
    public string? timeTableStart;
    public string? timeTableEnd;
    public string? duration;
    public string? dates;
    public string? start;
    public string? end;
    public string? classKey;
    public string? className;
    public string? language;
    public string? location;
    public string? locationName;
    public string? locationNameEn;
    public string? locationNameDe;
    public string? locationAddress;
    public string? tutor;
    /// <summary>
    /// Text like the rest of this record: "students":"25" reads, while an unquoted 25 fails the
    /// entire class list.
    /// </summary>
    public string? students;
}

[Serializable]
public class ServerLocationList
{
    public ServerLocationItem[]? items;
}

[Serializable]
public class ServerLocationItem
{
    public int id;
    public string? locationCode;
    public string? name;
    public string? nameEn;
    public string? nameDe;
    public bool appStored;
    public string? locationType;
    public string? address;
}

[Serializable]
public class ServerOwnEventsItem
{
    public int id;
    public string? name;
    public ServerKeyValue? zrvEvent;
    public string? location;
    public string? start;
    public int ticketTotal;
    public int ticketCount;
}

[Serializable]
public class ServerTicket
{
    /// <summary>
    /// Reaching relatedEvent.zrvEvent.name passes two references that may be null.
    /// </summary>
    public ServerEvent? relatedEvent;
    public ServerUser? user;
    public string? hash;
    public ServerKeyValue? ticketState;
}

[Serializable]
public class ServerEvent
{
    public string? name;
    public string? start;
    public int ticketTotal;
    public ServerKeyValue? zrvEvent;
}

[Serializable]
public class ServerLoginAttributes
{
    public string? uid;
    public string? eduPersonPrincipalName;
    public string? displayName;
    public string? eduPersonAffiliation;
    /// <summary>
    /// One string only: an attribute sent as a JSON array of values does not fit and fails the
    /// read.
    /// </summary>
    public string? niifEduPersonAttendedCourse;
    public string? niifEduPersonFaculty;
    public string? niifPersonOrgID;
    public string? mail;
    /// <summary>The sign-in token the backend issued with this sign-in (an extra attribute; absent from other sign-ins).</summary>
    public string? userToken;
}
