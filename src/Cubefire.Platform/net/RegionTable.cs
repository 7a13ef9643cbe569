namespace Cubefire.Platform.Net;

/// <summary>
/// Where each region's room server is. Every region starts at the default address (the embedded server); a
/// stored setting "region." + name = "host:port" moves one region, <see cref="PointAllAt"/> moves them all.
/// </summary>
public sealed class RegionTable
{
    public const string SettingPrefix = "region.";
    public const string DefaultAddress = "127.0.0.1:5056";

    /// <summary>The lobby's display names and the region codes the menus connect with.</summary>
    public static readonly IReadOnlyList<string> KnownRegions = ["USA", "Europe", "Asia", "Russia", "us", "eu", "au", "asia", "jp", "ru"];

    private readonly Dictionary<string, string> _addresses = new(StringComparer.OrdinalIgnoreCase);
    private string _fallback = DefaultAddress;

    public RegionTable(SettingsStore? settings = null)
    {
        foreach (var region in KnownRegions)
            _addresses[region] = DefaultAddress;
        if (settings is null)
            return;
        foreach (var (region, address) in Configured(settings))
            _addresses[region] = address;
    }

    /// <summary>
    /// The regions the settings move, with their addresses. A "region." key whose value is not a "host:port"
    /// text is refused with a line naming it, as if it were not there: a typo must not silently point the game
    /// at nothing.
    /// </summary>
    public static IReadOnlyList<(string Region, string Address)> Configured(SettingsStore settings)
    {
        var found = new List<(string, string)>();
        foreach (var key in settings.Keys.Order(StringComparer.Ordinal))
        {
            if (!key.StartsWith(SettingPrefix, StringComparison.Ordinal))
                continue;
            var address = settings.GetString(key);
            if (TryParse(address, out _))
                found.Add((key[SettingPrefix.Length..], address));
            else
                Log.Error($"Setting \"{key}\" refused: a region's address is a text \"host:port\", such as \"play.example.net:5056\"");
        }
        return found;
    }

    public void Set(string region, string address) => _addresses[region] = address;

    /// <summary>Every region, known or not, at one address (the command line's --server).</summary>
    public void PointAllAt(string address)
    {
        foreach (var region in _addresses.Keys.ToList())
            _addresses[region] = address;
        _fallback = address;
    }

    /// <summary>The host and port of a region; an unknown region uses the default address.</summary>
    public (string Host, int Port) Resolve(string region) => Parse(_addresses.GetValueOrDefault(region, _fallback));

    public static (string Host, int Port) Parse(string address) =>
        TryParse(address, out var parsed) ? parsed : throw new FormatException($"a region address is host:port, not '{address}'");

    private static bool TryParse(string address, out (string Host, int Port) parsed)
    {
        parsed = default;
        var colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address[(colon + 1)..], System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out var port) || port is <= 0 or > 65535)
            return false;
        parsed = (address[..colon].Trim('[', ']'), port);
        return true;
    }
}
