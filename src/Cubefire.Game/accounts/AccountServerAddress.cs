namespace Cubefire.Game.Accounts;

/// <summary>
/// The account server a World talks to. The program sets it before the login scene (the embedded server's address,
/// or the one given on its command line); without that it is the embedded server on its default port.
/// </summary>
public sealed class AccountServerAddress
{
    public const string Default = "http://127.0.0.1:5080/";

    private string _url = Default;

    /// <summary>Base address the script names are appended to; always ends in '/'.</summary>
    public string Url
    {
        get => _url;
        set => _url = string.IsNullOrWhiteSpace(value) ? Default : value.EndsWith('/') ? value : value + "/";
    }

    public static AccountServerAddress Of(World world) => world.GetService(_ => new AccountServerAddress());
}
