using System.Collections;

namespace Cubefire.Platform.Scene;

// Small components scene authors put on objects so that a scene is not the same every time.

/// <summary>One frame after it starts, one random entry of its list comes on.</summary>
public class EnableRandomObjectList : Component
{
    public List<SceneObject?> ObjectsList = [];

    protected virtual bool Wanted => true;

    protected internal override void Start() => StartCoroutine(NextFrame());

    private IEnumerator NextFrame()
    {
        yield return null;
        if (Wanted && ObjectsList.Count > 0)
            ObjectsList[Random.Range(0, ObjectsList.Count)]?.SetActive(true);
    }
}

/// <summary>The same, only when <see cref="enableTrue"/> is set.</summary>
public sealed class EnableRandomObjectListBool : EnableRandomObjectList
{
    public bool enableTrue;

    protected override bool Wanted => enableTrue;
}

/// <summary>
/// The rain manager: one random rain of its list comes on, and <see cref="rainOnOff"/> is what the rain switch
/// turns on and off. Its object is tagged <see cref="Tag"/> so the switches find it.
/// </summary>
public sealed class EnableRandomObjRain : EnableRandomObjectList
{
    public const string Tag = "RainManager";

    public SceneObject? rainOnOff;
}

/// <summary>At creation, under each root, one child comes on; never the last, which stays as the roots' fallback.</summary>
public sealed class EnableRandomChildGD : Component
{
    public List<Transform> rootTransforms = [];

    protected internal override void Awake()
    {
        var roots = rootTransforms.Count > 0 ? rootTransforms : [transform];
        foreach (var root in roots)
        {
            if (root.childCount == 0)
                continue;
            root.GetChild(Random.Range(0, root.childCount - 1)).sceneObject.SetActive(true);
        }
    }
}

/// <summary>At start its renderer shows a random picture of the list.</summary>
public sealed class RandomImgObject : Component
{
    public List<Texture2D> _BackgroundImages = [];

    protected internal override void Start()
    {
        if (_BackgroundImages.Count > 0 && GetComponent<Renderer>() is { } renderer)
            renderer.material.mainTexture = _BackgroundImages[Random.Range(0, _BackgroundImages.Count)];
    }
}

/// <summary>One random picture for every renderer of both lists.</summary>
public sealed class RandomImgMultipleMesh : Component
{
    public List<Texture2D> _BackgroundImages = [];
    public List<Renderer> _SkinMesh = [];
    public List<Renderer> _Mesh = [];

    protected internal override void Start()
    {
        if (_BackgroundImages.Count == 0)
            return;
        var picked = _BackgroundImages[Random.Range(0, _BackgroundImages.Count)];
        foreach (var renderer in _SkinMesh.Concat(_Mesh))
            renderer.material.mainTexture = picked;
    }
}

/// <summary>At start its audio source plays one random clip of the list.</summary>
public sealed class RandomSound : Component
{
    public List<AudioClip> shoot = [];

    protected internal override void Start()
    {
        if (shoot.Count > 0 && GetComponent<AudioSource>() is { } source)
            source.PlayOneShot(shoot[Random.Range(0, shoot.Count)]);
    }
}

/// <summary>At start the scene's sky becomes a random one of the list.</summary>
public class RandomSkybox : Component
{
    public List<Sky> skyBox = [];

    protected internal override void Start()
    {
        if (skyBox.Count > 0)
            RenderSettings.skybox = skyBox[Random.Range(0, skyBox.Count)];
    }
}

public sealed class RandomSkyboxSDK : RandomSkybox
{
}

/// <summary>At start the camera's background becomes a random colour of the list.</summary>
public sealed class CamColorChanger : Component
{
    public List<Color> colors = [];

    protected internal override void Start()
    {
        if (colors.Count > 0 && (GetComponent<Camera>() ?? Camera.main) is { } camera)
            camera.backgroundColor = colors[Random.Range(0, colors.Count)];
    }
}
