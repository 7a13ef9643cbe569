using Cubefire.Game.Players;

namespace Cubefire.Game.Weapons;

/// <summary>
/// A bullet, pellet or knife hit: no physical body, it flies straight and tests each frame the stretch it
/// travelled against solid colliders, so a thin wall is hit even at speed. What it hit decides the damage path:
/// players through their hit boxes, computer enemies through their damage RPC, offline soldiers, and anything
/// else that answers "ApplyDamage". Only the shooter's own bullet (<see cref="doDamage"/>) hurts anyone; copies
/// still make impact effects, push bodies and sound.
/// </summary>
public abstract class BulletBase : Component
{
    /// <summary>Head of an offline soldier's rig.</summary>
    public const string HeadBoneName = "Bone.003";

    /// <summary>What a hit on a computer enemy's head adds, as a player's head hit box does.</summary>
    public const int EnemyHeadShotBonus = 50;

    /// <summary>What an enemy's bullet takes from a player who is hit on the body capsule.</summary>
    public const float EnemyHitDamage = 10f;

    public bool firedByAi;
    public int damageIfFiredByAI = 5;
    public int aiDamage = 15;
    public int aiHeadshotDamage = 10;
    public int speed = 200;
    /// <summary>Seconds a bullet flies at most, so its reach is this times its speed.</summary>
    public const float DefaultLife = 3f;

    public float life = DefaultLife;
    public int damage = 20;
    public int impactForce = 10;
    public bool impactHoles = true;
    public bool doDamage;

    /// <summary>Impact effects, each made where the hit surface's tag equals its name.</summary>
    public List<Template> impactObjects = [];

    public Vector3 velocity;
    public Vector3 newPos;
    public Vector3 oldPos;
    public bool hasHit;
    public AudioClip? HitSound;

    private static RoomClient Client => RoomClient.Current;

    protected override void Start()
    {
        oldPos = newPos = transform.position;
        velocity = transform.forward * speed;
        Destroy(sceneObject, life);
    }

    protected override void Update()
    {
        if (hasHit)
            return;
        newPos += velocity * Time.deltaTime;
        var travelled = newPos - oldPos;
        var length = travelled.Length();
        if (length > 0f && Cast(oldPos, travelled / length, length, out var hit))
        {
            newPos = hit.point;
            hasHit = true;
            OnHit(hit);
        }
        oldPos = transform.position;
        transform.position = newPos;
    }

    // An enemy's bullet also meets the players' body capsules, which other shots pass through.
    private bool Cast(Vector3 from, Vector3 direction, float length, out RaycastHit hit) => firedByAi
        ? EnemySight.Raycast(from, direction, length, out hit)
        : Physics.Raycast(from, direction, out hit, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);

    /// <summary>What the bullet does where it stops: the impact, gone, the damage.</summary>
    protected virtual void OnHit(RaycastHit hit)
    {
        Impact(hit);
        Destroy(sceneObject);
        Hurt(hit);
    }

    /// <summary>The push on a body, the barrier's flash and the impact effects that match the surface's tag.</summary>
    protected void Impact(RaycastHit hit)
    {
        hit.rigidbody?.AddForce(transform.forward * impactForce, ForceMode.Impulse);
        // Every machine's copy of the shot flashes the spawn barrier it meets.
        hit.collider.GetComponent<SpawnProtection>()?.GetHit();
        if (!impactHoles)
            return;
        var surface = Rotation.FromToRotation(Rotation.Up, hit.normal);
        var tag = hit.collider.tag;
        foreach (var effect in impactObjects)
            if (effect.Name == tag)
                Instantiate(effect, hit.point, surface);
    }

    private void Hurt(RaycastHit hit)
    {
        var struck = hit.collider.sceneObject;
        var root = struck.transform.root.sceneObject;
        if (struck.GetComponentInParent<PlayerNetworkController>() is not null)
        {
            if (firedByAi && (struck.CompareTag(Tags.Capsule) || struck.GetComponent<CharacterController>() is not null))
            {
                // Every machine replays an enemy's burst; the master's copy, the one that owns the enemy, hurts.
                if (!Client.InRoom || Client.IsMasterClient)
                    HitByEnemy(root);
                return;
            }
            if (HitSound is not null)
                Audio.PlaySound(HitSound, 1f, hit.point);
        }

        var enemy = root.GetComponent<INetworkedEnemy>();
        if (enemy is not null && !root.CompareTag(Tags.Player) && Client.IsMasterClient && !enemy.HasTarget)
            enemy.Alert();
        // The weapon's own damage, as a player's hit box takes it: a sniper fells a brute that an SMG only stings.
        if (enemy is not null)
        {
            if (doDamage)
                enemy.ApplyDamage(damage + (enemy.IsHead(hit.point) ? EnemyHeadShotBonus : 0));
            return;
        }

        if (!struck.CompareTag(Tags.Player) && doDamage)
        {
            if (root.GetComponent<IOfflineSoldier>() is { } soldier)
                soldier.ApplyDamage(struck.name == HeadBoneName ? aiHeadshotDamage : aiDamage);
            else
                struck.SendMessageUpwards("ApplyDamage", damage, SendMessageOptions.DontRequireReceiver);
        }
        else if (root.CompareTag(Tags.Player) && !Client.InRoom && firedByAi)
        {
            root.GetComponent<IOfflinePlayerDamage>()?.DoDamage(damageIfFiredByAI);
        }
        else if (root.GetComponent<PlayerNetworkController>() is not null && struck.GetComponent<HitBox>() is not null && doDamage)
        {
            struck.SendMessageUpwards("ApplyDamage", damage, SendMessageOptions.DontRequireReceiver);
        }
    }

    /// <summary>An enemy's bullet on a player's body: a fixed hit, and in "Survival" the enemies' point for a kill.</summary>
    private static void HitByEnemy(SceneObject root)
    {
        // A body still standing for its last fifth of a second is no second point.
        if (root.GetComponent<PlayerDamage>() is not { weKilled: false } victim)
            return;
        var kills = victim.currentHp - EnemyHitDamage <= 0f;
        // The hit goes before the point it earns: the room server credits the point after the hit it has seen.
        victim.ICEDoDamage(EnemyHitDamage);
        if (LocalScore.Survival && kills)
            Client.Room?.AddToProperty(RoomKeys.Team2Score, 1);
    }
}

/// <summary>The bullet players' weapons fire.</summary>
public sealed class Bullet : BulletBase;

/// <summary>The bullet enemy weapons fire: the same bullet under the name enemy templates use.</summary>
public sealed class BulletBot : BulletBase;
