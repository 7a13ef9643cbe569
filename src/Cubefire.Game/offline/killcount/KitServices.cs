namespace Cubefire.Game.Offline.KillCount;

/// <summary>The player of a kill-count level, as the enemies aim at it.</summary>
[WorldService]
public sealed class KitPlayer : Component
{
    public static KitPlayer? Current => WorldServices.Find<KitPlayer>();
}

/// <summary>One surface tag and the impact effect a bullet leaves on it.</summary>
public sealed class TargetTags
{
    public string m_TagName = "Default";
    public Template? m_Particals;
}

/// <summary>The impact effects of the kit's bullets, by the tag of what they strike.</summary>
[WorldService]
public sealed class m_TagManager : Component
{
    public List<TargetTags> m_Particals = [];

    public static m_TagManager? instance => WorldServices.Find<m_TagManager>();

    public TargetTags? FindTag(string tag) => m_Particals.FirstOrDefault(t => t.m_TagName == tag);
}

/// <summary>The level's one-shot sound player: growls, blows and deaths at one master volume.</summary>
[WorldService]
public sealed class m_AudioManager : Component
{
    public AudioSource? source;
    public float m_MasterAudioVolume = 0.8f;

    public static m_AudioManager? instance => WorldServices.Find<m_AudioManager>();

    protected override void Awake() => source ??= GetComponent<AudioSource>();

    public void PlayClip(AudioClip clip) => source?.PlayOneShot(clip, m_MasterAudioVolume);
}

/// <summary>The player's hit marker, shown briefly on every hit.</summary>
[WorldService]
public sealed class m_PlayerUI : Component
{
    public Image? m_Alpha;

    private const float ShowSeconds = 0.15f;

    private float _hideAt;

    public static m_PlayerUI? instance => WorldServices.Find<m_PlayerUI>();

    protected override void Start() => ShowHitmarker();

    public void ShowHitmarker()
    {
        if (m_Alpha == null)
            return;
        m_Alpha!.sceneObject.SetActive(true);
        _hideAt = Time.time + ShowSeconds;
    }

    protected override void Update()
    {
        if (m_Alpha != null && m_Alpha!.sceneObject.activeSelf && Time.time >= _hideAt)
            m_Alpha.sceneObject.SetActive(false);
    }
}

/// <summary>Removes its object after a while: effects, drops.</summary>
public sealed class m_AutoDestory : Component
{
    public float m_DestoryTime = 1f;

    protected override void Start() => Destroy(sceneObject, m_DestoryTime);
}

#pragma warning disable CS8981 // The component keeps the name the levels give it.
/// <summary>Takes its minimap marker (on child 0) with it when it goes.</summary>
public sealed class alive : Component
{
    protected override void OnDestroy()
    {
        if (transform.childCount > 0 && transform.GetChild(0).sceneObject.GetComponent<MinimapMarker>() is { } marker)
            Destroy(marker);
    }
}
#pragma warning restore CS8981

/// <summary>Scatters things at a few of its children, each used once: crates, pick-ups, sleeping enemies.</summary>
public sealed class SpawnManagerVirus : Component
{
    public int m_numberToSpawn = 1;

    protected override void Awake()
    {
        for (var i = 0; i < m_numberToSpawn && transform.childCount > 0; i++)
        {
            var child = transform.GetChild(Random.Range(0, transform.childCount));
            child.sceneObject.GetComponent<SpawnerVirus>()?.Spawn();
            // Out of the list at once, so the next draw cannot pick it again.
            child.SetParent(null);
            Destroy(child.sceneObject);
        }
    }
}

/// <summary>One place of a <see cref="SpawnManagerVirus"/>: a random template of its folder appears here.</summary>
public sealed class SpawnerVirus : Component
{
    public string m_folder = "";

    public void Spawn()
    {
        var templates = Resources.LoadAll<Template>(m_folder);
        if (templates.Length > 0)
            EngineObject.Instantiate(templates[Random.Range(0, templates.Length)], transform.position, transform.rotation);
    }
}
