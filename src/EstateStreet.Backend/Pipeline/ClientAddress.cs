using System.Globalization;

namespace EstateStreet.Backend.Pipeline;

/// <summary>The address a request came from (the proxy's forwarded one when it comes through a configured proxy).</summary>
public static class ClientAddress
{
    public static string Of(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var address = context.Connection.RemoteIpAddress;
        if (address is null)
        {
            // In-process test servers have no socket.
            return "";
        }
        return (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString().ToLower(CultureInfo.InvariantCulture);
    }
}
