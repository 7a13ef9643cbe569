/*
 * Builds a small mission scene in a World of its own and gives tests short ways to act in it, step
 * it and read it. The constructor stores the level to play, registers and loads the scene, and
 * steps once; Build then creates the managers, labels and level groups and fills the properties.
 * Tests work on those through Run, which executes inside the World, and dispose the object at the
 * end.
 */
using Cubefire.Game.Offline;

namespace Cubefire.Game.Tests.Offline;

/// <summary>
/// One machine with a small mission scene of its own, stepped by the test: the win and lose managers with their
/// panels and labels, the level manager over a given number of level groups, and whatever each test puts into
/// the groups. The log lines of this World are kept.
/// </summary>
internal sealed class MissionWorld : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly string _name;

    public MissionWorld(int levels = 3, int nextLevel = 0, Action<int, SceneObject>? fill = null, Action? before = null)
    {
        // Eight random hex digits make the name unique, since Keep picks out this World's log
        // lines by name.
        _name = "mission-" + Guid.NewGuid().ToString("N")[..8];
        Log.LineWritten += Keep;
        Host = new HeadlessHost(new WorldOptions { Name = _name, Seed = 3 }, Frame);
        Host.Run(() =>
        {
            // Runs ahead of the line below, so a NextLevel stored by the callback is overwritten
            // by the nextLevel argument.
            before?.Invoke();
            StoredSettings.SetInt(MissionKeys.NextLevel, nextLevel);
            World.Current.Scenes.Register("Mission", () => Build(levels, fill));
            World.Current.Scenes.LoadScene("Mission");
        });
        Host.Step();
    }

    private void Build(int levels, Action<int, SceneObject>? fill)
    {
        Win = new SceneObject("WinManager").AddComponent<Win>();
        Win._winPanel = new SceneObject("WinPanel");
        Win._finalWinPanel = new SceneObject("FinalWinPanel");
        Win._xpToAddtxt = Label("WinXp");
        Win._finalXpToAddtxt = Label("FinalXp");
        Win.txtXp = Label("Xp");
        Lose = new SceneObject("LoseManager").AddComponent<Lose>();
        Lose._losePanel = new SceneObject("LosePanel");
        Lose.Reason = Label("Reason");
        // Panels start hidden, so an active one in a test means that an ending showed it.
        foreach (var panel in new[] { Win._winPanel, Win._finalWinPanel, Lose._losePanel })
            panel.SetActive(false);
        new SceneObject("SpawnCarManager").AddComponent<SpawnCar>();
        Objective = Label("Objective");
        var groups = new List<SceneObject>();
        for (var i = 0; i < levels; i++)
        {
            var group = new SceneObject($"Level {i + 1}");
            new SceneObject("SpawnPoint", group.transform);
            // The callback gets the index from 0, though the group's name counts from 1. It runs
            // once for each group, so callers check the index to fill just one.
            fill?.Invoke(i, group);
            // All groups are handed over switched off, which leaves the choice of level to the
            // manager and NextLevel.
            group.SetActive(false);
            groups.Add(group);
        }
        // Created last, when the managers, the spawn point of each group and the groups themselves
        // exist. Its list is set in the same call, before another frame can run.
        Levels = new SceneObject("LevelManager").AddComponent<UnlockLevel>();
        Levels._levels = [.. groups];
    }

    private static Text Label(string name) => Ui.CreateText(null, "", 16, TextAnchor.MiddleCenter, null, name);

    public HeadlessHost Host { get; }
    /// <summary>
    /// Null until Build has run, which is why the constructor loads the scene and steps before it
    /// returns.
    /// </summary>
    public Win Win { get; private set; } = null!;
    public Lose Lose { get; private set; } = null!;
    public UnlockLevel Levels { get; private set; } = null!;
    public Text Objective { get; private set; } = null!;
    public List<string> Lines { get; } = [];

    private void Keep(LogLine line)
    {
        if (line.Source == _name)
            lock (Lines)
                Lines.Add(line.Text);
    }

    public T Run<T>(Func<T> action) => Host.Run(action);

    public void Run(Action action) => Host.Run(action);

    public void Seconds(double seconds) => Host.RunFor(seconds);

    public int Stored(string key) => Run(() => StoredSettings.GetInt(key));

    public void Dispose()
    {
        // Ends the subscription to the static event, which would otherwise keep this World's
        // object and its lines alive.
        Log.LineWritten -= Keep;
        Host.Dispose();
    }
}
