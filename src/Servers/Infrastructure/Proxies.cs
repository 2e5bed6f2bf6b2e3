using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Campus.Servers.Infrastructure;

/// <summary>
/// The client's address behind a load balancer: "X-Forwarded-For" (and "-Proto") are read only on requests that
/// come from an address of the <see cref="ServerSettings.KnownProxies"/> setting; with none set (the default) they
/// are ignored, so a client cannot choose the address its rate budgets count under.
/// </summary>
public static class Proxies
{
    public static void Configure(ForwardedHeadersOptions options, ServerSettings settings)
    {
        options.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
        // ASP.NET Core trusts loopback by default; here only the configured proxies are trusted.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        options.ForwardLimit = 1;
        foreach (var text in settings.KnownProxies.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!IPAddress.TryParse(text, out var address)) throw new InvalidOperationException($"KnownProxies: \"{text}\" is not an IP address.");
            options.KnownProxies.Add(address);
            if (address.IsIPv4MappedToIPv6) options.KnownProxies.Add(address.MapToIPv4());
            else if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) options.KnownProxies.Add(address.MapToIPv6());
        }
        // With both lists empty the middleware would trust every sender: without a configured proxy no header is read.
        if (options.KnownProxies.Count == 0) options.ForwardedHeaders = ForwardedHeaders.None;
    }
}
