using System.Net.Http;

namespace Cubefire.Platform.Http;

/// <summary>
/// One form POST or plain GET with a text reply, running off the World's thread. A routine yields <see cref="Done"/> and then
/// reads <see cref="text"/> or <see cref="error"/>; neither is touched before the task completes.
/// </summary>
public sealed class HttpTextRequest
{
    // One client for the process: sockets are reused, and it is safe to share between Worlds.
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(20) };

    private HttpTextRequest(Func<Task<HttpResponseMessage>> send) => Done = RunAsync(send);

    /// <summary>Completes when the reply (or the failure) is in; it never faults.</summary>
    public Task Done { get; }

    public string text { get; private set; } = "";

    /// <summary>Null when the server answered 2xx; otherwise what went wrong, fit to show the player.</summary>
    public string? error { get; private set; }

    /// <summary>No server answered at all (refused, no route, a name that does not resolve, no reply in time).</summary>
    public bool unreachable { get; private set; }

    public const string UnreachableText = "Cannot reach the server.";

    public static HttpTextRequest Post(string url, params (string Name, string Value)[] fields) =>
        new(() => s_http.PostAsync(url, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)))));

    public static HttpTextRequest Get(string url) => new(() => s_http.GetAsync(url));

    private async Task RunAsync(Func<Task<HttpResponseMessage>> send)
    {
        try
        {
            using var response = await send().ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                text = body;
                return;
            }
            // Servers explain refusals such as too many attempts in the body; show that rather than a bare code.
            var reason = body.StartsWith("Error: ", StringComparison.Ordinal) ? body["Error: ".Length..] : body;
            error = $"{(int)response.StatusCode} {response.ReasonPhrase}" + (reason.Length is > 0 and <= 200 ? "\n" + reason : "");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            // The transport's own words ("Connection refused (127.0.0.1:5080)") are for the log, not the player.
            unreachable = e is HttpRequestException or TaskCanceledException;
            error = e is TaskCanceledException ? "The server did not answer in time." : unreachable ? UnreachableText : e.Message;
            if (unreachable)
                Log.Info($"HTTP request failed: {e.Message}");
        }
    }
}
