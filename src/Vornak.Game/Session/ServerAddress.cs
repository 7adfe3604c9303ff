using System.Globalization;

namespace Vornak.Game.Session;

/// <summary>An address and port as a player types them into the menus: "host", or "host:port" in the address field.</summary>
public static class ServerAddress
{
    public const int MinPort = 1;
    public const int MaxPort = 65535;

    /// <summary>Says which numbers a port field takes.</summary>
    public const string PortRange = "1 to 65535";

    public static bool IsPort(int port) => port is >= MinPort and <= MaxPort;

    /// <summary>A port from 1 to 65535 in plain digits, or null.</summary>
    public static int? ParsePort(string? text)
        => int.TryParse(text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int port) && IsPort(port) ? port : null;

    /// <summary>
    /// Splits a typed address: "host:port" gives both; a text without a colon (or an IPv6 address, which has
    /// several) is the host alone. Null, with the reason, when the port after the colon is not a port.
    /// </summary>
    public static (string Host, int? Port)? Split(string typed, out string error)
    {
        error = "";
        var text = typed.Trim();
        int colon = text.LastIndexOf(':');
        if (colon < 0 || text.IndexOf(':') != colon) return (text, null);
        var portText = text[(colon + 1)..];
        var host = text[..colon];
        if (ParsePort(portText) is not { } port || host.Length == 0)
        {
            error = $"\"{text}\" is not an address with a port: write it as HOST:PORT, the port from {PortRange}.";
            return null;
        }
        return (host, port);
    }

    public static string Format(string host, int port) => host + ":" + port.ToString(CultureInfo.InvariantCulture);
}
