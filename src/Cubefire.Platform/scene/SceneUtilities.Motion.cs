using System.Collections;

namespace Cubefire.Platform.Scene;

// Spawners that place templates from a resource folder, a physics blast, camera followers and rotators.

/// <summary>Places a random template of its resource folder where it stands.</summary>
public class Spawner : Component
{
    public string m_folder = "";

    public SceneObject? Spawn()
    {
        var templates = Resources.LoadAll<Template>(m_folder);
        if (templates.Length == 0)
            return null;
        return Instantiate(templates[Random.Range(0, templates.Length)], transform.position, transform.rotation);
    }
}

/// <summary>A spawner that places its template as soon as it is created.</summary>
public sealed class SpawnerDirectObject : Spawner
{
    protected internal override void Awake() => Spawn();
}

/// <summary>At start, one random template of its folder at each of its children.</summary>
public sealed class SpawnerObject : Component
{
    public string m_folder = "";

    protected internal override void Start()
    {
        var templates = Resources.LoadAll<Template>(m_folder);
        if (templates.Length == 0)
            return;
        for (var i = 0; i < transform.childCount; i++)
        {
            var at = transform.GetChild(i);
            Instantiate(templates[Random.Range(0, templates.Length)], at.position, at.rotation);
        }
    }
}

/// <summary>At creation, that many of its spawner children spawn, each at most once.</summary>
public sealed class SpawnManager : Component
{
    public int m_numberToSpawn = 1;

    protected internal override void Awake()
    {
        var left = Enumerable.Range(0, transform.childCount).Select(transform.GetChild).ToList();
        for (var n = 0; n < m_numberToSpawn && left.Count > 0; n++)
        {
            var pick = Random.Range(0, left.Count);
            var child = left[pick];
            left.RemoveAt(pick);
            child.GetComponent<Spawner>()?.Spawn();
            // Gone at once, so it cannot be picked again.
            child.SetParent(null);
            Destroy(child.sceneObject);
        }
    }
}

/// <summary>A blast that shoves every body around it, less the farther it is, then goes away.</summary>
public sealed class sc_explosion : Component
{
    public float radius = 10f;
    public float exp_power = 2000f;

    protected internal override void Start() => StartCoroutine(Blast());

    /// <summary>The push a collider gets: full at its bounds, none at <see cref="radius"/> or farther.</summary>
    public float PushFor(Collider collider)
    {
        var distance = Vector3.Distance(collider.ClosestPointOnBounds(transform.position), transform.position);
        return (1f - MathF.Min(1f, distance / radius)) * exp_power;
    }

    private IEnumerator Blast()
    {
        yield return new WaitForSeconds(0.01f);
        var at = transform.position;
        foreach (var collider in Cubefire.Platform.Physics.Physics.OverlapSphere(at, radius))
        {
            var push = PushFor(collider);
            collider.attachedRigidbody?.AddExplosionForce(push, at, radius, 1f);
            if (collider.transform.parent?.GetComponent<Rigidbody>() is { } parent && parent != collider.attachedRigidbody)
                parent.AddExplosionForce(push, at, radius, 1f);
        }
        Destroy(sceneObject);
    }
}

/// <summary>Follows a target from a point in the target's own space, turning to look at it.</summary>
public sealed class CameraFollows : Component
{
    public Vector3 offset = new(0f, 3f, -6f);
    public float translateSpeed = 10f;
    public float rotationSpeed = 10f;
    public Transform? target;

    public void UpdateTarget(Transform player) => target = player;

    protected internal override void FixedUpdate()
    {
        if (target == null)
            return;
        var goal = target.TransformPoint(offset);
        transform.position = Vector3.Lerp(transform.position, goal, Mathx.Clamp01(translateSpeed * Time.deltaTime));
        var look = target.position - transform.position;
        if (look.LengthSquared() > 1e-6f)
            transform.rotation = Rotation.Slerp(transform.rotation, Rotation.LookRotation(look, Rotation.Up), rotationSpeed * Time.deltaTime);
    }
}

/// <summary>Keeps over the player on the ground plane at its own height (a map camera, a shadow).</summary>
public sealed class CamFollows : Component
{
    public const string PlayerTag = "Player";

    public Transform? player;

    public void UpdatePlayer(Transform value) => player = value;

    protected internal override void Start()
    {
        if (player == null)
            player = SceneObject.FindWithTag(PlayerTag)?.transform;
    }

    protected internal override void Update()
    {
        // The player may come after this does (a respawn, a level that spawns late).
        if (player == null)
            player = SceneObject.FindWithTag(PlayerTag)?.transform;
        if (player == null)
            return;
        var p = player.position;
        transform.position = new Vector3(p.X, transform.position.Y, p.Z);
    }
}

/// <summary>A showroom turntable: a swipe spins the camera round the models, which otherwise turn slowly.</summary>
public sealed class RotateCamers : Component
{
    public float cameraRotateSpeed = 5f;
    public Transform? VehicleModels;
    public float x;

    protected internal override void Update()
    {
        var ease = Mathx.Clamp01(3f * Time.deltaTime);
        if (Cubefire.Platform.Input.Input.touchCount == 1 && Cubefire.Platform.Input.Input.GetTouch(0) is { phase: TouchPhase.Moved } touch)
        {
            x = Mathx.LerpUnclamped(x, cameraRotateSpeed * Mathx.Clamp(touch.deltaPosition.X, -2f, 2f), ease);
            if (Camera.main is { } eye)
                eye.fieldOfView = Mathx.LerpUnclamped(Mathx.Clamp(eye.fieldOfView, 50f, 60f), 50f, ease);
        }
        else
        {
            x = Mathx.LerpUnclamped(x, cameraRotateSpeed * 0.02f, ease);
        }
        var centre = VehicleModels?.position ?? Vector3.Zero;
        transform.RotateAround(centre, Rotation.Up, x);
    }
}

/// <summary>Spins about its axis at a steady rate (pick-ups, fans, signs).</summary>
public sealed class Rotator : Component
{
    public Vector3 upVec = Rotation.Up;
    public float rotationSpeed = 90f;
    public float direction = 1f;

    protected internal override void Update() => transform.Rotate(upVec * (Time.deltaTime * rotationSpeed * direction));
}

/// <summary>Bakes the object's rotation into its mesh, so the object itself is left unrotated.</summary>
public sealed class MeshRotator : Component
{
    public void ApplyRotationToVertices()
    {
        if (GetComponent<MeshRenderer>()?.mesh is not { } mesh)
            return;
        var world = mesh.vertices.Select(transform.TransformPoint).ToArray();
        transform.rotation = Quaternion.Identity;
        mesh.vertices = [.. world.Select(transform.InverseTransformPoint)];
        mesh.RecalculateBounds();
    }
}

/// <summary>Holds its first child at a set place.</summary>
public sealed class SetChildPosition : Component
{
    public Vector3 pos = new(0f, 1.44f, 0f);

    protected internal override void Update()
    {
        if (transform.childCount > 0)
            transform.GetChild(0).localPosition = pos;
    }
}

/// <summary>Shown only while its car is.</summary>
public sealed class ColorPos : Component
{
    public SceneObject? car;

    protected internal override void Update() => transform.localScale = car is { activeInHierarchy: true } ? Vector3.One : Vector3.Zero;
}
