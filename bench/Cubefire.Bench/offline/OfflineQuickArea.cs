/*
 * Times a kill-count level in a headless host and returns four figures. Run loads the level, swaps
 * its spawner for forty enemies placed by hand, lets three seconds pass, then times 600 frames
 * followed by 400 path requests. Everything that touches the world goes through host.Run, while
 * the stepping is done between those calls.
 */
using System.Diagnostics;
using System.Globalization;
using Cubefire.Game.Offline.KillCount;

namespace Cubefire.Bench.Offline;

/// <summary>
/// A kill-count level alone, with no window and no network: the scrapyard with 40 live enemies of both families
/// around a player who never falls. Figures: one simulated frame while all 40 hunt, sense and strike on the
/// walkable grid, and one path request across the arena.
/// </summary>
public sealed class OfflineQuickArea : IQuickArea
{
    private const int Enemies = 40;
    private const int MeasuredFrames = 600;
    private const int PathRequests = 400;

    public string Name => "offline";

    /// <summary>
    /// The result is a finished list, not a lazy iterator, so the host is disposed and console
    /// logging restored before the caller reads the first figure.
    /// </summary>
    public IEnumerable<(string Name, string Value)> Run()
    {
        var toConsole = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            using var host = new HeadlessHost(new WorldOptions { Name = "offline-bench", Seed = 5 });
            host.Run(() =>
            {
                InputSystem.Of(World.Current).Source = new ScriptedInputSource();
                KillCountGame.Register(World.Current);
                StoredSettings.SetInt(KillCountKeys.CurrentLevel, 0);
                SceneManager.LoadScene(KillCountGame.LevelScene);
            });
            // The next block dereferences the spawner, the controller and the player without null
            // checks, so the level has to be up by the end of this step.
            host.Step();
            host.Run(() =>
            {
                // The level's own spawner would stop at its count; these forty are placed by hand.
                EngineObject.Destroy(m_SpawnController.instance!.sceneObject);
                m_GameController.instance!.LocalPlayer!.m_CurrentHealth = 1e9f;
                var names = KillCountContent.Names;
                for (var i = 0; i < Enemies; i++)
                {
                    // The order of Names matters: its first three entries are looked up in the
                    // Zombies folder and the rest in Soldiers.
                    var folder = i % names.Count < 3 ? KillCountContent.Zombies : KillCountContent.Soldiers;
                    var template = Resources.Load<Template>(KillCountContent.EnemyRoot + folder + "/" + names[i % names.Count])!;
                    var angle = i * MathF.Tau / Enemies;
                    // Four rings around (24, 24) with radii 8, 11, 14 and 17, one enemy every 9
                    // degrees. Enemy 10, for example, is at 90 degrees with radius 14, so at (24,
                    // 1, 38).
                    var at = new Vector3(24f + MathF.Cos(angle) * (8f + i % 4 * 3f), 1f, 24f + MathF.Sin(angle) * (8f + i % 4 * 3f));
                    EngineObject.Instantiate(template, at, Quaternion.Identity);
                }
            });
            host.RunFor(3);
            // Counted before and after the timed frames, so a frame time reached with fewer live
            // enemies can be recognised in the results.
            var alive = host.Run(() => Cubefire.Game.Players.Roster<m_HealthSystem>.Current.Active.Count(h => !h.m_IsDead));
            var clock = Stopwatch.StartNew();
            host.StepFrames(MeasuredFrames);
            var frameMs = clock.Elapsed.TotalMilliseconds / MeasuredFrames;
            var aliveAfter = host.Run(() => Cubefire.Game.Players.Roster<m_HealthSystem>.Current.Active.Count(h => !h.m_IsDead));
            var pathMs = host.Run(() =>
            {
                var path = new NavMeshPath();
                var watch = Stopwatch.StartNew();
                // The ends shift with i % 3, giving three different requests in turn: z runs from
                // 3.5, 4.5 or 5.5 to 44.5, 43.5 or 42.5.
                for (var i = 0; i < PathRequests; i++)
                    NavMesh.CalculatePath(new Vector3(3.5f, 1f, 3.5f + i % 3), new Vector3(44.5f, 1f, 44.5f - i % 3), NavMesh.AllAreas, path);
                return watch.Elapsed.TotalMilliseconds / PathRequests;
            });
            return
            [
                ("offline-40-enemies-frame-ms", F(frameMs)),
                ("offline-enemies-alive-at-start", alive.ToString(CultureInfo.InvariantCulture)),
                ("offline-enemies-alive-at-end", aliveAfter.ToString(CultureInfo.InvariantCulture)),
                ("offline-path-request-ms", F(pathMs)),
            ];
        }
        finally
        {
            Log.ToConsole = toConsole;
        }
    }

    private static string F(double value) => value.ToString("0.000", CultureInfo.InvariantCulture);
}
