using System.Collections;
using System.Reflection;
using System.Text.Json.Serialization.Metadata;
using System.Text.Json;
using Campus.App.Net;
using Campus.Servers.Infrastructure;

namespace Campus.App.Tests.Net;

/// <summary>
/// The app reads the servers' replies into its own record types: for every record type both sides declare, the
/// JSON fields (their names and kinds) must be the same, or a reply field would silently be lost or left empty.
/// </summary>
public sealed class RecordAgreementTests
{
    private static readonly Assembly ServerAssembly = typeof(Campus.Servers.Records.ServerPoll).Assembly;
    private static readonly Assembly AppAssembly = typeof(ServerPoll).Assembly;

    /// <summary>The app's reader: public fields, names as declared.</summary>
    private static readonly JsonSerializerOptions AppJson = new() { IncludeFields = true, TypeInfoResolver = new DefaultJsonTypeInfoResolver() };
    /// <summary>The servers' writer.</summary>
    private static readonly JsonSerializerOptions ServerJson = new(Replies.Json) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    private static Dictionary<string, Type> RecordTypes(Assembly assembly, string ns) =>
        assembly.GetTypes().Where(t => t.Namespace == ns && t.IsPublic && t.IsClass && t.Name.StartsWith("Server", StringComparison.Ordinal))
            .ToDictionary(t => t.Name);

    /// <summary>The record types both sides declare.</summary>
    private static string[] SharedNames()
    {
        var app = RecordTypes(AppAssembly, "Campus.App.Net");
        return RecordTypes(ServerAssembly, "Campus.Servers.Records").Keys.Where(app.ContainsKey).Order(StringComparer.Ordinal).ToArray();
    }

    public static TheoryData<string> SharedRecords() => new(SharedNames());

    /// <summary>The kind of a JSON value of a type: text, number, flag, list of a kind, or record of a name.</summary>
    internal static string Kind(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string)) return "text";
        if (type == typeof(bool)) return "flag";
        if (type.IsPrimitive || type == typeof(decimal)) return "number";
        if (type.IsArray) return "list of " + Kind(type.GetElementType()!);
        if (typeof(IEnumerable).IsAssignableFrom(type))
        {
            var element = type.GetInterfaces().Append(type)
                .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>))?.GetGenericArguments()[0];
            return "list of " + (element == null ? "?" : Kind(element));
        }
        return "record " + type.Name;
    }

    /// <summary>Every JSON field of a type with its kind, as "name: kind".</summary>
    internal static string[] Fields(Type type, JsonSerializerOptions options) =>
        options.GetTypeInfo(type).Properties.Select(p => p.Name + ": " + Kind(p.PropertyType)).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Both_sides_share_the_records_the_app_reads()
    {
        // The list must not dwindle silently: a type renamed on one side would drop out of the comparison.
        Assert.Superset(new HashSet<string> { "ServerNews", "ServerEventsItem", "ServerPostItem", "ServerPoll", "ServerClassItem", "ServerLocationItem", "ServerTicket", "ServerUser" },
            SharedNames().ToHashSet());
    }

    [Theory]
    [MemberData(nameof(SharedRecords))]
    public void The_apps_record_has_the_servers_json_fields_and_kinds(string record)
    {
        var app = Fields(AppAssembly.GetType("Campus.App.Net." + record)!, AppJson);
        var server = Fields(ServerAssembly.GetType("Campus.Servers.Records." + record)!, ServerJson);
        var onlyServer = server.Except(app).ToArray();
        var onlyApp = app.Except(server).ToArray();
        Assert.True(onlyServer.Length == 0 && onlyApp.Length == 0,
            $"{record}: the servers write [{string.Join(", ", onlyServer)}], the app reads [{string.Join(", ", onlyApp)}]");
    }
}
