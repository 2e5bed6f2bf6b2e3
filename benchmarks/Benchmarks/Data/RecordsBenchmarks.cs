/*
 * Measures turning one JSON reply body into typed post records. Setup builds the body once per
 * parameter value, outside the measured time, and ReadPostList parses that same string on each
 * call, so the figures hold no string building.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Campus.App.Net;

namespace Campus.Benchmarks.Data;

/// <summary>Reading the community feed's reply: a post list of <see cref="Posts"/> posts with authors and pictures.</summary>
[MemoryDiagnoser]
public class RecordsBenchmarks
{
    [Params(100)]
    public int Posts;

    private string _body = "";

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("{\"items\":[");
        for (int i = 0; i < Posts; i++)
        {
            if (i > 0) sb.Append(',');
            // With two dollar signs only doubled braces interpolate, so single ones are plain
            // JSON. The space before the last brace matters: two closing braces in a row would not
            // compile as content.
            sb.Append($$"""
                {"id":{{i}},"created":"2024-03-05 10:{{i % 60:00}}:00","pinned":false,"likeCount":{{i}},"dislikeCount":1,"commentCount":3,
                 "name":"Poszt címe {{i}} – árvíztűrő","description":"{{new string('x', 200)}} ő ű é",
                 "user":{"id":{{1000 + i}},"studentId":"S{{i}}","name":"Szerző {{i}}","email":"a{{i}}@example.invalid","language":"hu",
                   "profileImage":[{"imageUrl":"http://127.0.0.1/u/{{i}}.jpg","imageWidth":640,"imageHeight":480,"thumbUrl":"http://127.0.0.1/u/{{i}}_t.jpg","thumbWidth":64,"thumbHeight":48}]},
                 "gallery":[{"imageUrl":"http://127.0.0.1/g/{{i}}.jpg","imageWidth":1024,"imageHeight":768,"thumbUrl":"http://127.0.0.1/g/{{i}}_t.jpg","thumbWidth":128,"thumbHeight":96}],
                 "extra":{"ignored":[1,2,3]} }
                """);
        }
        sb.Append("]}");
        _body = sb.ToString();
    }

    /// <summary>
    /// Returns the number of posts read, or -1 when the body is refused, so the parse has a result
    /// that is used.
    /// </summary>
    [Benchmark]
    public int ReadPostList() => Records.TryRead<ServerPostList>(_body, out var list) ? list.items!.Length : -1;
}
