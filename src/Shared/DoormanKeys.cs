namespace Campus.Shared;

/// <summary>
/// The doorman's key: the door staff's ticket commands carry it so that the backend can tell the doorman's app
/// from a student's copy. App and servers read the key from their settings (same demo default).
/// </summary>
public static class DoormanKeys
{
    /// <summary>The request header that carries the key.</summary>
    public const string Header = "X-Doorman-Key";
}
