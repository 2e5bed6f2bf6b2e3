#pragma warning disable SYSLIB0011, SYSLIB0050, SYSLIB0051 // the classic serializer, used here only as an independent second implementation
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Campus.App.Data;

namespace Campus.App.Tests.Data;

/// <summary>
/// The classic .NET binary serializer, writing the app's classes under another library's name
/// (as an earlier build of the app would have) and reading files back into the app's classes.
/// </summary>
internal static class ClassicSerializer
{
    public const string ForeignLibrary = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    static ClassicSerializer() =>
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);

    public static byte[] Serialize(object graph, ISurrogateSelector? surrogates = null)
    {
        var formatter = new BinaryFormatter { Binder = new ForeignLibraryBinder(), SurrogateSelector = surrogates };
        using var ms = new MemoryStream();
        formatter.Serialize(ms, graph);
        return ms.ToArray();
    }

    public static object Deserialize(byte[] bytes)
    {
        var formatter = new BinaryFormatter { Binder = new ForeignLibraryBinder() };
        using var ms = new MemoryStream(bytes);
        return formatter.Deserialize(ms);
    }

    /// <summary>Writes the app's classes as if they came from <see cref="ForeignLibrary"/>, and reads any library's back into them.</summary>
    private sealed class ForeignLibraryBinder : SerializationBinder
    {
        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            var own = serializedType.Assembly == typeof(UserProfile).Assembly;
            assemblyName = own ? ForeignLibrary : null;
            typeName = own ? FileNamespace + serializedType.FullName![(serializedType.Namespace!.Length + 1)..] : null;
        }

        public override Type? BindToType(string assemblyName, string typeName) =>
            typeName.StartsWith(FileNamespace, StringComparison.Ordinal)
                ? CodeNamespaces.Select(ns => typeof(UserProfile).Assembly.GetType(ns + typeName[FileNamespace.Length..])).FirstOrDefault(t => t != null)
                  ?? throw new SerializationException("No class for " + typeName)
                : null;

        // The save file names its classes in one namespace of its own; the code keeps them in the profile's and the records' folders.
        private const string FileNamespace = "GameUtils.";
        private static readonly string[] CodeNamespaces = ["Campus.App.Data.", "Campus.App.Net."];
    }

    /// <summary>
    /// Writes a profile the way an earlier version did: without the dashboard panels (and with
    /// whatever class array the profile holds).
    /// </summary>
    public sealed class EarlierVersionSurrogate : ISerializationSurrogate
    {
        public void GetObjectData(object obj, SerializationInfo info, StreamingContext context)
        {
            var p = (UserProfile.SavedProfile)obj;
            info.AddValue("logged", p.logged);
            info.AddValue("user", p.user);
            info.AddValue("classes", p.classes);
            info.AddValue("token", p.token);
        }

        public object SetObjectData(object obj, SerializationInfo info, StreamingContext context, ISurrogateSelector? selector) =>
            throw new NotSupportedException();

        public static ISurrogateSelector Selector()
        {
            var s = new SurrogateSelector();
            s.AddSurrogate(typeof(UserProfile.SavedProfile), new StreamingContext(StreamingContextStates.All), new EarlierVersionSurrogate());
            return s;
        }
    }
}
