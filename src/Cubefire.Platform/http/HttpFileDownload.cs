using System.Net.Http;

namespace Cubefire.Platform.Http;

/// <summary>
/// One GET saved to a file, off the World's thread, with its progress readable every frame. The body goes to a
/// ".part" file beside the target and takes the target's name only when it is whole, so a broken download never
/// looks like a finished one. A routine yields <see cref="Done"/> and then reads <see cref="error"/>.
/// </summary>
public sealed class HttpFileDownload
{
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromMinutes(10) };

    private long _received;
    private long _total = -1;

    private HttpFileDownload(string url, string path, CancellationToken cancel) => Done = RunAsync(url, path, cancel);

    public static HttpFileDownload Start(string url, string path, CancellationToken cancel = default) => new(url, path, cancel);

    /// <summary>Completes when the file is in place (or the download failed); it never faults.</summary>
    public Task Done { get; }

    public long Received => Interlocked.Read(ref _received);

    /// <summary>The size the server announced, or -1 when it did not say.</summary>
    public long Total => Interlocked.Read(ref _total);

    /// <summary>How much is in, 0 to 1; 0 while the size is unknown.</summary>
    public float Progress => Total > 0 ? Math.Clamp((float)Received / Total, 0f, 1f) : 0f;

    /// <summary>Null when the whole file arrived; otherwise what went wrong, fit to show the player.</summary>
    public string? error { get; private set; }

    private async Task RunAsync(string url, string path, CancellationToken cancel)
    {
        var part = path + ".part";
        try
        {
            using var response = await s_http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                error = $"{(int)response.StatusCode} {response.ReasonPhrase}";
                return;
            }
            Interlocked.Exchange(ref _total, response.Content.Headers.ContentLength ?? -1);
            await using (var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false))
            await using (var file = File.Create(part))
            {
                var buffer = new byte[64 * 1024];
                int read;
                while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
                    Interlocked.Add(ref _received, read);
                }
            }
            if (Total >= 0 && Received != Total)
            {
                error = $"the download stopped after {Received} of {Total} bytes";
                return;
            }
            File.Move(part, path, overwrite: true);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException or UnauthorizedAccessException)
        {
            error = e switch
            {
                TaskCanceledException when !cancel.IsCancellationRequested => "The server did not answer in time.",
                OperationCanceledException => "The download was cancelled.",
                HttpRequestException => HttpTextRequest.UnreachableText,
                _ => "Cannot save the file: " + e.Message,
            };
            Log.Info($"Download of {url} failed: {e.Message}");
        }
        finally
        {
            if (error is not null)
                TryDelete(part);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
