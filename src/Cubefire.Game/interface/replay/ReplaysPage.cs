using System.Collections;
using System.Globalization;
using System.Text.Json;
using Cubefire.Game.Accounts;
using Cubefire.Platform.Http;
using Cubefire.Platform.Net.Recording;

namespace Cubefire.Game.Interface.Replay;

/// <summary>One recorded match as the account server lists it.</summary>
public sealed record ReplayListing(string Id, string Room, string Map, string Mode, DateTimeOffset Start, double Seconds,
    IReadOnlyList<string> Players, long Bytes, int Kills, bool Complete)
{
    /// <summary>Only such an id is ever put in a path or a URL: letters, digits and '-'.</summary>
    public static bool IsPlainId(string id) => id.Length is > 0 and <= 120 && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    /// <summary>The server's list, newest first; entries with an id that is not plain are left out.</summary>
    /// <exception cref="FormatException">The reply is not such a list.</exception>
    public static IReadOnlyList<ReplayListing> Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var list = new List<ReplayListing>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                var id = e.GetProperty("id").GetString() ?? "";
                if (!IsPlainId(id))
                    continue;
                list.Add(new ReplayListing(id, Text(e, "room"), Text(e, "map"), Text(e, "mode"),
                    DateTimeOffset.Parse(Text(e, "start"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                    e.GetProperty("seconds").GetDouble(),
                    [.. e.GetProperty("players").EnumerateArray().Select(p => p.GetString() ?? "")],
                    e.GetProperty("bytes").GetInt64(), e.GetProperty("kills").GetInt32(), e.GetProperty("complete").GetBoolean()));
            }
            return [.. list.OrderByDescending(l => l.Start)];
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw new FormatException("the server's list of recordings is not readable: " + e.Message, e);
        }
    }

    private static string Text(JsonElement e, string name) => e.GetProperty(name).GetString() ?? "";

    public string Length => string.Create(CultureInfo.InvariantCulture, $"{(int)(Seconds / 60)}:{(int)Seconds % 60:00}");

    public string Size => Bytes >= 1024 * 1024
        ? string.Create(CultureInfo.InvariantCulture, $"{Bytes / (1024.0 * 1024):0.0} MB")
        : string.Create(CultureInfo.InvariantCulture, $"{Math.Max(1, Bytes / 1024)} KB");
}

/// <summary>
/// The lobby's Replays page: the matches the account server recorded, newest first. Watch downloads one into the
/// data folder's "replays" (once; a kept file opens at once) with a progress bar and opens it in the viewer.
/// </summary>
public sealed class ReplaysPage : Component
{
    /// <summary>The lobby's page number for this page: past the ones the lobby knows itself.</summary>
    public const int Screen = 20;

    private const float ListW = 964;
    private const float RowH = 48;

    public Text? status;
    public Transform? rows;
    public SceneObject? progressGroup;
    public Slider? progress;
    public Text? progressText;

    private IReadOnlyList<ReplayListing> _listing = [];
    private HttpFileDownload? _download;
    private CancellationTokenSource? _cancel;

    // The page is built hidden, so it never wakes before it is first shown: the World keeps it from its building on.
    private sealed class Built
    {
        public ReplaysPage? Page;

        /// <summary>A replay was opened here: the lobby it leaves to, once connected again, opens on this page.</summary>
        public bool ReturnHere;
    }

    /// <summary>Shows the page on the lobby's first frame, after the lobby has opened on its match list.</summary>
    private sealed class ShowOnStart : Component
    {
        protected override void Start()
        {
            instance?.Show();
            Destroy(sceneObject);
        }
    }

    public static ReplaysPage? instance => WorldServices.Of<Built>().Page is { } page && page != null ? page : null;

    /// <summary>What the list holds now, newest first.</summary>
    public IReadOnlyList<ReplayListing> Listing => _listing;

    public bool Downloading => _download is not null;

    /// <summary>Where watched replays are kept: "replays" beside the settings file, or a temporary folder for a World without one.</summary>
    public static string Folder(World world) =>
        Path.Combine(world.Settings.FilePath is { } settings ? Path.GetDirectoryName(Path.GetFullPath(settings))! : Path.Combine(Path.GetTempPath(), "cubefire"), "replays");

    private static string ListUrl => AccountServerAddress.Of(World.Current).Url + "recordings";

    // ---- building ----

    /// <summary>The page's button in the lobby's page list.</summary>
    public static MenuButton NavButton(Component nav, float x, float y, float w, float h)
    {
        var button = Look.Menu(nav, "Replays", ButtonAction.None, x, y, w, h, kind: "lobby-page");
        button.sceneObject.AddComponent<PageButton>().screens = [Screen];
        button.GetComponent<Button>()!.onClick.AddListener(() => instance?.Show());
        return button;
    }

    public static ReplaysPage Build(Component content, float w, float h)
    {
        var page = Look.Group(content, "Replays", 0, 0, w, h);
        Look.Heading(page, "Replays", 24, 16, 600);
        Look.Label(page, "Every match on the server is recorded. Watch one again from any player's eyes.", Look.Small, 24, 58, 760, 22, color: Look.Muted);
        var self = page.sceneObject.AddComponent<ReplaysPage>();
        var built = WorldServices.Of<Built>();
        built.Page = self;
        // Back from a replay: the lobby loads once before its region answers and again after; the second one opens here.
        if (built.ReturnHere && RoomClient.Current.IsConnected)
        {
            built.ReturnHere = false;
            new SceneObject("ReplaysReturn").AddComponent<ShowOnStart>();
        }
        Look.Button(page, "Refresh", 848, 84, 140, 36, self.Refresh, primary: true);
        self.status = Look.Label(page, "", Look.Body, 24, 84, 800, 36, color: Look.Muted, name: "Status");

        Look.Header(page, 24, 128, ListW, 24, new("MAP", 16, 130), new("MODE", 150, 70), new("START", 224, 140), new("LENGTH", 370, 76),
            new("PLAYERS", 458, 174), new("KILLS", 636, 50), new("SIZE", 690, 80), new("", 772, 80));
        var list = Look.List(page, "ReplayList", 24, 154, ListW, 392);
        self.rows = list.content!.transform;

        var bar = Look.Group(page, "Download", 24, 556, ListW, 40);
        self.progressGroup = bar.sceneObject;
        self.progressText = Look.Label(bar, "", Look.Small, 0, 0, 300, 40, color: Look.Muted);
        self.progress = Look.Bar(bar, 310, 14, ListW - 310, 12);
        bar.sceneObject.SetActive(false);
        page.sceneObject.SetActive(false);
        return self;
    }

    private void AddRow(ReplayListing entry)
    {
        var row = Look.RowTemplate(rows!, "Replay " + entry.Id, RowH);
        var t = row.transform;
        Look.Label(t, entry.Map, Look.Body, 16, 0, 130, RowH, bold: true);
        Look.Label(t, entry.Mode, Look.Body, 150, 0, 70, RowH, color: Look.Accent);
        Look.Label(t, entry.Start.ToLocalTime().ToString("d MMM  HH:mm", CultureInfo.InvariantCulture), Look.Body, 224, 0, 140, RowH);
        Look.Label(t, entry.Length, Look.Body, 370, 0, 76, RowH);
        var names = entry.Players.Count == 0 ? "nobody" : entry.Players.Count + ": " + string.Join(", ", entry.Players);
        Look.Label(t, names.Length > 26 ? names[..25] + "…" : names, Look.Small, 458, 0, 174, RowH);
        Look.Label(t, entry.Kills.ToString(CultureInfo.InvariantCulture), Look.Body, 636, 0, 50, RowH);
        Look.Label(t, entry.Size, Look.Small, 690, 0, 80, RowH / 2 + 4, TextAnchor.LowerLeft);
        var note = entry.Complete ? File.Exists(PathOf(entry)) ? "saved" : "" : "incomplete";
        Look.Label(t, note, Look.Small, 690, RowH / 2 + 2, 80, RowH / 2 - 4, TextAnchor.UpperLeft, entry.Complete ? Look.Good : Look.Bad);
        Look.Button(t, "Watch", 846, 6, 100, RowH - 12, () => Watch(entry), primary: true);
    }

    // ---- showing ----

    /// <summary>Opens the page over the lobby's others and asks for the list again.</summary>
    public void Show()
    {
        if (LobbyInterface.instance is not { } lobby)
            return;
        // The lobby keeps the number, so its page buttons and Back know where the player is; the pages it shows itself go.
        lobby.SetScreen(Screen);
        foreach (var page in transform.parent!.Cast<Transform>())
            page.sceneObject.SetActive(page == transform);
        Refresh();
    }

    public void Refresh()
    {
        if (Downloading)
            return;
        StopAllCoroutines();
        StartCoroutine(FetchList());
    }

    protected override void LateUpdate()
    {
        // Another page was picked: this one goes, and a download under way with it.
        if (LobbyInterface.instance is { } lobby && lobby.curScreen != Screen)
        {
            StopDownload();
            sceneObject.SetActive(false);
            return;
        }
        if (_download is { } download && progress != null)
        {
            progress!.value = download.Progress;
            progressText!.text = download.Total > 0
                ? string.Create(CultureInfo.InvariantCulture, $"Downloading: {download.Received / 1024} of {download.Total / 1024} KB")
                : string.Create(CultureInfo.InvariantCulture, $"Downloading: {download.Received / 1024} KB");
        }
    }

    private void StopDownload()
    {
        if (_download is null)
            return;
        StopAllCoroutines();
        _cancel?.Cancel();
        _download = null;
        progressGroup?.SetActive(false);
    }

    protected override void OnDestroy() => _cancel?.Cancel();

    private IEnumerator FetchList()
    {
        Say("Asking the server for its recordings…", Look.Muted);
        var request = HttpTextRequest.Get(ListUrl);
        yield return request.Done;
        if (request.error is { } error)
        {
            Say(request.unreachable ? "The replay server does not answer; try Refresh later." : "The server refused the list: " + error.ReplaceLineEndings(" "), Look.Bad);
            yield break;
        }
        try
        {
            _listing = ReplayListing.Parse(request.text);
        }
        catch (FormatException e)
        {
            Say(e.Message, Look.Bad);
            yield break;
        }
        UiRows.Clear(rows!);
        foreach (var entry in _listing)
            AddRow(entry);
        if (_listing.Count == 0)
            Say("No recorded matches yet: play one and it shows here.", Look.Muted);
        else
            Say(_listing.Count == 1 ? "1 recorded match." : _listing.Count + " recorded matches, newest first.", Look.Muted);
    }

    private static string PathOf(ReplayListing entry) => Path.Combine(Folder(World.Current), entry.Id + RecordingFormat.Extension);

    /// <summary>Opens a kept file at once; downloads any other first.</summary>
    public void Watch(ReplayListing entry)
    {
        if (Downloading)
            return;
        if (!ReplayListing.IsPlainId(entry.Id))
        {
            Say("That recording has a name this game does not open.", Look.Bad);
            return;
        }
        var path = PathOf(entry);
        if (File.Exists(path) && ReplayViewer.Check(World.Current, path) is null)
        {
            Open(path);
            return;
        }
        // A kept file that no longer reads is fetched again over it; a folder that cannot be written is said here.
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say("Cannot keep replays in " + Path.GetDirectoryName(path) + ": " + e.Message, Look.Bad);
            return;
        }
        StartCoroutine(Download(entry, path));
    }

    private IEnumerator Download(ReplayListing entry, string path)
    {
        _cancel = new CancellationTokenSource();
        var download = _download = HttpFileDownload.Start(ListUrl + "/" + entry.Id, path, _cancel.Token);
        progressGroup?.SetActive(true);
        Say($"Downloading {entry.Map} ({entry.Mode}), {entry.Size}…", Look.Muted);
        yield return download.Done;
        var error = download.error;
        _download = null;
        progressGroup?.SetActive(false);
        if (error is not null)
        {
            Say("The download failed: " + (error.StartsWith("404", StringComparison.Ordinal) ? "the server no longer has this recording." : error), Look.Bad);
            yield break;
        }
        if (ReplayViewer.Check(World.Current, path) is { } damaged)
        {
            TryDelete(path);
            Say("The downloaded file is damaged: " + damaged, Look.Bad);
            yield break;
        }
        Open(path);
    }

    private void Open(string path)
    {
        var built = WorldServices.Of<Built>();
        built.ReturnHere = RoomClient.Current.IsConnected;
        if (ReplayViewer.Open(World.Current, path) is not { } problem)
            return;
        built.ReturnHere = false;
        Say("This recording cannot be watched: " + problem, Look.Bad);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Cannot remove {path}: {e.Message}");
        }
    }

    private void Say(string line, Color color)
    {
        if (status == null)
            return;
        status!.text = line;
        status.color = color;
    }
}
