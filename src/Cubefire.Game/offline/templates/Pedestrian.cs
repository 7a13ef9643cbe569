
namespace Cubefire.Game.Offline;

/// <summary>Enabled while a person on the street lives; the hunting levels count only the living.</summary>
#pragma warning disable CS8981, IDE1006 // The levels look the component up by this name.
public sealed class alive : Component;
#pragma warning restore CS8981, IDE1006

/// <summary>The hunting level's count of people killed, served by its manager.</summary>
public interface IHumanKills
{
    void KillHuman();

    static IHumanKills? Current => WorldServices.Find<IHumanKills>();
}

/// <summary>
/// A person walking about the street: from one nearby walkable point to the next, pausing now and then. A shot
/// or a car fells them (the level hears of it once); a person whose <see cref="alive"/> the level switched off
/// falls too, without a second report.
/// </summary>
public sealed class Pedestrian : Component
{
    public const string Tag = "Coins";

    /// <summary>A body this heavy hitting faster than <see cref="RunOverSpeed"/> is a car.</summary>
    public const float CarMass = 200f;

    public const float RunOverSpeed = 2f;

    public float wanderRadius = 12f;
    public Animation? animation;
    public Template? remains;

    private NavMeshAgent? _agent;
    private alive? _alive;
    private float _pause;
    private bool _down;

    protected override void Start()
    {
        _agent = GetComponent<NavMeshAgent>();
        _alive = GetComponent<alive>();
    }

    protected override void Update()
    {
        if (_alive == null || !_alive.enabled)
        {
            Fall(report: false);
            return;
        }
        if (_agent == null || _agent.pathPending || !_agent.isOnNavMesh)
            return;
        if (_agent.remainingDistance > _agent.stoppingDistance)
        {
            animation?.CrossFade("Walk");
            return;
        }
        animation?.CrossFade("Idle");
        _pause -= Time.deltaTime;
        if (_pause > 0f)
            return;
        _pause = Random.Range(0.5f, 3f);
        var next = transform.position + Mathx.Normalized(new Vector3(Random.Range(-1f, 1f), 0f, Random.Range(-1f, 1f))) * wanderRadius;
        if (NavMesh.SamplePosition(next, out var hit, 2f, NavMesh.AllAreas))
            _agent.SetDestination(hit.position);
    }

    /// <summary>A shot fells them whatever its damage.</summary>
    public void ApplyDamage(int damage) => Fall(report: true);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.rigidbody is { mass: >= CarMass } && collision.relativeVelocity.Length() >= RunOverSpeed)
            Fall(report: true);
    }

    private void Fall(bool report)
    {
        if (_down)
            return;
        _down = true;
        var counted = report && _alive != null && _alive.enabled;
        if (_alive != null)
            _alive.enabled = false;
        if (counted)
            IHumanKills.Current?.KillHuman();
        if (remains is not null)
            Instantiate(remains, transform.position, transform.rotation);
        Destroy(sceneObject);
    }
}
