using System.Diagnostics;
using Cubefire.Game.Accounts;

namespace Cubefire.Game.Tests.Accounts;

internal static class HostSteps
{
    /// <summary>Steps frames until the condition holds; the replies arrive in real time, so this waits in real time too.</summary>
    public static void StepUntil(this HeadlessHost host, Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!host.Run(condition))
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                Assert.Fail("the World did not reach the expected state in time");
            host.Step();
            Thread.Sleep(1);
        }
    }
}

/// <summary>The screens the account client reports to, recording every call.</summary>
internal sealed class RecordingScreens : ILoginScreen, IWelcomeWindow, IRankingList, IPlayerNameTarget
{
    public List<(string Text, Color Colour)> Feedback { get; } = [];
    public List<int> Screens { get; } = [];
    public List<(string Username, float Experience, int Level)> UserInfo { get; } = [];
    public List<Account[]> Rankings { get; } = [];
    public List<string> PlayerNames { get; } = [];
    public int PanelSwitches { get; private set; }
    public int LoginHides { get; private set; }

    public (string Text, Color Colour) LastFeedback => Feedback[^1];

    public void SetScreen(int screen) => Screens.Add(screen);
    public void ShowFeedback(string text, Color colour) => Feedback.Add((text, colour));
    public void ShowUserInfoAndRegionSelect() => PanelSwitches++;
    public void HideLoginInterface() => LoginHides++;
    public void SetUserInfo(string username, float experience, int level) => UserInfo.Add((username, experience, level));

    /// <summary>The welcome window greeted <paramref name="username"/> last (it also greets whoever is there at start).</summary>
    public bool Greeted(string username) => UserInfo.Count > 0 && UserInfo[^1].Username == username;
    public void FeedRanking(Account[] accounts) => Rankings.Add(accounts);
    public void SetPlayerName(string name) => PlayerNames.Add(name);
}

/// <summary>
/// A headless World holding one Authentication wired to recording screens. Everything runs on the test's thread,
/// which steps the World, so the client's thread-static instance is the one the test sees.
/// </summary>
internal sealed class AccountWorld : IDisposable
{
    public AccountWorld(string? nameServer = null, SettingsStore? settings = null, ICredentialStore? credentials = null,
        params string[] guestNames)
    {
        Host = new HeadlessHost(new WorldOptions { Settings = settings, Credentials = credentials });
        Host.Run(() =>
        {
            if (nameServer is not null)
                AccountServerAddress.Of(World.Current).Url = nameServer;
            var holder = new SceneObject("Authentication");
            Auth = holder.AddComponent<Authentication>();
            Auth.possibleGuestNames = guestNames.Length > 0 ? [.. guestNames] : ["A", "B", "C"];
            Auth.LoginScreen = Screens;
            Auth.WelcomeWindow = Screens;
            Auth.Ranking = Screens;
            Auth.RoomService = Screens;
        });
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Authentication Auth { get; private set; } = null!;
    public RecordingScreens Screens { get; } = new();
    public World World => Host.World;

    public void Run(Action action) => Host.Run(action);

    public T Run<T>(Func<T> action) => Host.Run(action);

    public void StepUntil(Func<bool> condition, double seconds = 15) => Host.StepUntil(condition, seconds);

    /// <summary>Runs a routine of the client to its end.</summary>
    public void Complete(Func<Authentication, System.Collections.IEnumerator> routine)
    {
        var running = Run(() => Auth.StartCoroutine(routine(Auth)));
        StepUntil(() => running.IsDone);
    }

    public void Dispose() => Host.Dispose();
}
