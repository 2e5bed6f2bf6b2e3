/*
 * Pins down how Records turns a server's reply text into a typed record. Each test hands a JSON
 * text to TryRead or Read and checks the fields that come out, or the reason given when nothing
 * does. The rules covered are exact key case, defaults for missing keys, an object at the top
 * level, and no conversion between JSON types. The last test throws damaged text at the same entry
 * point to show that bad input ends in a false result and not in an exception.
 */
using Campus.App.Net;

namespace Campus.App.Tests.Net;

public sealed class RecordsTests
{
    [Fact]
    public void Missing_keys_keep_defaults_and_unknown_keys_are_ignored()
    {
        // The unknown key holds a nested array and object, so skipping it means skipping a whole
        // value. The answer has a label but no count, which therefore stays 0.
        Assert.True(Records.TryRead<ServerPoll>("""{"id":5,"name":"Q?","extra":[1,{"a":2}],"answers":[{"label":"Yes"}]}""", out var poll));

        Assert.Equal(5, poll.id);
        Assert.Equal("Q?", poll.name);
        Assert.Null(poll.description);
        var answer = Assert.Single(poll.answers!);
        Assert.Equal(("Yes", 0), (answer.label, answer.count));
    }

    [Fact]
    public void Keys_match_field_names_exactly()
    {
        // Keys that differ from the field names in case alone count as unknown, so id keeps 0 and
        // name keeps null.
        Assert.True(Records.TryRead<ServerPoll>("""{"Id":5,"NAME":"x"}""", out var poll));
        Assert.Equal((0, null), (poll.id, poll.name));

        // The field is called ID here. If case were ignored, the later "id":8 could overwrite the
        // 7.
        Assert.True(Records.TryRead<ServerNewsItem>("""{"ID":7,"id":8}""", out var news));
        Assert.Equal(7, news.ID);
    }

    [Fact]
    public void The_search_answer_reads_only_once_wrapped()
    {
        Assert.True(Records.TryRead<ServerSearchResults>("{\"items\":" + "[]" + "}", out var results));
        Assert.Empty(results.items!);
        Assert.False(Records.TryRead<ServerSearchResults>("[]", out _));
    }

    [Fact]
    public void A_post_without_gallery_has_none_and_nested_records_fill()
    {
        const string body = """
            {"items":[{"id":3,"created":"2024-03-05 10:00:00","pinned":true,"likeCount":2,
              "user":{"id":9,"name":"Éva","profileImage":[{"thumbUrl":"http://x/t.jpg","thumbWidth":40}]}}]}
            """;

        Assert.True(Records.TryRead<ServerPostList>(body, out var list));

        var post = Assert.Single(list.items!);
        // A missing list is null, not empty, so code that walks the gallery has to test for null
        // first.
        Assert.Null(post.gallery);
        Assert.True(post.pinned);
        Assert.Equal("Éva", post.user!.name);
        Assert.Equal(40, post.user.profileImage![0].thumbWidth);
    }

    [Fact]
    public void Content_api_lists_arrive_under_embedded()
    {
        Assert.True(Records.TryRead<ServerNews>("""{"_embedded":{"items":[{"ID":1,"title":"&#337;szi"}]},"_links":{}}""", out var news));
        // The HTML entity comes through as written: reading a record undoes JSON escapes but
        // leaves entities to whoever shows the text.
        Assert.Equal("&#337;szi", news._embedded!.items![0].title);
    }

    /// <summary>
    /// The reasons fall into three groups: nothing but white space, text that does not hold a JSON
    /// object, and an object whose syntax or value types do not fit the record. Each expected text
    /// is a prefix, because the failure may go on with details such as the body itself.
    /// </summary>
    [Theory]
    [InlineData(null, "empty body")]
    [InlineData("", "empty body")]
    [InlineData("  \n", "empty body")]
    [InlineData("error", "not a JSON object: error")]
    [InlineData("error_already_voted", "not a JSON object")]
    [InlineData("[]", "not a JSON object")]
    [InlineData("[{\"id\":1}]", "not a JSON object")]
    [InlineData("null", "not a JSON object")]
    [InlineData("5", "not a JSON object")]
    [InlineData("\"text\"", "not a JSON object")]
    [InlineData("<html>500</html>", "not a JSON object")]
    [InlineData("{\"id\":\"5\"}", "cannot be read as ServerPoll")]       // a string where a number belongs
    [InlineData("{\"id\":5.5}", "cannot be read as ServerPoll")]
    [InlineData("{\"id\":99999999999}", "cannot be read as ServerPoll")]
    [InlineData("{\"name\":5}", "cannot be read as ServerPoll")]
    [InlineData("{\"answers\":{}}", "cannot be read as ServerPoll")]
    [InlineData("{\"answers\":[5]}", "cannot be read as ServerPoll")]
    [InlineData("{\"id\":5", "cannot be read as ServerPoll")]
    [InlineData("{\"id\":5} trailing", "cannot be read as ServerPoll")]
    [InlineData("{\"id\":5,}", "cannot be read as ServerPoll")]
    public void Bodies_that_are_no_record_fail_with_a_reason(string? body, string reason)
    {
        Assert.False(Records.TryRead<ServerPoll>(body, out var poll, out var failure));

        Assert.Null(poll);
        Assert.StartsWith(reason, failure);
        // Read takes the same body and reports the failure as null alone, without a reason.
        Assert.Null(Records.Read<ServerPoll>(body));
    }

    [Fact]
    public void A_wrong_bool_fails_too()
    {
        Assert.False(Records.TryRead<ServerLocationItem>("""{"appStored":"true"}""", out _));
        Assert.True(Records.TryRead<ServerLocationItem>("""{"appStored":true}""", out var item));
        Assert.True(item.appStored);
    }

    [Fact]
    public void Random_and_mangled_bodies_never_throw()
    {
        const string valid = """{"items":[{"id":3,"created":"2024-03-05","user":{"id":9,"name":"Éva","likes":[{"post":{"id":1},"likeValue":-1}]},"gallery":[{"imageUrl":"u","imageWidth":4}]}]}""";
        // The fixed seed repeats the same sequence of bodies, so a failing round can be run again.
        var random = new Random(1321);
        // The doubled backslash puts a single backslash and then the characters u00e9 into the
        // alphabet, so broken escapes can arise too.
        const string alphabet = "{}[]\":,0123456789-.eE truefalsnl\\u00e9abc";
        int read = 0;
        for (int i = 0; i < 5000; i++)
        {
            var chars = valid.ToCharArray().ToList();
            // Rounds 0, 3, 6 and so on are pure noise of 0 to 59 characters. The others take the
            // valid text and make 1 to 4 single-character edits, which often leaves it readable.
            if (i % 3 == 0)
            {
                chars = Enumerable.Range(0, random.Next(0, 60)).Select(_ => alphabet[random.Next(alphabet.Length)]).ToList();
            }
            else
            {
                for (int edits = random.Next(1, 5); edits > 0 && chars.Count > 0; edits--)
                {
                    int at = random.Next(chars.Count);
                    switch (random.Next(3))
                    {
                        case 0: chars.RemoveAt(at); break;
                        case 1: chars.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                        default: chars[at] = alphabet[random.Next(alphabet.Length)]; break;
                    }
                }
            }
            var body = new string(chars.ToArray());
            // This result alone is counted. The two reads below matter just for not throwing.
            if (Records.TryRead<ServerPostList>(body, out var list)) read++;
            Records.TryRead<ServerPoll>(body, out _);
            Records.TryRead<ServerUser>(body, out _);
        }
        Assert.InRange(read, 1, 4999);  // the mangling produced both readable and unreadable bodies
    }
}
