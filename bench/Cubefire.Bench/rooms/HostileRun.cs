using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Cubefire.Bench.Match;
using Cubefire.Platform.Net;
using Cubefire.Platform.Net.Wire;
using LiteNetLib;

namespace Cubefire.Bench.Rooms;

/// <summary>
/// `hostile [ATTACK...]` runs the hostile-client attacks against the server program as an operator runs it, from
/// 127.0.0.2 and up, each bounded in count and time, and prints one name=value line per figure. Not a quick area:
/// the log flood alone takes a minute.
/// </summary>
public static class HostileRun
{
    public const string Argument = "hostile";

    private static readonly Dictionary<string, Action<Action<string, object>>> Attacks = new(StringComparer.Ordinal)
    {
        ["lobby"] = FullLobby,
        ["halfmade"] = HalfMade,
        ["rpc"] = RpcFlood,
        ["lan"] = LanFlood,
        ["status"] = StatusFlood,
        ["signups"] = SignUpFlood,
        ["logflood"] = LogFlood,
        ["takeover"] = TakeOver,
        ["pushes"] = Pushes,
    };

    public static int Run(string[] args)
    {
        var wanted = args.Length > 1 ? args[1..] : [.. Attacks.Keys];
        foreach (var name in wanted)
        {
            if (!Attacks.TryGetValue(name, out var attack))
            {
                Console.Error.WriteLine($"unknown attack '{name}'; known: {string.Join(", ", Attacks.Keys)}");
                return 2;
            }
            attack((figure, value) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}-{figure}={value}")));
        }
        return 0;
    }

    private static readonly TimeSpan Startup = TimeSpan.FromSeconds(30);

    /// <summary>600 rooms with 1 KB of lobby properties each, made by 38 addresses of 16 connections.</summary>
    private static List<HostileCrowd> FillLobby(StandaloneRoomServer server, string version)
    {
        var crowds = new List<HostileCrowd>();
        for (var a = 0; a < 38; a++)
        {
            var crowd = new HostileCrowd(server.Port, $"127.0.1.{a + 1}");
            for (var i = 0; i < 16 && crowds.Count * 16 + i < 600; i++)
                crowd.Connect(version, $"maker{a}.{i}");
            crowds.Add(crowd);
        }
        HostileCrowd.Until(() => crowds.Sum(c => c.Connected.Count) >= 600, Startup, [.. crowds]);
        var blob = new string('r', 950);
        var made = 0;
        foreach (var crowd in crowds)
            foreach (var peer in crowd.Connected.ToList())
                crowd.Send(peer, new CreateRoomOp($"room {made++}", 8, true, true, new WireTable { ["Blob"] = blob }, ["Blob"]));
        HostileCrowd.Until(() => crowds.Sum(c => c.Joined) >= 600, Startup, [.. crowds]);
        return crowds;
    }

    // ---- 1 and 4: reflection through a forged request, and silent peers, against a full lobby ----

    private static void FullLobby(Action<string, object> print)
    {
        using var server = StandaloneRoomServer.Start(Startup, accounts: true);
        var crowds = FillLobby(server, "1.0");
        HostileCrowd.Until(() => false, TimeSpan.FromSeconds(1), [.. crowds]);
        print("rooms", Status(server)?.GetProperty("rooms").GetInt32() ?? -1);

        // A request from a source that never answers: what reaches that source is all the server sends a victim.
        var request = Capture(new ConnectRequest("1.0", "victim", ListsRooms: true));
        using (var victim = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0)))
        {
            victim.Send(request, request.Length, new IPEndPoint(IPAddress.Loopback, server.Port));
            // The lobby's makers go on being polled meanwhile, so they stay connected.
            var listening = Task.Run(() => Listen(victim, TimeSpan.FromSeconds(10)));
            HostileCrowd.Until(() => listening.IsCompleted, TimeSpan.FromSeconds(15), [.. crowds]);
            var received = listening.Result;
            print("forged-request-bytes", request.Length);
            print("forged-reflected-bytes", received);
            print("forged-bytes-out-per-byte-in", Math.Round((double)received / request.Length, 2));
        }

        // Twenty peers from twenty addresses that acknowledge nothing, all browsing the lobby.
        Thread.Sleep(1000);
        var before = server.ResidentBytes();
        var relays = new List<TestKit.UdpRelay>();
        var silent = new List<HostileCrowd>();
        for (var i = 0; i < 20; i++)
        {
            var relay = new TestKit.UdpRelay(server.Port, $"127.0.3.{i + 1}", NoAcks);
            var peer = new HostileCrowd(relay.Port, "127.0.0.1");
            peer.Connect("1.0", $"silent{i}", listsRooms: true);
            relays.Add(relay);
            silent.Add(peer);
        }
        var peak = before;
        var clock = Stopwatch.StartNew();
        var connected = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(8))
        {
            HostileCrowd.Until(() => false, TimeSpan.FromMilliseconds(250), [.. silent.Concat(crowds)]);
            connected = Math.Max(connected, silent.Count(s => s.Connected.Count > 0));
            peak = Math.Max(peak, server.ResidentBytes());
        }
        print("silent-peers-connected", connected);
        print("silent-longest-queue", Status(server)?.GetProperty("longestQueue").GetInt32() ?? -1);
        print("memory-before-silent-mb", before / 1024 / 1024);
        print("memory-with-silent-mb", peak / 1024 / 1024);
        // They are cut off within the stall time and their queues released within the disconnect time-out.
        HostileCrowd.Until(() => false, TimeSpan.FromSeconds(15), [.. silent.Concat(crowds)]);
        print("players-after-silent-of-600-makers", Status(server)?.GetProperty("players").GetInt32() ?? -1);
        print("memory-after-silent-mb", server.ResidentBytes() / 1024 / 1024);
        foreach (var d in silent.Concat(crowds).Cast<IDisposable>().Concat(relays))
            d.Dispose();
    }

    // The transport's packet kinds sit in the low five bits: acknowledgements, and merged packets that may hold them.
    private static ReadOnlyMemory<byte>? NoAcks(ReadOnlyMemory<byte> packet) =>
        packet.Length > 0 && (packet.Span[0] & 0x1F) is 3 or 13 ? null : packet;

    // ---- 2: connect requests with rising connection times from many endpoints ----

    private static void HalfMade(Action<string, object> print)
    {
        using var server = StandaloneRoomServer.Start(Startup, accounts: true);
        var target = new IPEndPoint(IPAddress.Loopback, server.Port);
        var plain = new ConnectRequest("9.9-halfmade", "burst");
        var captured = Capture(plain);
        var header = captured.Length - plain.Encode().Length;
        var endpoints = new List<(UdpClient Socket, byte[] Request)>();
        for (var i = 0; i < 50; i++)
        {
            var socket = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.3"), 0));
            socket.Send(captured, captured.Length, target);
            var challenge = Receive(socket, TimeSpan.FromSeconds(2));
            var cookie = challenge is null ? null : ConnectChallenge.CookieOf(challenge.AsSpan(9));
            if (cookie is null)
                continue;
            endpoints.Add((socket, [.. captured.AsSpan(0, header), .. (plain with { Cookie = cookie }).Encode()]));
        }
        print("endpoints-with-cookie", endpoints.Count);
        var time = 1000L;
        for (var round = 0; round < 100; round++)
        {
            time++;
            foreach (var (socket, request) in endpoints)
            {
                BinaryPrimitives.WriteInt64LittleEndian(request.AsSpan(5), time);
                socket.Send(request, request.Length, target);
            }
            Thread.Sleep(1);
        }
        print("requests-sent", endpoints.Count * 100);
        Thread.Sleep(1000);
        print("players-counted-after-1s", Status(server)?.GetProperty("players").GetInt32() ?? -1);
        Thread.Sleep(13_000);
        print("players-counted-after-14s", Status(server)?.GetProperty("players").GetInt32() ?? -1);
        // The burst's address is not locked out, and an honest version still gets a lobby.
        using var after = new HostileCrowd(server.Port, "127.0.0.3");
        for (var i = 0; i < 64; i++)
            after.Connect("1.0", $"after{i}");
        HostileCrowd.Until(() => after.Connected.Count == 64, TimeSpan.FromSeconds(10), after);
        print("connections-from-burst-address-after", after.Connected.Count);
        foreach (var (socket, _) in endpoints)
            socket.Dispose();
    }

    // ---- 7: one member's flood of large RPCs to everyone ----

    private static void RpcFlood(Action<string, object> print)
    {
        using var server = StandaloneRoomServer.Start(Startup, accounts: true);
        using var flooder = new HostileCrowd(server.Port, "127.0.0.2");
        using var members = new HostileCrowd(server.Port, "127.0.0.1");
        flooder.Connect("1.0", "flooder");
        HostileCrowd.Until(() => flooder.Connected.Count == 1, Startup, flooder);
        flooder.Send(flooder.Connected[0], new CreateRoomOp("flooded", 64, true, true, new WireTable(), []));
        HostileCrowd.Until(() => flooder.Joined == 1, Startup, flooder);
        for (var i = 0; i < 42; i++)
            members.Connect("1.0", $"member{i}");
        HostileCrowd.Until(() => members.Connected.Count == 42, Startup, members, flooder);
        print("members-connected", members.Connected.Count);
        print("members-lost", members.Lost);
        foreach (var peer in members.Connected)
            members.Send(peer, new JoinRoomOp("flooded", ""));
        HostileCrowd.Until(() => members.Joined == 42, Startup, members, flooder);
        print("members-joined", members.Joined);
        HostileCrowd.Until(() => false, TimeSpan.FromSeconds(1), members, flooder);
        var before = members.BytesReceived;
        var payload = new byte[4000];
        var clock = Stopwatch.StartNew();
        var sent = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(10) && flooder.Connected.Count == 1)
        {
            // 300 calls a second, in steps of 10 ms.
            for (var i = 0; i < 3; i++, sent++)
                flooder.Send(flooder.Connected[0], new RpcOp(1001, RpcTarget.Others, 0, "Big", [payload, sent]));
            HostileCrowd.Until(() => false, TimeSpan.FromMilliseconds(10), members, flooder);
        }
        var seconds = clock.Elapsed.TotalSeconds;
        print("flooder-connected-for-s", Math.Round(seconds, 1));
        print("rpcs-sent-per-second", Math.Round(sent / seconds));
        print("bytes-per-member-per-second", Math.Round((members.BytesReceived - before) / 42.0 / seconds));
        print("refused-rpc-bytes", Status(server)?.GetProperty("refusedRpcBytes").GetInt64() ?? -1);
    }

    // ---- 5: taking a driven vehicle from its driver, and destroying it ----

    private static void TakeOver(Action<string, object> print)
    {
        using var server = StandaloneRoomServer.Start(Startup, accounts: true);
        using var driver = new HostileCrowd(server.Port, "127.0.0.1");
        using var watcher = new HostileCrowd(server.Port, "127.0.0.1");
        using var griefer = new HostileCrowd(server.Port, "127.0.0.2");
        driver.Connect("1.0", "driver");
        watcher.Connect("1.0", "watcher");
        griefer.Connect("1.0", "griefer");
        HostileCrowd.Until(() => driver.Connected.Count + watcher.Connected.Count + griefer.Connected.Count == 3, Startup, driver, watcher, griefer);
        driver.Send(driver.Connected[0], new CreateRoomOp("road", 8, true, true, new WireTable(), []));
        HostileCrowd.Until(() => driver.Joined == 1, Startup, driver, watcher, griefer);
        watcher.Send(watcher.Connected[0], new JoinRoomOp("road", ""));
        griefer.Send(griefer.Connected[0], new JoinRoomOp("road", ""));
        HostileCrowd.Until(() => watcher.Joined + griefer.Joined == 2, Startup, driver, watcher, griefer);
        // The driver is actor 1, so its objects are numbered from 1001.
        const int jeep = 1001;
        driver.Send(driver.Connected[0], new InstantiateOp([jeep], "Vehicles/Jeep", default, System.Numerics.Quaternion.Identity, 0, [], false, AllowTakeover: true));
        var clock = Stopwatch.StartNew();
        var sequence = 0;
        var asked = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            driver.Send(driver.Connected[0], new StreamOp(jeep, ++sequence, [sequence]));
            // From the second second on, the griefer asks for the jeep and destroys it, twice a second.
            if (clock.Elapsed > TimeSpan.FromSeconds(1) && sequence % 7 == 0)
            {
                griefer.Send(griefer.Connected[0], new RequestOwnershipOp(jeep));
                griefer.Send(griefer.Connected[0], new DestroyOp(jeep));
                asked++;
            }
            HostileCrowd.Until(() => false, TimeSpan.FromMilliseconds(66), driver, watcher, griefer);
        }
        print("takeovers-asked", asked);
        print("ownership-changes-seen", watcher.Seen[(int)EventCode.OwnershipChanged]);
        print("destroys-seen", watcher.Seen[(int)EventCode.Destroy]);
        print("streams-seen-by-watcher", watcher.Seen[(int)EventCode.Stream]);
        print("refused-takeovers", Status(server)?.GetProperty("refusedTakeovers").GetInt64() ?? -1);
    }

    // ---- 6: ranks bought by pushes ----

    private static void Pushes(Action<string, object> print)
    {
        using var server = StandaloneRoomServer.Start(Startup, accounts: true);
        WaitForAccounts(server);
        using var http = HttpFrom("127.0.0.2", server);
        string Post(string script, Dictionary<string, string> form) =>
            http.PostAsync(script, new FormUrlEncodedContent(form)).GetAwaiter().GetResult().Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Post("register.php", new() { ["username"] = "buyer", ["password"] = "a-long-password-1" });
        var login = Post("login.php", new() { ["username"] = "buyer", ["password"] = "a-long-password-1" }).Split(';');
        var token = login.Length > 1 ? login[1] : "";
        string Push(int level, double exp, int kills, int deaths) => Post("push.php", new()
        {
            ["token"] = token, ["level"] = level.ToString(CultureInfo.InvariantCulture), ["exp"] = exp.ToString(CultureInfo.InvariantCulture),
            ["kills"] = kills.ToString(CultureInfo.InvariantCulture), ["deaths"] = deaths.ToString(CultureInfo.InvariantCulture),
        });
        print("first-push", Push(11, 2000, 100, 50));
        // Play's pace lets about one death a second in; once some are stored, a push with none keeps them.
        Thread.Sleep(3000);
        print("two-deaths-push", Push(1, 0, 0, 2));
        print("deaths-down-push", Push(1, 0, 0, 0));
        print("level-50-push", Push(50, 0, 5000, 0));
        var after = Post("login.php", new() { ["username"] = "buyer", ["password"] = "a-long-password-1" }).Split(';');
        print("stored-level-exp-kills-deaths", string.Join(',', after.Skip(3)));
    }

    // ---- 9: LAN discovery under a flood from many sources ----

    private static void LanFlood(Action<string, object> print)
    {
        using var server = StandaloneRoomServer.Start(Startup, accounts: true);
        var target = new IPEndPoint(IPAddress.Loopback, server.Port);
        var request = Discovery.EncodeRequest(new DiscoveryRequest(1, "1.0"));
        var flooders = Enumerable.Range(1, 50).Select(i => Unconnected($"127.0.5.{i}", out _)).ToList();
        var searcher = Unconnected("127.0.0.1", out var answers);
        var asked = 0;
        var clock = Stopwatch.StartNew();
        var flood = 0L;
        while (clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            // 1,000 a second from all sources together; the searcher asks once a second.
            foreach (var f in flooders)
                f.SendUnconnectedMessage(request, target);
            flood += flooders.Count;
            if (clock.Elapsed.TotalSeconds >= asked)
            {
                searcher.SendUnconnectedMessage(request, target);
                asked++;
            }
            Thread.Sleep(50);
            searcher.PollEvents();
            flooders.ForEach(f => f.PollEvents());
        }
        HostileCrowd.Until(() => false, TimeSpan.FromMilliseconds(500));
        searcher.PollEvents();
        print("flood-requests-per-second", Math.Round(flood / clock.Elapsed.TotalSeconds));
        print("searcher-asked", asked);
        print("searcher-answered", answers());
        searcher.Stop();
        flooders.ForEach(f => f.Stop());
    }

    private static NetManager Unconnected(string address, out Func<int> answers)
    {
        var listener = new EventBasedNetListener();
        var count = 0;
        listener.NetworkReceiveUnconnectedEvent += (_, _, _) => count++;
        var manager = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        manager.Start(IPAddress.Parse(address), IPAddress.IPv6Any, 0);
        answers = () => count;
        return manager;
    }

    // ---- 10: GET /status as fast as it goes ----

    private static void StatusFlood(Action<string, object> print)
    {
        using var server = StandaloneRoomServer.Start(Startup, accounts: true);
        WaitForAccounts(server);
        using var player = HttpFrom("127.0.0.9", server);
        RegisterAsync(player, "player").GetAwaiter().GetResult();
        double LoginSeconds()
        {
            var clock = Stopwatch.StartNew();
            using var reply = player.PostAsync("login.php", new FormUrlEncodedContent(new Dictionary<string, string>
                { ["username"] = "player", ["password"] = "a-long-password-1" })).GetAwaiter().GetResult();
            return Math.Round(clock.Elapsed.TotalSeconds, 3);
        }
        print("login-seconds-quiet", LoginSeconds());
        foreach (var (from, who) in new[] { ("127.0.0.2", "other"), ("127.0.0.1", "operator") })
        {
            using var http = HttpFrom(from, server);
            var (answered, refused) = (0, 0);
            var clock = Stopwatch.StartNew();
            var tasks = new List<Task>();
            var gate = new Lock();
            for (var w = 0; w < 16; w++)
                tasks.Add(Task.Run(async () =>
                {
                    while (clock.Elapsed < TimeSpan.FromSeconds(5))
                    {
                        using var reply = await http.GetAsync("status");
                        lock (gate)
                        {
                            if (reply.IsSuccessStatusCode) answered++;
                            else refused++;
                        }
                    }
                }));
            Thread.Sleep(2500);
            print($"{who}-login-seconds-during", LoginSeconds());
            Task.WaitAll([.. tasks]);
            var seconds = clock.Elapsed.TotalSeconds;
            print($"{who}-requests-per-second", Math.Round((answered + refused) / seconds));
            print($"{who}-answered-per-second", Math.Round(answered / seconds, 1));
        }
        print("server-cpu-seconds", Math.Round(server.CpuSeconds(), 2));
    }

    // ---- 8: honest sign-ups beside a hashing flood from many addresses ----

    // Each address's first 20 registrations an hour reach the hashing; the rest are refused before it.
    private const int FloodAddresses = 1000;

    private static void SignUpFlood(Action<string, object> print)
    {
        using var server = StandaloneRoomServer.Start(Startup, accounts: true);
        WaitForAccounts(server);
        var clock = Stopwatch.StartNew();
        var flood = TimeSpan.FromSeconds(30);
        var (sent, busy) = (0L, 0L);
        var flooders = new List<Task>();
        for (var a = 0; a < FloodAddresses; a++)
        {
            var address = $"127.0.{7 + a / 250}.{a % 250 + 1}";
            flooders.Add(Task.Run(async () =>
            {
                using var http = HttpFrom(address, server);
                var n = 0;
                while (clock.Elapsed < flood)
                {
                    var text = await RegisterAsync(http, $"flood{address.Replace('.', 'x')}n{n++}");
                    Interlocked.Increment(ref sent);
                    if (!text.Contains("Registered", StringComparison.Ordinal))
                        Interlocked.Increment(ref busy);
                }
            }));
        }
        var honest = 0;
        var refusals = new List<string>();
        for (var i = 0; i < 25; i++)
        {
            Thread.Sleep(flood / 26);
            using var http = HttpFrom($"127.0.20.{i + 1}", server);
            var text = RegisterAsync(http, $"newcomer{i}").GetAwaiter().GetResult();
            if (text.Contains("Registered", StringComparison.Ordinal))
                honest++;
            else
                refusals.Add(text.Length > 80 ? text[..80] : text);
        }
        Task.WaitAll([.. flooders]);
        print("flood-registrations-sent", sent);
        print("flood-refused", busy);
        print("honest-signups-registered-of-25", honest);
        print("honest-refusals", string.Join(" | ", refusals.Distinct()));
    }

    private static async Task<string> RegisterAsync(HttpClient http, string name)
    {
        try
        {
            using var reply = await http.PostAsync("register.php",
                new FormUrlEncodedContent(new Dictionary<string, string> { ["username"] = name[..Math.Min(name.Length, 20)], ["password"] = "a-long-password-1" }));
            return await reply.Content.ReadAsStringAsync();
        }
        catch (HttpRequestException e)
        {
            return e.Message;
        }
    }

    // ---- 3: junk datagrams for a minute while an honest pair plays ----

    private static void LogFlood(Action<string, object> print)
    {
        using var server = StandaloneRoomServer.Start(Startup, accounts: true);
        var pair = new[] { "Ann", "Bob" }.Select(name => HonestClient.Start(name, server)).ToList();
        Thread.Sleep(15_000);
        var target = new IPEndPoint(IPAddress.Loopback, server.Port);
        var sources = Enumerable.Range(1, 16).Select(i => new UdpClient(new IPEndPoint(IPAddress.Parse($"127.0.6.{i}"), 0))).ToList();
        var junk = new byte[64];
        var random = new System.Random(22);
        var clock = Stopwatch.StartNew();
        var sent = 0L;
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            // Bounded: 1,000 datagrams per millisecond at most.
            for (var i = 0; i < 1000; i++, sent++)
            {
                random.NextBytes(junk);
                sources[i % sources.Count].Send(junk, junk.Length, target);
            }
            Thread.Sleep(1);
        }
        print("junk-datagrams-per-second", Math.Round(sent / clock.Elapsed.TotalSeconds));
        var log = Path.Combine(server.DataDir, "server.log");
        var size = new FileInfo(log).Length + (File.Exists(log + ".1") ? new FileInfo(log + ".1").Length : 0);
        print("server-log-bytes", size);
        print("server-log-lines", File.ReadLines(log).Count());
        Thread.Sleep(3000);
        foreach (var client in pair)
        {
            var lines = client.Stop();
            print($"{client.Name}-members-lines", string.Join(" | ", lines.Where(l => l.Contains("NetDemo members", StringComparison.Ordinal)).TakeLast(3)));
            print($"{client.Name}-lost-lines", lines.Count(l => l.Contains("lost", StringComparison.OrdinalIgnoreCase)));
        }
        sources.ForEach(s => s.Dispose());
    }

    /// <summary>The game without a window, playing the network demo on the server under attack from 127.0.0.1.</summary>
    private sealed class HonestClient
    {
        private Process _process = null!;
        private string _dataDir = "";
        public string Name { get; private init; } = "";

        public static HonestClient Start(string name, StandaloneRoomServer server)
        {
            var game = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Cubefire.Desktop/bin/Release/net10.0/Cubefire.Desktop.dll"));
            var client = new HonestClient { Name = name, _dataDir = Directory.CreateTempSubdirectory("cubefire-bench-honest-").FullName };
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { game, "--scene", "NetDemo", "--name", name, "--headless", "--bot", "--server", $"127.0.0.1:{server.Port}",
                         "--account-server", $"http://127.0.0.1:{server.AccountsPort}/", "--data-dir", client._dataDir })
                start.ArgumentList.Add(arg);
            client._process = Process.Start(start)!;
            client._process.OutputDataReceived += (_, _) => { };
            client._process.ErrorDataReceived += (_, _) => { };
            client._process.BeginOutputReadLine();
            client._process.BeginErrorReadLine();
            return client;
        }

        public string[] Stop()
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
            var log = Path.Combine(_dataDir, "cubefire.log");
            var lines = File.Exists(log) ? File.ReadAllLines(log) : ["no log"];
            Directory.Delete(_dataDir, recursive: true);
            return lines;
        }
    }

    // ---- helpers ----

    /// <summary>The transport's datagram for <paramref name="request"/>, caught on its way out.</summary>
    private static byte[] Capture(ConnectRequest request)
    {
        using var sink = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var manager = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false };
        manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        try
        {
            manager.Connect((IPEndPoint)sink.Client.LocalEndPoint!, request.Encode());
            return Receive(sink, TimeSpan.FromSeconds(5)) ?? throw new InvalidOperationException("no request caught");
        }
        finally
        {
            manager.Stop();
        }
    }

    private static byte[]? Receive(UdpClient socket, TimeSpan limit)
    {
        using var until = new CancellationTokenSource(limit);
        try
        {
            return socket.ReceiveAsync(until.Token).AsTask().GetAwaiter().GetResult().Buffer;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    private static long Listen(UdpClient socket, TimeSpan time)
    {
        var until = DateTime.UtcNow + time;
        var bytes = 0L;
        while (DateTime.UtcNow < until && Receive(socket, until - DateTime.UtcNow) is { } got)
            bytes += got.Length;
        return bytes;
    }

    private static JsonElement? Status(StandaloneRoomServer server)
    {
        if (server.AccountsPort == 0)
            return null;
        using var http = HttpFrom("127.0.0.1", server);
        try
        {
            return JsonDocument.Parse(http.GetStringAsync("status").GetAwaiter().GetResult()).RootElement.Clone();
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }

    private static void WaitForAccounts(StandaloneRoomServer server)
    {
        var until = DateTime.UtcNow + Startup;
        while (DateTime.UtcNow < until && Status(server) is null)
            Thread.Sleep(200);
    }

    private static HttpClient HttpFrom(string localAddress, StandaloneRoomServer server) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 16,
        // From the chosen loopback address; a failed connect leaves its socket to the collector, this is a bench.
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            return new NetworkStream(socket, ownsSocket: true);
        },
    })
    {
        BaseAddress = new Uri($"http://127.0.0.1:{server.AccountsPort}/"),
        Timeout = TimeSpan.FromSeconds(30),
    };
}
