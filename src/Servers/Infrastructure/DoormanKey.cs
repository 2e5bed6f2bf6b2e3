using System.Security.Cryptography;
using System.Text;
using Campus.Servers.SignIn;
using Microsoft.Extensions.Options;

namespace Campus.Servers.Infrastructure;

/// <summary>
/// The doorman's key: the ticket check and the punch are door-staff commands, so besides the app headers
/// they need the header "X-Doorman-Key" with the configured key. A student's copy of the app does not
/// hold it and cannot punch tickets. An empty key setting refuses every request. Guesses are throttled per
/// address as sign-ins are per account: every request that carries a key is counted until it proves right.
/// </summary>
public sealed class DoormanKey(IOptions<ServerSettings> options, SignInThrottle throttle)
{
    public const string Header = Campus.Shared.DoormanKeys.Header;

    public enum Outcome { Valid, Refused, Wait }

    public async Task<Outcome> Check(HttpContext http)
    {
        var key = options.Value.DoormanKey;
        if (key.Length == 0 || !http.Request.Headers.TryGetValue(Header, out var values)) return Outcome.Refused;
        var address = "door:" + (http.Connection.RemoteIpAddress?.ToString() ?? "");
        if (await throttle.Claim(address) > TimeSpan.Zero) return Outcome.Wait;
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(values.ToString()), Encoding.UTF8.GetBytes(key))) return Outcome.Refused;
        await throttle.Succeeded(address);
        return Outcome.Valid;
    }
}
