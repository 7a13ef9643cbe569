namespace Cubefire.Game.Accounts;

/// <summary>
/// The account server a World talks to. The program sets it before the login scene (the embedded server's address,
/// or the one given on its command line); without that it is the embedded server on its default port.
/// </summary>
public sealed class AccountServerAddress
{
    public const string Default = "http://127.0.0.1:5080/";

    private string _url = Default;

    /// <summary>Base address the script names are appended to; always ends in '/', "http://" when no scheme is given.</summary>
    public string Url
    {
        get => _url;
        set => _url = Normalize(value);
    }

    public static AccountServerAddress Of(World world) => world.GetService(_ => new AccountServerAddress());

    /// <summary>An address as typed ("host:port/path") made into a base address the requests can use.</summary>
    public static string Normalize(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
            return Default;
        var url = value.Trim();
        if (!url.Contains("://", StringComparison.Ordinal))
            url = "http://" + url;
        return url.EndsWith('/') ? url : url + "/";
    }

    /// <summary>Why requests cannot go to this base address, or null when they can (absolute http or https).</summary>
    public static string? Problem(string? url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return null;
        return $"The account server address '{url}' is not an http or https address.";
    }
}
