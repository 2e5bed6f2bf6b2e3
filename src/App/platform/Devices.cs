using Campus.Engine;
using QRCoder;

namespace Campus.App.Platform;

/// <summary>Readiness of the push client: 0 is available; other values name why not.</summary>
public enum PushDependencyStatus { Available = 0, UnavailableDisabled = 1, UnavailableInvalid = 2, UnavailableMissing = 3, UnavailablePermission = 4, UnavailableUpdateRequired = 5, UnavailableUpdating = 6, UnavailableOther = 7 }

public enum PermissionOutcome { Cancelled, Failed, Completed }

/// <summary>An error of a push client operation: the client's own error code (none for other errors) and its text.</summary>
public sealed record PushError(string? Code, string Message);

/// <summary>The push-messaging client: dependency check, permission, token and message events (delivered on the main thread).</summary>
public interface IPushClient
{
    void CheckDependencies(Action<PushDependencyStatus> answer);
    event Action<object, string>? TokenReceived;
    /// <summary>Sender, message id and data map of a message.</summary>
    event Action<object, string, IReadOnlyDictionary<string, string>>? MessageReceived;
    void RequestPermission(Action<PermissionOutcome, IReadOnlyList<PushError>> answer);
}

/// <summary>Until a push channel is configured the desktop has no push service: the check answers "unavailable".</summary>
public sealed class UnavailablePushClient : IPushClient
{
    public event Action<object, string>? TokenReceived { add { } remove { } }
    public event Action<object, string, IReadOnlyDictionary<string, string>>? MessageReceived { add { } remove { } }
    public void CheckDependencies(Action<PushDependencyStatus> answer) => answer(PushDependencyStatus.UnavailableOther);
    public void RequestPermission(Action<PermissionOutcome, IReadOnlyList<PushError>> answer) =>
        answer(PermissionOutcome.Failed, [new PushError("Unavailable", "push messaging is not available on this device")]);
}

/// <summary>Encodes a text as a QR code picture.</summary>
public interface IQrEncoder
{
    /// <summary>A square picture of the code, black modules on white, with a quiet zone; null for an empty text.</summary>
    Texture2D? Encode(string text, int pixelsPerModule = 8);
}

public sealed class QrEncoder : IQrEncoder
{
    public Texture2D? Encode(string text, int pixelsPerModule = 8)
    {
        if (string.IsNullOrEmpty(text)) return null;
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var modules = data.ModuleMatrix; // includes the quiet zone
        int n = modules.Count, size = n * pixelsPerModule;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool dark = modules[y / pixelsPerModule][x / pixelsPerModule];
                int i = (y * size + x) * 4;
                byte v = dark ? (byte)0 : (byte)255;
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = 255;
            }
        return new Texture2D(size, size, px);
    }
}
