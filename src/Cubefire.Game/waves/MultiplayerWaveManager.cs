using System.Collections;
using Cubefire.Game.Players;

namespace Cubefire.Game.Waves;

/// <summary>
/// Runs the co-op waves of a "Survival" room. The master client alone decides: the countdown, every spawn
/// through the room service, the count of enemies left, the next wave and the end. Every other machine mirrors
/// those decisions from the RPCs on this object's view and draws the wave interface from them.
/// </summary>
[WorldService]
public sealed partial class MultiplayerWaveManager : Component, IRoomCallbacks
{
    public List<Transform> waveSpawnPoints = [];
    public AudioClip? WaveMultiplayerWinSound;
    public int timeBetweenWaves;
    public Text? timeBetweenWavesCountdownText;
    public Text? waveMessagePopupText;
    public int maxAi = 1;
    public List<SceneObject> aiAlive = [];
    public List<Wave> zombieWaves = [];
    public List<Wave> BackUpListZombie = [];
    public AudioClip? startWaveSound;
    public int aiSpawned;
    public int currentWave = 1;
    public double lastTimeWaveEnded;
    public int aiRemaining;
    public Text? currentWaveText;
    public Text? aiRemainingText;
    public Text? killsText;
    public bool firedOnce;
    public SceneObject? winText;
    public SceneObject? canvasUiDisable;
    public int maxAILimit = 25;

    private NetworkView? _view;
    private AudioSource? _audio;
    private bool _popupShown;
    private bool _gameOver;
    private float _lastStartCall = float.NegativeInfinity;

    /// <summary>Shortest gap between two of the starting second's repeated calls.</summary>
    public const float StartCallSeconds = 0.05f;

    public static MultiplayerWaveManager? instance => WorldServices.Find<MultiplayerWaveManager>();

    private static RoomClient Client => RoomClient.Current;

    private static string GameMode => Client.Room?[RoomKeys.GameMode] as string ?? "";

    private static bool Survival => GameMode == GameModes.Survival;

    /// <summary>The room service's time in whole seconds (halves to even); 0 while the clock is not known.</summary>
    public static double RoundedServerTime => Math.Round(Client.ServerTime, MidpointRounding.ToEven);

    /// <summary>The game is over: the last wave was beaten or every player fell.</summary>
    public bool IsGameOver => _gameOver;

    protected override void Awake()
    {
        _view = GetComponent<NetworkView>();
        _audio = GetComponent<AudioSource>();
        if (Client.InRoom && Client.IsMasterClient && _view != null)
        {
            // A previous scene's calls on this view would replay to late joiners of this one.
            Client.RemoveRPCs(_view);
            _view.RPC(nameof(SetMaxAi), RpcTarget.AllBufferedViaServer, ConnectMenuMaxAi.Ensure().maxAi);
        }
        if (!Client.InRoom || !Survival)
        {
            enabled = false;
            canvasUiDisable?.SetActive(false);
            return;
        }
        foreach (var wave in zombieWaves)
            BackUpListZombie.Add(new Wave(wave.msg, wave.Ai, wave.sound, wave.spawnPoints));
        foreach (var wave in zombieWaves)
            wave.spawnPoints = [.. waveSpawnPoints];
        StartCoroutine(Awake2());
    }

    protected override void Start()
    {
        if (Survival)
            RenderSettings.fog = true;
    }

    private IEnumerator Awake2()
    {
        while (RoundedServerTime == 0)
            yield return new WaitForSeconds(1f);
        if (!Survival)
            enabled = false;
        else if (Client.IsMasterClient)
            _view?.RPC(nameof(init), RpcTarget.AllBuffered, RoundedServerTime);
    }

    protected override void Update()
    {
        if (killsText != null)
            killsText.text = "Kills: " + (Client.LocalPlayer?[PlayerKeys.Kills] is int kills ? kills : 0);
        if (RoundedServerTime == 0 || !Survival)
            return;
        var master = Client.IsMasterClient;
        var elapsed = Math.Round(Client.ServerTime - lastTimeWaveEnded, MidpointRounding.ToEven);
        if (elapsed < timeBetweenWaves)
        {
            // A wave beaten within its own starting second still gets the next wave its jingle.
            firedOnce = false;
            if (timeBetweenWavesCountdownText != null)
            {
                timeBetweenWavesCountdownText.sceneObject.SetActive(true);
                timeBetweenWavesCountdownText.text = "The next wave begins in " + (timeBetweenWaves - elapsed) + " seconds.";
            }
            if (master)
            {
                SetText(currentWaveText, "Wave#: " + currentWave + "/" + (currentWave + zombieWaves.Count - 1));
                return;
            }
        }
        else if (elapsed == timeBetweenWaves)
        {
            WaveStartSecond(master);
        }
        else
        {
            firedOnce = false;
        }
        var roundEnded = IMatch.Current is { roundEnded: true };
        if (!master || roundEnded || _gameOver)
        {
            SetText(aiRemainingText, "Enemies left: " + aiRemaining);
            SetText(currentWaveText, "Wave#: " + currentWave + "/" + zombieWaves.Count);
            return;
        }
        RunSpawner();
    }

    /// <summary>Every frame of the rounded second in which a wave begins.</summary>
    private void WaveStartSecond(bool master)
    {
        // The starting second's calls repeat, but no faster than the room service lets one member call.
        var call = master && Time.unscaledTime - _lastStartCall >= StartCallSeconds;
        if (call)
            _lastStartCall = Time.unscaledTime;
        if (currentWave == 1 && call)
            _view?.RPC(nameof(Respawn), RpcTarget.All);
        timeBetweenWavesCountdownText?.sceneObject.SetActive(false);
        var total = master ? currentWave + zombieWaves.Count - 1 : zombieWaves.Count;
        SetText(currentWaveText, "Wave#: " + currentWave + "/" + total);
        if (waveMessagePopupText != null && RunningWave() is { } running)
        {
            waveMessagePopupText.text = running.msg;
            waveMessagePopupText.sceneObject.SetActive(true);
            if (!_popupShown)
            {
                _popupShown = true;
                StartCoroutine(WaitForSecondsRealtime(2, HideWavePopupMessage));
            }
        }
        if (master)
        {
            if (call)
                _view?.RPC(nameof(WaveStarted), RpcTarget.AllBufferedViaServer, currentWave);
            maxAi = Math.Min(ConnectMenuMaxAi.Ensure().maxAi * Client.PlayerList.Count, maxAILimit);
        }
        if (!firedOnce)
        {
            Audio.PlaySound(startWaveSound, 1f, transform.position);
            firedOnce = true;
            MatchLog.WaveStarted(currentWave, total);
        }
    }

    /// <summary>Counts 1-second steps of real time up to <paramref name="seconds"/>, then acts.</summary>
    private IEnumerator WaitForSecondsRealtime(int seconds, Action action)
    {
        var count = 0;
        while (count < seconds)
        {
            yield return new Cubefire.Platform.Scene.WaitForSecondsRealtime(1f);
            count++;
        }
        action();
    }

    private void HideWavePopupMessage()
    {
        _popupShown = false;
        waveMessagePopupText?.sceneObject.SetActive(false);
    }

    /// <summary>The wave being played: the head of the master's shrinking list, by number elsewhere.</summary>
    private Wave? RunningWave()
    {
        var index = Client.IsMasterClient ? 0 : currentWave - 1;
        return index >= 0 && index < zombieWaves.Count ? zombieWaves[index] : null;
    }

    private static void SetText(Text? label, string text)
    {
        if (label != null)
            label.text = text;
    }

    // ---- RPCs, sent by the master client ----

    [Rpc]
    public void SetMaxAi(int max)
    {
        maxAi = max;
        ConnectMenuMaxAi.Ensure().maxAi = max;
    }

    [Rpc]
    public void init(double t)
    {
        currentWave = 1;
        lastTimeWaveEnded = t;
    }

    /// <summary>The master's word that the next wave begins; one past the last means the players beat a wave.</summary>
    [Rpc]
    public void SetCurrentWave(int i, double time)
    {
        if (i > currentWave && currentWave >= 1)
            PayWaveSurvived();
        currentWave = i;
        lastTimeWaveEnded = time;
    }

    [Rpc]
    public void SetAiRemaining(int i) => aiRemaining = i;

    [Rpc]
    public void WaveStarted(int i)
    {
        if (RunningWave() is not { sound: { } sound } || _audio == null)
            return;
        // The call comes every frame of the starting second: the sound starts once.
        if (_audio.isPlaying && _audio.clip == sound)
            return;
        _audio.clip = sound;
        _audio.Play();
    }

    [Rpc]
    public void AiSpawned(int id) => WaveZombieSpectatorManager.instance?.ZombieSpawned(id);

    /// <summary>What each player in the match earns for a wave the players got through.</summary>
    public const float WaveSurvivedExp = 1f;

    [Rpc]
    public void Respawn()
    {
    }

    // Spectators and players who are not on a side earn nothing.
    private static void PayWaveSurvived()
    {
        if (Weapons.LocalScore.Team.Length > 0)
            IMatchResources.Current?.Pay(WaveSurvivedExp, kill: false, "Wave survived");
    }

    [Rpc]
    public void GameOver()
    {
        if (_gameOver)
            return;
        _gameOver = true;
        _audio?.Stop();
        if (IMatch.Current is { } menu)
            menu.roundEnded = true;
        var won = currentWave >= (Client.IsMasterClient ? currentWave + zombieWaves.Count - 1 : zombieWaves.Count) && aiRemaining == 0;
        if (won)
        {
            Audio.PlaySound(WaveMultiplayerWinSound, 1f, transform.position);
            PayWaveSurvived();
        }
        GameOverShown?.Invoke(won);
        winText?.SetActive(true);
        MatchLog.GameOver(currentWave);
        StartCoroutine(isRestartingWave());
    }

    /// <summary>The game-over screen's hook: true when the last wave was beaten, false when the players fell.</summary>
    public event Action<bool>? GameOverShown;

    private IEnumerator isRestartingWave()
    {
        yield return new Cubefire.Platform.Scene.WaitForSecondsRealtime(5f);
        if (Client.IsMasterClient && _view != null)
            Client.RemoveRPCs(_view);
        Client.LoadLevel(World.Current.Scenes.activeScene.buildIndex);
    }
}
