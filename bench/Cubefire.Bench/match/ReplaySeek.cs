using System.Diagnostics;
using System.Globalization;
using Cubefire.Game.Interface;
using Cubefire.Game.Interface.Replay;

namespace Cubefire.Bench.Match;

/// <summary>
/// How long a seek takes in a recording of the match bench's room, watched in a headless World on its map: from
/// the keyframe before the time sought to that time, every recorded object made again. A seek reads one keyframe
/// interval whatever the match's length, so a short recording times it as a long one would.
/// </summary>
internal static class ReplaySeek
{
    private const int Seeks = 10;

    public static (string Name, string Value) Figure(string dir)
    {
        var path = Directory.GetFiles(dir).OrderByDescending(f => new FileInfo(f).Length).First();
        using var viewer = new WorldThread(new WorldOptions { Name = "viewer" }, 1f / 60f, world =>
        {
            OnlineGame.Register(world);
            OnlineGame.RegisterMaps(world);
            if (ReplayViewer.Open(world, path) is { } problem)
                throw new InvalidOperationException("the bench's recording does not play: " + problem);
        });
        if (!viewer.WaitUntilAsync(() => ReplayViewer.instance?.Player is not null && RoomClient.Current.InRoom, TimeSpan.FromSeconds(30)).GetAwaiter().GetResult())
            throw new TimeoutException("the replay did not start");
        var times = new List<double>();
        for (var i = 0; i < Seeks; i++)
        {
            // Evenly over the recording, back and forth: the recorded objects taken away and the world of that
            // moment made again.
            var seek = i;
            times.Add(viewer.InvokeAsync(() => Timed(() =>
            {
                var player = ReplayViewer.instance!.Player!;
                player.Paused = true;
                player.Seek(player.LengthMs * ((seek * 7 % Seeks) + 0.5) / Seeks);
                player.Step(0);
            })).GetAwaiter().GetResult());
        }
        times.Sort();
        static double Timed(Action action)
        {
            var clock = Stopwatch.StartNew();
            action();
            return clock.Elapsed.TotalMilliseconds;
        }
        return ("replay-seek-ms", times[^1].ToString("0.##", CultureInfo.InvariantCulture));
    }
}
