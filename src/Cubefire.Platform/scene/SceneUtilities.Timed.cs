using System.Collections;

namespace Cubefire.Platform.Scene;

// Objects that switch on, off or go away after a while, or on a simple cue.

/// <summary>After <see cref="lifeTime"/> seconds the two lists are set on or off as their flags say.</summary>
public sealed class DisableAfterXSecondsGameobject : Component
{
    public float lifeTime = 2f;
    public List<SceneObject?> objectToDisable = [];
    public List<SceneObject?> objectToEnable = [];
    public bool toDisable;
    public bool toEnable;

    protected internal override void Start() => StartCoroutine(Later());

    private IEnumerator Later()
    {
        yield return new WaitForSeconds(lifeTime);
        foreach (var obj in objectToDisable)
            obj?.SetActive(toDisable);
        foreach (var obj in objectToEnable)
            obj?.SetActive(toEnable);
    }
}

/// <summary>Goes inactive <see cref="lifeTime"/> seconds after each time it comes on.</summary>
public sealed class DisableAfterXSecondsV1 : Component
{
    public float lifeTime = 2f;

    private float _since;

    protected internal override void OnEnable() => _since = 0f;

    protected internal override void Update()
    {
        _since += Time.deltaTime;
        if (_since >= lifeTime)
            sceneObject.SetActive(false);
    }
}

/// <summary>Goes inactive <see cref="timeDisable"/> seconds after it starts.</summary>
public sealed class DisableObject : Component
{
    public float timeDisable = 2f;

    protected internal override void Start() => StartCoroutine(Later());

    private IEnumerator Later()
    {
        yield return new WaitForSeconds(timeDisable);
        sceneObject.SetActive(false);
    }
}

/// <summary>Destroyed <see cref="DestroyTime"/> seconds after it starts.</summary>
public sealed class DestroyInSecs : Component
{
    public float DestroyTime = 2f;

    protected internal override void Start() => Destroy(sceneObject, DestroyTime);
}

/// <summary>Destroyed <see cref="lifeTime"/> seconds after it starts.</summary>
public sealed class DestroyObject : Component
{
    public float lifeTime = 2f;

    protected internal override void Start() => Destroy(sceneObject, lifeTime);
}

/// <summary>Destroyed when something tagged "Hit" enters its trigger.</summary>
public sealed class DestroyIfHit : Component
{
    public const string HitTag = "Hit";

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(HitTag))
            Destroy(sceneObject);
    }
}

/// <summary>Takes its minimap marker with it when it is destroyed.</summary>
public sealed class Destroy : Component
{
    public MinimapMarker? marker;

    protected internal override void OnDestroy()
    {
        var found = marker ?? GetComponentInChildren<MinimapMarker>(true);
        if (found != null)
            EngineObject.Destroy(found);
    }
}

/// <summary>At creation the scene's game systems object, when there is one, goes inactive.</summary>
public sealed class DestroyNameObj : Component
{
    public const string SystemsName = "_GAMESYSTEMS";

    protected internal override void Awake() => SceneObject.Find(SystemsName)?.SetActive(false);
}

/// <summary>Destroyed in the scene of that name.</summary>
public sealed class DestroyIfSceneName : Component
{
    public string sceneName = "_Main";

    protected internal override void Update()
    {
        if (SceneManager.GetActiveScene().name != sceneName)
            return;
        Log.Info("is detroy as gameObject" + sceneObject.name);
        Destroy(sceneObject);
    }
}

/// <summary>An object the touch screens do without; gone at start there.</summary>
public sealed class DestroyOnMobile : Component
{
    protected internal override void Start()
    {
        if (Application.isMobilePlatform)
            Destroy(sceneObject);
    }
}

/// <summary>Takes the touch controls object away at start.</summary>
public sealed class DestroyMobileControl : Component
{
    public SceneObject? onMobileToDestroy;

    protected internal override void Start()
    {
        if (onMobileToDestroy != null)
            Destroy(onMobileToDestroy);
    }
}

/// <summary>Hides and shows a group of objects together.</summary>
public sealed class HideUI : Component
{
    public List<SceneObject?> _objectsToHide = [];

    public void Hide() => Set(false);

    public void Show() => Set(true);

    private void Set(bool on)
    {
        foreach (var obj in _objectsToHide)
            obj?.SetActive(on);
    }
}

/// <summary>At start turns its objects on and makes one copy of each of its templates.</summary>
public sealed class ObjectActivator : Component
{
    public List<SceneObject?> activate = [];
    public List<Template> spawnObjects = [];

    protected internal override void Start()
    {
        foreach (var obj in activate)
            obj?.SetActive(true);
        foreach (var template in spawnObjects)
            Instantiate(template);
    }
}

/// <summary>A button that acts the moment it is pressed, not when released.</summary>
public class PressHandlerSdk : Component, UI.IPointerDownHandler
{
    public event Action? OnPress;

    public void OnPointerDown(UI.PointerEventData eventData) => OnPress?.Invoke();
}

public sealed class PressHandler_5_6 : PressHandlerSdk
{
}
