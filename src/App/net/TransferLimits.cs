using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Campus.App.Net;

/// <summary>
/// The bounds of every transfer, so that no server, however slow or large its replies, can hold a request open
/// forever or fill the app's memory. Past a bound a transfer ends as a failed one.
/// </summary>
/// <param name="ConnectSeconds">"ConnectTimeoutSeconds": time to open the connection.</param>
/// <param name="TransferSeconds">"TransferTimeoutSeconds": time for the whole transfer, from sending to the last byte.</param>
/// <param name="AnswerSeconds">"AnswerTimeoutSeconds": time from sending a request to its reply's headers; a request
/// without an answer by then makes the servers count as not answering (<see cref="ConnectionState"/>).</param>
/// <param name="MaxTextBytes">"MaxReplyBytes": largest text reply.</param>
/// <param name="MaxPictureBytes">"MaxPictureBytes": largest encoded picture.</param>
/// <param name="MaxPicturePixels">"MaxPicturePixels": largest picture by its declared width × height.</param>
public sealed record TransferLimits(
    double ConnectSeconds = 10,
    double TransferSeconds = 30,
    long MaxTextBytes = 8 * 1024 * 1024,
    long MaxPictureBytes = 16 * 1024 * 1024,
    long MaxPicturePixels = 4096L * 4096,
    double AnswerSeconds = 10)
{
    public TimeSpan Connect => TimeSpan.FromSeconds(ConnectSeconds);
    public TimeSpan Transfer => TimeSpan.FromSeconds(TransferSeconds);
    public TimeSpan Answer => TimeSpan.FromSeconds(AnswerSeconds);

    /// <summary>The settings' names of the limits.</summary>
    public static readonly string[] SettingNames = ["ConnectTimeoutSeconds", "TransferTimeoutSeconds", "MaxReplyBytes", "MaxPictureBytes", "MaxPicturePixels", "AnswerTimeoutSeconds"];

    /// <summary>The limits given in the settings; a missing or unusable value keeps the one of <paramref name="defaults"/>.</summary>
    public static TransferLimits Read(IConfiguration config, TransferLimits defaults) => new(
        Positive(config["ConnectTimeoutSeconds"], defaults.ConnectSeconds),
        Positive(config["TransferTimeoutSeconds"], defaults.TransferSeconds),
        (long)Positive(config["MaxReplyBytes"], defaults.MaxTextBytes),
        (long)Positive(config["MaxPictureBytes"], defaults.MaxPictureBytes),
        (long)Positive(config["MaxPicturePixels"], defaults.MaxPicturePixels),
        Positive(config["AnswerTimeoutSeconds"], defaults.AnswerSeconds));

    private static double Positive(string? text, double fallback) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && v < 1e15 ? v : fallback;
}
