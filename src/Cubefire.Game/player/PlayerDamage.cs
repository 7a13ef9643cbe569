using System.Collections;
using Cubefire.Game.Accounts;

namespace Cubefire.Game.Players;

/// <summary>A body part's collider and the extra damage a hit on it does.</summary>
public sealed class HitBoxes
{
    public Collider? box;
    public float damage;
}

/// <summary>
/// A character's health, the same on every machine: damage arrives as RPCs that every copy applies. The first
/// lethal one leaves a dead body everywhere, counts the death on the victim's machine and the kill on the
/// killer's, and destroys the character; the owner's copy shakes its camera and reddens the screen, the
/// shooter's machine shows a hit marker.
/// </summary>
public sealed class PlayerDamage : Component, ISwapTeams
{
    public const float Lethal = 100000f;
    public const float FallDamageGraceSeconds = 1f;

    /// <summary>A new character's health.</summary>
    public const float FullHealth = 100f;

    public float hp = FullHealth;
    public float currentHp;
    public List<HitBoxes> hitBoxes = [];

    /// <summary>The dead body left on every machine.</summary>
    public Template? ragdoll;

    public Texture2D? bloodyScreen;
    public Texture2D? hitMarkTexture;
    public GUISkin? guiSKin;
    public float fadeValue;
    public float fadeValueB;
    public Quaternion camRot = Quaternion.Identity;
    public Quaternion camDefaultRotation = Quaternion.Identity;

    /// <summary>Set on a teammate's copy in team matches: hits through its hit boxes do nothing.</summary>
    public bool disableDamage;

    /// <summary>This copy has died; later damage is ignored.</summary>
    public bool weKilled;

    public IMatch? rmm;
    public SceneObject? networkObject;

    /// <summary>The camera that shakes on the owner's copy.</summary>
    public Transform? shakeCamera;

    private NetworkView? _view;
    private PlayerNetworkController? _controller;
    private Coroutine? _shake;
    private IKillFeed[] _killFeed = [];

    /// <summary>The local player's damage.</summary>
    public static PlayerDamage? instance => WorldServices.Find<PlayerDamage>();

    private static RoomClient Client => RoomClient.Current;

    private bool IsOwner => _view == null || _view!.isMine;

    protected override void Awake()
    {
        Roster<PlayerDamage>.Current.Join(this);
        currentHp = hp;
        _view = GetComponent<NetworkView>();
        _controller = GetComponent<PlayerNetworkController>();
        if (IsOwner)
        {
            WorldServices.Serve(this);
            if (shakeCamera != null)
                camDefaultRotation = camRot = shakeCamera!.localRotation;
            // The owner is never hit through its own colliders.
            foreach (var part in hitBoxes)
                if (part.box != null)
                    Destroy(part.box);
            hitBoxes.Clear();
        }
        else
        {
            foreach (var part in hitBoxes)
            {
                if (part.box == null)
                    continue;
                var hitBox = part.box!.sceneObject.AddComponent<HitBox>();
                hitBox.maxDamage = part.damage;
                hitBox.playerDamage = this;
                part.box.isTrigger = false;
            }
        }
        networkObject = SceneObject.FindWithTag(Tags.Network);
        rmm = networkObject?.GetComponent<IMatch>();
        _killFeed = networkObject?.GetComponents<IKillFeed>() ?? [];
    }

    protected override void OnDestroy() => Roster<PlayerDamage>.Current.Leave(this);

    protected override void Update()
    {
        var decay = 1f - Mathx.Clamp01(2f * Time.deltaTime);
        fadeValue *= decay;
        fadeValueB *= decay;
        if (!IsOwner)
            return;
        if (shakeCamera != null)
            shakeCamera!.localRotation = Rotation.Slerp(shakeCamera.localRotation, camRot, Time.deltaTime * 15f);
        if (IMatchHud.Current?.HealthText is { } health)
            health.text = HealthText(currentHp);
    }

    /// <summary>The health line of the HUD: never below 0, however hard the last hit.</summary>
    public static string HealthText(float health) => ": " + Math.Max(0, (int)health);

    // ---- entry points on the machine that sees the hit ----

    public void TotalDamage(float damage) => TotalDamage(damage, Client.LocalPlayer);

    public void TotalDamage(float damage, RoomPlayer? damager)
    {
        if (disableDamage)
            return;
        fadeValue = 2f;
        _view?.RPC(nameof(DoDamage), RpcTarget.All, damage, damager);
    }

    public void TotalDamageWithoutRagdoll(float damage)
    {
        if (disableDamage)
            return;
        fadeValue = 2f;
        _view?.RPC(nameof(DoDamageWithoutRagdoll), RpcTarget.All, damage);
    }

    public void TotalDamageWithoutRagdoll(float damage, RoomPlayer? damager)
    {
        if (disableDamage)
            return;
        fadeValue = 2f;
        _view?.RPC(nameof(DoDamageWithoutRagdoll), RpcTarget.All, damage, damager);
    }

    /// <summary>A hard landing, measured by the owner's motor; not in the first second of a character's life.</summary>
    public void ApplyFallDamage(float damage)
    {
        if (!IsOwner || (_controller != null && _controller!.vehicleTransitionTimer <= FallDamageGraceSeconds))
            return;
        _view?.RPC(nameof(DoDamage), RpcTarget.All, damage, Client.LocalPlayer);
    }

    /// <summary>Attacks of computer-controlled enemies.</summary>
    public void ICEDoDamage(float damage)
    {
        fadeValue = 2f;
        _view?.RPC(nameof(AiDoDamage), RpcTarget.All, damage);
    }

    /// <summary>The match manager's team change: a body, no death, and a respawn on the new team.</summary>
    public void SwapTeams() => _view?.RPC(nameof(DoSwapTeams), RpcTarget.All);

    // ---- on every copy ----

    [Rpc]
    public void DoDamage(float damage, RoomPlayer? damager) => Hurt(damage, damager, visibleBody: true, creditsKill: true, fellWithoutDamager: false);

    [Rpc]
    public void DoDamageWithoutRagdoll(float damage)
    {
        Log.Info("Did damage without ragdoll");
        Hurt(damage, null, visibleBody: false, creditsKill: false, fellWithoutDamager: true);
    }

    [Rpc]
    public void DoDamageWithoutRagdoll(float damage, RoomPlayer? damager) => Hurt(damage, damager, visibleBody: false, creditsKill: true, fellWithoutDamager: false);

    private bool SpawnProtected => _controller != null && _controller!.IsSpawnProtected;

    private void Hurt(float damage, RoomPlayer? damager, bool visibleBody, bool creditsKill, bool fellWithoutDamager)
    {
        if (SpawnProtected || weKilled)
            return;
        if (IsOwner && currentHp > 0f)
            RestartShake();
        fadeValueB = 2f;
        currentHp -= damage;
        if (currentHp > 0f)
            return;
        var body = LeaveBody(visibleBody);
        var byMe = damager is { IsLocal: true };
        if (IsOwner)
        {
            body?.RespawnAfter();
            if (!byMe)
                KillCam.Begin(body, damager);
            CountDeath(byMe || damager is null ? "by itself" : "by " + damager.NickName);
            if (byMe || fellWithoutDamager)
                foreach (var feed in _killFeed)
                    feed.PlayerFellDown(Client.NickName);
            // The victim's machine decides the death, so it tells the killer: the killer's copy may still have
            // seen spawn protection and let the shot pass, and a death must never go uncredited.
            else if (creditsKill && damager is not null)
                _view?.RPC(nameof(KillConfirmed), damager);
        }
        else
        {
            body?.clearCamera();
        }
        currentHp = 0f;
        weKilled = true;
    }

    [Rpc]
    public void AiDoDamage(float damage)
    {
        // Enemies respect spawn protection as players do.
        if (weKilled || SpawnProtected)
            return;
        if (currentHp > 0f && IsOwner)
        {
            RestartShake();
            fadeValueB = 2f;
        }
        var before = currentHp;
        currentHp -= damage;
        if (before <= 0f || currentHp > 0f)
            return;
        var body = LeaveBody(visible: true);
        IEnemyKeeper.Current?.ForgetTarget(sceneObject);
        if (IsOwner)
        {
            body?.RespawnAfter();
            CountDeath("by an enemy");
            foreach (var feed in _killFeed)
                feed.DiedByEnemies(Client.NickName);
        }
        else
        {
            // Only the victim's machine looks through the body's camera.
            body?.clearCamera();
        }
        currentHp = 0f;
        // Dead for every other hit too: a car or a fall in the last fifth of a second is no second death.
        weKilled = true;
    }

    [Rpc]
    public void DoSwapTeams()
    {
        var body = ragdoll is null ? null : Instantiate(ragdoll, transform.position, transform.rotation).GetComponent<RagdollController>();
        if (IsOwner)
        {
            body?.RespawnAfter();
            StartCoroutine(DestroyPlayer(0f));
        }
        else
        {
            body?.clearCamera();
        }
    }

    /// <summary>Hides the character and puts its body where it stood; the body's countdown is returned.</summary>
    private RagdollController? LeaveBody(bool visible)
    {
        foreach (var child in transform)
            child.sceneObject.SetActive(false);
        if (ragdoll is null)
            return null;
        var body = Instantiate(ragdoll, transform.position, transform.rotation);
        // Every box of it, the small ones riding on the parts too.
        if (!visible)
            foreach (var renderer in body.GetComponentsInChildren<Renderer>())
                renderer.enabled = false;
        return body.GetComponent<RagdollController>();
    }

    /// <summary>On the victim's machine: a death on the player and the account, and the character goes.</summary>
    private void CountDeath(string cause)
    {
        MatchScore.CreditDeath(cause);
        if (Authentication.instance?.MyAccount is { } account)
            account.deaths++;
        StartCoroutine(DestroyPlayer(0.2f));
    }

    /// <summary>The victim's word to the killer's machine that this character died by its hand.</summary>
    [Rpc]
    public void KillConfirmed()
    {
        if (!IsOwner)
            CreditKill();
    }

    /// <summary>On the killer's machine: the kill, its experience and the team's point.</summary>
    private void CreditKill()
    {
        foreach (var feed in _killFeed)
            feed.AddKillNotification(name);
        MatchScore.CreditKill(name);
        // A bot counts in the match like anyone, but on the account like a computer enemy: no kill in the
        // ranking, and no more experience than an enemy pays.
        var bot = _view?.owner?.IsBot ?? BotNames.IsBot(name);
        if (!bot && Authentication.instance?.MyAccount is { } account)
            account.kills++;
        if (IMatchResources.Current is { } resources)
            resources.Pay(bot ? MathF.Min(resources.ExpForKill, BotKillExp) : resources.ExpForKill, kill: true);
    }

    /// <summary>What killing a bot pays at most: what a computer enemy of the co-op modes pays.</summary>
    public const float BotKillExp = 0.5f;

    private IEnumerator DestroyPlayer(float delay)
    {
        if (delay > 0f)
            yield return new WaitForSeconds(delay);
        Client.Destroy(sceneObject);
    }

    private void RestartShake()
    {
        if (_shake is not null)
            StopCoroutine(_shake);
        _shake = StartCoroutine(doCameraShake());
    }

    private IEnumerator doCameraShake()
    {
        camRot = Rotation.Euler(Random.Range(-10, 10), Random.Range(-10, 10), 0f);
        yield return new WaitForSeconds(0.1f);
        camRot = camDefaultRotation;
    }

    /// <summary>The hit marker's side for a screen height: a fifteenth of it, made even.</summary>
    public static int HitMarkerSide(int screenHeight)
    {
        var side = screenHeight / 15;
        return side % 2 == 1 ? side + 1 : side;
    }

    protected override void OnGUI()
    {
        if (!IsOwner)
        {
            if (hitMarkTexture is null || fadeValue <= 0.01f)
                return;
            var side = HitMarkerSide(Screen.height);
            GUI.color = new Color(1f, 1f, 1f, Mathx.Clamp01(fadeValue));
            GUI.DrawTexture(new Rect(Screen.width / 2 - side / 2, Screen.height / 2 - side / 2, side, side), hitMarkTexture);
            GUI.color = Color.white;
            return;
        }
        if (bloodyScreen is not null && fadeValueB > 0.01f)
        {
            GUI.depth = 10;
            GUI.color = new Color(1f, 1f, 1f, Mathx.Clamp01(fadeValueB));
            GUI.DrawTexture(new Rect(0, 0, Screen.width, Screen.height), bloodyScreen);
            GUI.color = Color.white;
        }
    }
}
