/*
 * Answers HTTP requests for match recordings from inside the web application's middleware chain.
 * Serve builds the shared limiters once and adds one handler, which passes other paths on, then
 * checks method, rate and id in that order before it answers. The recorder is fetched only after
 * those checks, and its listing decides which files can be sent. Json turns that listing into the
 * response text and touches no shared state.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Cubefire.Platform.Net.Recording;
using Cubefire.Server.Accounts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Cubefire.Server.Rooms.Recording;

/// <summary>
/// GET /recordings lists the finished recordings as JSON, newest first; GET /recordings/ID sends one file. An id is
/// looked up in the listing, never used as a path, so a request names only what the server itself wrote.
/// </summary>
public static class RecordingsEndpoint
{
    public const string Path = "/recordings";

    public static readonly Accounts.RateLimit ListsPerAddress = new(60, TimeSpan.FromMinutes(1));
    public static readonly Accounts.RateLimit DownloadsPerAddress = new(20, TimeSpan.FromMinutes(1));

    /// <param name="recorder">the room server's recorder, read at each request; null answers an empty list</param>
    public static void Serve(WebApplication app, Func<Recorder?> recorder, IReadOnlyList<IPAddress> trustedProxies)
    {
        // Made once per Serve call and captured by the handler, so attempts add up across
        // requests; made inside the handler, each request would start with a fresh allowance.
        var addresses = new ClientAddresses(trustedProxies);
        var lists = new AttemptLimiter(ListsPerAddress, TimeProvider.System);
        var downloads = new AttemptLimiter(DownloadsPerAddress, TimeProvider.System);
        app.Use(async (context, next) =>
        {
            var path = context.Request.Path.Value ?? "";
            // The slash in the prefix keeps a path such as /recordingsold out of this handler.
            if (path != Path && !path.StartsWith(Path + "/", StringComparison.Ordinal))
            {
                await next(context);
                return;
            }
            var response = context.Response;
            if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
            {
                response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                response.Headers.Allow = "GET, HEAD";
                return;
            }
            // "/recordings" gives null and means the list, "/recordings/abc" gives "abc", and
            // "/recordings/" gives an empty id, which is treated as a download.
            var id = path.Length > Path.Length ? path[(Path.Length + 1)..] : null;
            var limiter = id is null ? lists : downloads;
            // Taken before the id is looked up, so requests for unknown ids use up the download
            // allowance too.
            if (!limiter.TryTake(addresses.Of(context), out var wait))
            {
                response.StatusCode = StatusCodes.Status429TooManyRequests;
                // Whole seconds, rounded up and at least 1: a wait of 12.1 s is sent as 13, so a
                // client that obeys does not return early.
                response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                return;
            }
            var source = recorder();
            if (id is null)
            {
                response.ContentType = "application/json";
                await response.WriteAsync(Json(source?.List() ?? []), context.RequestAborted);
                return;
            }
            // The recorder drops an entry from its listing before deleting the file, so a path
            // obtained just before that can already be gone from disk.
            if (source?.PathOf(id) is not { } file || !File.Exists(file))
            {
                response.StatusCode = StatusCodes.Status404NotFound;
                await response.WriteAsync("no such recording", context.RequestAborted);
                return;
            }
            // A client can resume a broken download by range; each such request takes from the
            // allowance again.
            await Results.File(file, "application/octet-stream", id + RecordingFormat.Extension, enableRangeProcessing: true).ExecuteAsync(context);
        });
    }

    public static string Json(IReadOnlyList<RecordingEntry> entries)
    {
        using var buffer = new MemoryStream();
        // This inner block must end before the buffer is read, because disposing the writer
        // flushes its last bytes into it.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartArray();
            foreach (var e in entries)
            {
                json.WriteStartObject();
                json.WriteString("id", e.Id);
                json.WriteString("room", e.Room);
                json.WriteString("map", e.Map);
                json.WriteString("mode", e.Mode);
                json.WriteString("start", e.Start.ToString("o", CultureInfo.InvariantCulture));
                json.WriteNumber("seconds", Math.Round(e.Seconds, 1));
                json.WriteStartArray("players");
                foreach (var player in e.Players)
                    json.WriteStringValue(player);
                json.WriteEndArray();
                json.WriteNumber("bytes", e.Bytes);
                json.WriteNumber("kills", e.Kills);
                json.WriteBoolean("complete", e.Complete);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
