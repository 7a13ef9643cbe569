namespace Cubefire.Platform.Rendering;

public enum CameraClearFlags
{
    /// <summary>The scene's sky gradient behind everything.</summary>
    Skybox,
    SolidColor,
    /// <summary>Keep what earlier cameras drew and only clear depth: a weapon or overlay camera.</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A perspective view of the world from its object's placement (left-handed: it looks along its +Z). Cameras draw
/// in order of <see cref="depth"/>, lowest first, each into its <see cref="rect"/> of the screen.
/// Screen points have their origin at the bottom-left, y up, in pixels; z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _depth;

    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000f;

    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>Normalised viewport: (0, 0, 1, 1) is the whole screen, x and y from the bottom-left.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    public bool orthographic { get; set; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Layers drawn, one bit a layer.</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>Local offsets laid over the camera's placement when drawing, without touching its transform (shakes).</summary>
    public Quaternion shakeRotation { get; set; } = Quaternion.Identity;

    public Vector3 shakeOffset { get; set; }

    public float depth
    {
        get => _depth;
        set
        {
            _depth = value;
            if (isActiveAndEnabled)
                RenderRegistry.Of(sceneObject.World).SortCameras();
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in RenderRegistry.Current.Cameras)
                if (c.CompareTag(MainCameraTag))
                    return c;
            return null;
        }
    }

    public static Camera[] allCameras => [.. RenderRegistry.Current.Cameras];

    public static int allCamerasCount => RenderRegistry.Current.Cameras.Count;

    protected internal override void OnEnable() => RenderRegistry.Of(sceneObject.World).Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(sceneObject.World).Remove(this);

    private DisplaySettings Display => DisplaySettings.Of(sceneObject.World);

    public Rect pixelRect
    {
        get
        {
            var d = Display;
            return new Rect(rect.x * d.Width, rect.y * d.Height, rect.width * d.Width, rect.height * d.Height);
        }
    }

    public int pixelWidth => (int)pixelRect.width;

    public int pixelHeight => (int)pixelRect.height;

    public float aspect => pixelRect.height <= 0 ? 1f : pixelRect.width / pixelRect.height;

    /// <summary>Where the camera draws from, shake included.</summary>
    public Vector3 RenderPosition => transform.position + Vector3.Transform(shakeOffset, transform.rotation);

    public Quaternion RenderRotation => Quaternion.Normalize(transform.rotation * shakeRotation);

    /// <summary>World to camera space: camera at the origin looking along +Z, +Y up (shake included).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(RenderRotation) * Matrix4x4.CreateTranslation(RenderPosition);
            return Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    /// <summary>A camera-space point to normalised device coordinates (-1 to 1, x right, y up), depth in w.</summary>
    public Vector4 CameraToClip(Vector3 p)
    {
        if (orthographic)
        {
            var halfH = orthographicSize;
            return new Vector4(p.X / (halfH * aspect), p.Y / halfH, p.Z, 1f);
        }
        var t = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
        return new Vector4(p.X / (t * aspect), p.Y / t, p.Z, p.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var p = Vector3.Transform(position, worldToCameraMatrix);
        var clip = CameraToClip(p);
        var w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        // Points behind the camera keep their mirrored place but a negative z, as callers test z > 0.
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, p.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        var px = pixelRect;
        return new Vector3(px.x + v.X * px.width, px.y + v.Y * px.height, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var x = viewport.X * 2f - 1f;
        var y = viewport.Y * 2f - 1f;
        Vector3 local;
        if (orthographic)
        {
            local = new Vector3(x * orthographicSize * aspect, y * orthographicSize, viewport.Z);
        }
        else
        {
            var t = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
            local = new Vector3(x * t * aspect * viewport.Z, y * t * viewport.Z, viewport.Z);
        }
        return RenderPosition + Vector3.Transform(local, RenderRotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var px = pixelRect;
        return ViewportToWorldPoint(new Vector3((screen.X - px.x) / px.width, (screen.Y - px.y) / px.height, screen.Z));
    }

    /// <summary>The unit direction from the camera through a screen point (for aiming rays).</summary>
    public Vector3 ScreenPointToDirection(Vector3 screen)
    {
        var far = ScreenToWorldPoint(screen with { Z = 1f });
        return Mathx.Normalized(orthographic ? Vector3.Transform(Rotation.Forward, RenderRotation) : far - RenderPosition);
    }

    public Ray ScreenPointToRay(Vector3 screen) => new(orthographic ? ScreenToWorldPoint(screen with { Z = nearClipPlane }) : RenderPosition, ScreenPointToDirection(screen));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var px = pixelRect;
        return ScreenPointToRay(new Vector3(px.x + viewport.X * px.width, px.y + viewport.Y * px.height, 0));
    }

    public Frustum GetFrustum() => Frustum.FromCamera(this);

    public bool IsVisible(Bounds box) => GetFrustum().Intersects(box.min, box.max);

    /// <summary>Whether any part of a world box lies inside the view.</summary>
    public bool IsVisible(Vector3 boundsMin, Vector3 boundsMax) => GetFrustum().Intersects(boundsMin, boundsMax);
}
