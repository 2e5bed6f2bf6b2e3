using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;

namespace Campus.Servers.Infrastructure;

/// <summary>
/// The doorman's key: the ticket check and the punch are door-staff commands, so besides the app headers
/// they need the header "X-Doorman-Key" with the configured key. A student's copy of the app does not
/// hold it and cannot punch tickets. An empty key setting refuses every request.
/// </summary>
public sealed class DoormanKey(IOptions<ServerSettings> options)
{
    public const string Header = Campus.Shared.DoormanKeys.Header;

    public bool IsValid(HttpRequest request)
    {
        var key = options.Value.DoormanKey;
        var given = request.Headers[Header].ToString();
        return key.Length > 0 && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(key));
    }
}
