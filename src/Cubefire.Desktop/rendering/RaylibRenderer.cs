/*
 * Turns a World into Raylib and OpenGL calls, with RenderScene for the 3D picture and
 * RenderInterface for what lies over it. RenderScene sets the uniforms shared by the frame, then
 * runs DrawCamera for each enabled camera, into a smaller target if the resolution is scaled down.
 * DrawCamera stores the current camera in fields that the culling helpers read, then runs its
 * passes in a fixed order, as later ones rely on the depth buffer and lists left by earlier ones.
 * Static geometry comes from cached chunks, while dynamic objects, particles and shadows go
 * through one QuadBatch. Code that changes blend, depth or culling state must flush that batch
 * first and restore the state afterwards.
 */
using Cubefire.Desktop.Interface;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Cubefire.Desktop.Rendering;

using BlendMode = Cubefire.Platform.Rendering.BlendMode;
using Color = Cubefire.Platform.Rendering.Color;
using Material = Cubefire.Platform.Rendering.Material;
using Texture2D = Cubefire.Platform.Rendering.Texture2D;
using Transform = Cubefire.Platform.Scene.Transform;

/// <summary>What the last frame drew, for the bench and the demo's overlay.</summary>
public readonly record struct RenderStats(int Chunks, int ChunksDrawn, int StaticQuads, int DynamicQuads, int Particles, int DrawCalls)
{
    public override string ToString() =>
        $"chunks {ChunksDrawn}/{Chunks}, static quads {StaticQuads}, dynamic quads {DynamicQuads}, particles {Particles}, draw calls {DrawCalls}";
}

/// <summary>
/// Draws a World with Raylib: each camera in depth order (sky, merged static chunks culled by view and
/// distance, batched dynamic boxes, spheres and quads, blob shadows, particles, transparent surfaces), then the
/// interface. The game's left-handed space is mirrored along z into Raylib's right-handed one.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private readonly FontSet _fonts;
    private readonly TextureCache _textures = new();
    private readonly StaticMeshCache _static = new();
    private readonly Shader _world;
    private readonly Shader _sky;
    private readonly QuadBatch _batch;
    private readonly InterfaceDrawer _interface;
    private readonly Texture2D _shadowTexture = ProceduralTextures.SoftCircle(32, 0.2f);
    /// <summary>
    /// The shader id is part of the key because both shaders use names such as sunColor and
    /// fogColor, each with its own location.
    /// </summary>
    private readonly Dictionary<(uint Shader, string Name), int> _locations = [];
    private RlMaterial _chunkMaterial;
    private RenderTexture2D _target;
    /// <summary>
    /// RenderTexture2D is a struct and can't be null, so this flag tells whether _target holds
    /// something to reuse or unload.
    /// </summary>
    private bool _hasTarget;
    /// <summary>
    /// Holds the texture id beside the renderer so that the sort in CollectDynamic needs no cache
    /// lookups.
    /// </summary>
    private readonly List<(Renderer Renderer, uint Texture, float Distance)> _opaque = [];
    private readonly List<(Renderer Renderer, float Distance)> _transparent = [];
    private readonly List<(ParticleSystem System, float Distance)> _particleOrder = [];
    /// <summary>
    /// One world-space box for each model root, grown by CollectDynamic to cover the model's
    /// casting boxes and read by DrawBlobShadows, so a model of many boxes casts one shadow.
    /// </summary>
    private readonly Dictionary<Transform, (Vector3 Min, Vector3 Max)> _shadowCasters = [];
    /// <summary>
    /// 12 segments by 8 rings make 96 quads, stored as 384 corners in groups of four.
    /// </summary>
    private static readonly Vector3[] s_sphere = BuildSphere(12, 8);
    private int _chunksDrawn;
    private int _particlesDrawn;
    private int _staticQuads;
    private int _staticDraws;
    private readonly List<Camera> _cameraCopy = [];
    private readonly List<Light> _pointLights = [];
    /// <summary>
    /// The camera being drawn, with its position and forward direction in the game's unmirrored
    /// space. DrawCamera sets the three together before its first pass; FacesAway and
    /// DrawOpaqueStatic depend on them.
    /// </summary>
    private Camera? _drawing;
    private Vector3 _eye;
    private Vector3 _viewForward;

    /// <summary>
    /// Loading shaders and meshes needs an open Raylib window. The world shader must be loaded
    /// before the batch and the chunk material, since both keep a copy of its handle.
    /// </summary>
    public RaylibRenderer(FontSet fonts)
    {
        _fonts = fonts;
        _world = Raylib.LoadShaderFromMemory(Shaders.WorldVertex, Shaders.WorldFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _batch = new QuadBatch(_world, SetLit);
        _chunkMaterial = Raylib.LoadMaterialDefault();
        _chunkMaterial.Shader = _world;
        _interface = new InterfaceDrawer(fonts, _textures);
    }

    /// <summary>Draw every static box with one DrawCube instead of the merged meshes (the bench's baseline).</summary>
    public bool NaiveMode { get; set; }

    public RenderStats LastStats { get; private set; }

    /// <summary>Time spent in each phase of drawing, summed until reset.</summary>
    public FrameProfile Profile { get; } = new();

    /// <summary>
    /// Looks a uniform up by name once and remembers the answer. A name the shader lacks is
    /// remembered as -1, which OpenGL ignores when a value is set.
    /// </summary>
    private int Loc(Shader shader, string name)
    {
        var key = (shader.Id, name);
        if (!_locations.TryGetValue(key, out var loc))
            _locations[key] = loc = Raylib.GetShaderLocation(shader, name);
        return loc;
    }

    private void Set(Shader shader, string name, float v) => Raylib.SetShaderValue(shader, Loc(shader, name), v, ShaderUniformDataType.Float);
    private void Set(Shader shader, string name, Vector2 v) => Raylib.SetShaderValue(shader, Loc(shader, name), v, ShaderUniformDataType.Vec2);
    private void Set(Shader shader, string name, Vector3 v) => Raylib.SetShaderValue(shader, Loc(shader, name), v, ShaderUniformDataType.Vec3);
    private void Set(Shader shader, string name, Vector4 v) => Raylib.SetShaderValue(shader, Loc(shader, name), v, ShaderUniformDataType.Vec4);
    /// <summary>
    /// Alpha is dropped: the colour uniforms set through this overload are three floats.
    /// </summary>
    private void Set(Shader shader, string name, Color c) => Set(shader, name, new Vector3(c.r, c.g, c.b));

    /// <summary>
    /// Also handed to QuadBatch, which calls it before each of its draws. The value stays in the
    /// shader until it is set again, so the static passes put it back to 1 when they finish.
    /// </summary>
    private void SetLit(bool lit) => Set(_world, "lit", lit ? 1f : 0f);

    /// <summary>
    /// Mirrors a point or a direction between the game's space and Raylib's; doing it twice gives
    /// the input back. It also reverses the winding of a face whose corners are all passed through
    /// it.
    /// </summary>
    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    public void RenderScene(World world)
    {
        Profile.Start();
        var registry = RenderRegistry.Of(world);
        var lighting = SceneLighting.Of(world);
        var quality = QualityState.Of(world);
        _static.Refresh(registry);
        // The counters add up over the cameras of one frame, so they are cleared here and not in
        // DrawCamera.
        _batch.QuadsDrawn = 0;
        _batch.DrawCalls = 0;
        _chunksDrawn = 0;
        _particlesDrawn = 0;
        _staticQuads = 0;
        _staticDraws = 0;

        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var cameras = registry.Cameras;
        if (cameras.Count == 0)
        {
            Raylib.ClearBackground(new RlColor(8, 10, 14, 255));
            return;
        }
        SetFrameUniforms(world, registry, lighting);
        var scale = quality.Current.ResolutionScale;
        // A scale of 1, or so near it that nothing would be gained, draws straight to the window.
        // At 0.5 a 1280 by 720 window is drawn as 640 by 360 and stretched afterwards.
        var offscreen = scale < 0.999f;
        var tw = width;
        var th = height;
        if (offscreen)
        {
            // At least one pixel each way, since a minimised window or a tiny scale could
            // otherwise ask for an empty target.
            tw = Math.Max(1, (int)(width * scale));
            th = Math.Max(1, (int)(height * scale));
            EnsureTarget(tw, th);
            Raylib.BeginTextureMode(_target);
        }
        // A copy: drawing must not see a camera list that a camera's own code changes.
        _cameraCopy.Clear();
        _cameraCopy.AddRange(cameras);
        // Cameras are drawn in the order the registry lists them; nothing is sorted here. A later
        // camera draws over an earlier one, so that order decides what ends up on top.
        foreach (var camera in _cameraCopy)
            if (camera.isActiveAndEnabled)
                DrawCamera(world, camera, registry, lighting, quality, tw, th);
        if (offscreen)
        {
            Raylib.EndTextureMode();
            // OpenGL stores a render texture with its first row at the bottom, so the negative
            // source height turns the picture upright while it is stretched over the window.
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, width, height), Vector2.Zero, 0, RlColor.White);
        }
        // With no camera set, FacesAway answers false and boxes keep all their faces.
        _drawing = null;
        LastStats = new RenderStats(_static.Chunks.Count, _chunksDrawn, _staticQuads, _batch.QuadsDrawn, _particlesDrawn, _batch.DrawCalls + _staticDraws);
        // DrawCamera ended with a mark of its own, so this charges to Setup just the stretching
        // and the bookkeeping after the last camera.
        Profile.Mark(FrameProfile.Phase.Setup);
    }

    /// <summary>
    /// Starts the clock afresh, so that work done between RenderScene and this call is not charged
    /// to the interface.
    /// </summary>
    public void RenderInterface(World world)
    {
        Profile.Start();
        _interface.Draw(world);
        Profile.Mark(FrameProfile.Phase.Interface);
    }

    /// <summary>
    /// Keeps the target from frame to frame and replaces it only when the wanted size changes. The
    /// old one is unloaded first, as its handle is lost on assignment.
    /// </summary>
    private void EnsureTarget(int w, int h)
    {
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h)
            return;
        if (_hasTarget)
            Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    /// <summary>
    /// Sets what does not depend on the camera, once a frame and before the first one. DrawCamera
    /// adds the camera's position and the nearest point lights.
    /// </summary>
    private void SetFrameUniforms(World world, RenderRegistry registry, SceneLighting lighting)
    {
        var sun = lighting.FindSun(registry);
        // With no sun, or a disabled one, a slanting direction and a dim grey light stand in, so
        // the direction is usable and not zero for both the world and the sky.
        var sunDir = sun is not null && sun.isActiveAndEnabled ? sun.direction : Mathx.Normalized(new Vector3(-0.4f, -1f, 0.3f));
        var sunColor = sun is not null && sun.isActiveAndEnabled ? sun.color * sun.intensity : new Color(0.3f, 0.3f, 0.3f);
        Set(_world, "sunDirection", Flip(Mathx.Normalized(sunDir)));
        Set(_world, "sunColor", sunColor);
        var ambient = lighting.AmbientLight;
        Set(_world, "ambientSky", ambient * 1.1f);
        Set(_world, "ambientGround", ambient * 0.65f);
        Set(_world, "fogColor", lighting.FogColor);
        // The mode travels as a float in the first component of fogParams: 0 for no fog, 1 linear,
        // 2 exponential and 3 for whatever other mode is set. The world shader has to agree with
        // these numbers.
        var mode = !lighting.Fog ? 0 : lighting.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        Set(_world, "fogParams", new Vector4(mode, lighting.FogDensity, lighting.FogStartDistance, lighting.FogEndDistance));
        SetLit(true);
        var sky = lighting.Sky;
        Set(_sky, "zenith", sky.Zenith);
        Set(_sky, "horizon", sky.Horizon);
        Set(_sky, "ground", sky.Ground);
        Set(_sky, "sunColor", sky.SunColor);
        // The sun's direction is the way its light travels, so the way towards it is the opposite.
        // The same sunDir feeds both shaders, which keeps the disc in the sky in line with the
        // shading.
        Set(_sky, "toSun", Flip(-Mathx.Normalized(sunDir)));
        Set(_sky, "skyParams", new Vector3(sky.SunSize, sky.Stars, sky.Clouds));
        Set(_sky, "time", world.Time.unscaledTime);
        Set(_sky, "fogColor", lighting.FogColor);
        Set(_sky, "fogAmount", lighting.Fog ? 0.35f : 0f);
    }

    private void DrawCamera(World world, Camera camera, RenderRegistry registry, SceneLighting lighting, QualityState quality, int tw, int th)
    {
        // pixelRect is given in display units, while drawing happens in target pixels. With a
        // display 1920 wide and a target 960 wide, sx is 0.5, and a camera starting at x 960
        // starts at pixel 480.
        var display = DisplaySettings.Of(world);
        var sx = tw / (float)display.Width;
        var sy = th / (float)display.Height;
        var px = camera.pixelRect;
        var vx = (int)(px.x * sx);
        var vy = (int)(px.y * sy);
        // A camera squeezed below one pixel still gets one, which also keeps the aspect division
        // below from dividing by zero.
        var vw = Math.Max(1, (int)(px.width * sx));
        var vh = Math.Max(1, (int)(px.height * sy));
        var full = vx == 0 && vy == 0 && vw == tw && vh == th;
        // The viewport counts y from the bottom, but Raylib's scissor counts from the top. For a
        // target 720 high, the lower half has vy 0 and vh 360, so its top edge is at 360.
        var topY = th - (vy + vh);

        // Clearing ignores the viewport, so without the scissor a split-screen or inset camera
        // would wipe the pictures beside it.
        if (!full)
            Raylib.BeginScissorMode(vx, topY, vw, vh);
        switch (camera.clearFlags)
        {
            case CameraClearFlags.Skybox:
                // The sky itself is drawn after the opaque world, only where nothing covers it.
                Raylib.ClearBackground(ToRl(lighting.FogColor));
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRl(camera.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                // Shapes still waiting in Raylib's own batch are drawn first, or the colour mask
                // would hide them. With colour writes off, the clear resets depth alone, and this
                // camera draws over the picture of the earlier ones.
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Raylib.ClearBackground(RlColor.Black);
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        if (!full)
            Raylib.EndScissorMode();

        var position = camera.RenderPosition;
        var rotation = camera.RenderRotation;
        var forward = Vector3.Transform(Rotation.Forward, rotation);
        var up = Vector3.Transform(Rotation.Up, rotation);
        // Raylib wants a target point and not a direction, hence position + forward. Position,
        // target and up are all mirrored, to match the mirrored geometry.
        var cam3 = new Camera3D(Flip(position), Flip(position + forward), Flip(up), camera.fieldOfView, camera.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        Rlgl.SetClipPlanes(camera.nearClipPlane, camera.farClipPlane);
        if (!full)
            Rlgl.Viewport(vx, vy, vw, vh);
        Raylib.BeginMode3D(cam3);
        var aspect = vw / (float)vh;
        // Replaces the projection BeginMode3D has just set, because that one takes its aspect from
        // the whole target and not from this camera's rectangle. In a 640 by 720 half of the
        // screen the aspect must be about 0.89. orthographicSize is half the height of the view.
        Rlgl.SetMatrixProjection(camera.orthographic
            ? Raymath.MatrixOrtho(-camera.orthographicSize * aspect, camera.orthographicSize * aspect, -camera.orthographicSize, camera.orthographicSize, camera.nearClipPlane, camera.farClipPlane)
            : Raymath.MatrixPerspective(camera.fieldOfView * Mathx.Deg2Rad, aspect, camera.nearClipPlane, camera.farClipPlane));
        Set(_world, "cameraPosition", Flip(position));
        SetPointLights(registry, position);

        // Must come before the passes: the opaque static pass reads the camera, and box faces are
        // culled against the eye and forward direction.
        _drawing = camera;
        _eye = position;
        _viewForward = forward;
        var frustum = camera.GetFrustum();
        var reach = ViewCulling.DrawDistance(camera, lighting, quality.Current.DrawDistance);
        Profile.Mark(FrameProfile.Phase.Setup);
        // Opaque things go first and fill the depth buffer, which then spares the sky and hides
        // covered transparent surfaces. CollectDynamic has to run before the dynamic, shadow and
        // transparent passes, because it fills the lists they read.
        DrawStatic(registry, frustum, position, reach, camera.cullingMask, transparent: false);
        Profile.Mark(FrameProfile.Phase.Static);
        CollectDynamic(registry, frustum, position, reach, camera.cullingMask);
        Profile.Mark(FrameProfile.Phase.Collect);
        DrawOpaqueDynamic();
        Profile.Mark(FrameProfile.Phase.Opaque);
        // Cube particles are solid and write depth, so they belong here; the other kinds blend and
        // wait for the last pass.
        DrawParticles(registry, camera, frustum, position, reach, opaquePass: true);
        Profile.Mark(FrameProfile.Phase.Particles);
        // Comes before shadows and transparent surfaces, since those blend with what is already on
        // the screen and the sky would be missing behind them.
        if (camera.clearFlags == CameraClearFlags.Skybox)
            DrawSky(camera, vx, vy, vw, vh);
        Profile.Mark(FrameProfile.Phase.Sky);
        if (quality.Shadows != ShadowQuality.Disable)
            DrawBlobShadows(position, quality.ShadowDistance);
        Profile.Mark(FrameProfile.Phase.Shadows);
        DrawStatic(registry, frustum, position, reach, camera.cullingMask, transparent: true);
        DrawTransparentDynamic(camera);
        DrawParticles(registry, camera, frustum, position, reach, opaquePass: false);
        // Quads left waiting past EndMode3D would be drawn with the wrong matrices.
        _batch.Flush();
        Profile.Mark(FrameProfile.Phase.Transparent);
        Raylib.EndMode3D();
        // The next camera, and the end of the frame, count on a viewport that covers the whole
        // target.
        if (!full)
            Rlgl.Viewport(0, 0, tw, th);
    }

    /// <summary>A quad just inside the far plane: the depth test leaves only the sky's own pixels to shade.</summary>
    private void DrawSky(Camera camera, int vx, int vy, int vw, int vh)
    {
        var rotation = camera.RenderRotation;
        // Half the view's height at distance 1: a field of view of 60 degrees gives 0.577. It sets
        // both the rays the shader works with and the size of the quad, so the two stay in step.
        var t = MathF.Tan(camera.fieldOfView * 0.5f * Mathx.Deg2Rad);
        Set(_sky, "viewportOrigin", new Vector2(vx, vy));
        Set(_sky, "viewportSize", new Vector2(vw, vh));
        Set(_sky, "cameraRight", Flip(Vector3.Transform(Rotation.Right, rotation)));
        Set(_sky, "cameraUp", Flip(Vector3.Transform(Rotation.Up, rotation)));
        Set(_sky, "cameraForward", Flip(Vector3.Transform(Rotation.Forward, rotation)));
        Set(_sky, "tanHalf", new Vector2(t * vw / (float)vh, t));
        // At 0.98 of the far plane the quad is not clipped away, and the extra 5 percent in size
        // keeps its edges off the screen. With a far plane of 1000 and a 60 degree view it lies at
        // 980 and reaches about 594 up and down.
        var d = camera.farClipPlane * 0.98f;
        var forward = Vector3.Transform(Rotation.Forward, rotation);
        var right = Vector3.Transform(Rotation.Right, rotation) * d * t * vw / vh * 1.05f;
        var up = Vector3.Transform(Rotation.Up, rotation) * d * t * 1.05f;
        var centre = camera.RenderPosition + forward * d;
        // Raylib's waiting shapes must be drawn before culling and depth writes are switched off,
        // or they would be drawn under the sky's state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        foreach (var corner in (ReadOnlySpan<Vector3>)[centre - right - up, centre + right - up, centre + right + up, centre - right + up])
        {
            var p = Flip(corner);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
        // Leaving the shader makes Raylib draw the buffered quad, so this has to come before depth
        // writes and culling are switched on again.
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Picks the nearest enabled point lights, at most Shaders.MaxPointLights, and sends them to
    /// the world shader. It runs for each camera, as nearness is measured from that camera.
    /// </summary>
    private void SetPointLights(RenderRegistry registry, Vector3 cameraPosition)
    {
        // The nearest lights, by insertion into a short sorted list (stable, as the ordering it replaces).
        var lights = _pointLights;
        lights.Clear();
        foreach (var l in registry.Lights)
        {
            if (l.type != LightType.Point || l.intensity <= 0 || !l.isActiveAndEnabled)
                continue;
            // Squared distances give the same order as real ones and need no square root.
            var d = Vector3.DistanceSquared(l.transform.position, cameraPosition);
            var at = lights.Count;
            // Steps back past lights that are farther away. With squared distances 4 and 9 in the
            // list, a light at 6 goes in at place 1; one at 4 goes after the equal one, so ties
            // keep the registry's order.
            while (at > 0 && Vector3.DistanceSquared(lights[at - 1].transform.position, cameraPosition) > d)
                at--;
            // The list is full and this light is farther than, or as far as, those in it.
            if (at >= Shaders.MaxPointLights)
                continue;
            lights.Insert(at, l);
            if (lights.Count > Shaders.MaxPointLights)
                lights.RemoveAt(lights.Count - 1);
        }
        // The arrays are sent at full length, but only the first lightCount entries are filled.
        var positions = stackalloc Vector4[Shaders.MaxPointLights];
        var colors = stackalloc Vector4[Shaders.MaxPointLights];
        for (var i = 0; i < lights.Count; i++)
        {
            var p = Flip(lights[i].transform.position);
            // The range shares a vector with the position and is kept at 0.01 or more, so a light
            // with zero range does not hand the shader a zero.
            positions[i] = new Vector4(p, MathF.Max(0.01f, lights[i].range));
            var c = lights[i].color * lights[i].intensity;
            colors[i] = new Vector4(c.r, c.g, c.b, 1);
        }
        Raylib.SetShaderValue(_world, Loc(_world, "lightCount"), lights.Count, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(_world, Loc(_world, "lightPositions"), positions, ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
        Raylib.SetShaderValueV(_world, Loc(_world, "lightColors"), colors, ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
    }

    private void DrawStatic(RenderRegistry registry, Frustum frustum, Vector3 eye, float reach, int mask, bool transparent)
    {
        // The naive path draws the static boxes whatever their material in the opaque call, so the
        // transparent call has nothing left to do.
        if (NaiveMode)
        {
            if (!transparent)
                DrawStaticNaive(registry);
            return;
        }
        if (!transparent)
        {
            DrawOpaqueStatic(frustum, eye, reach);
            return;
        }
        // From here on the pass is the transparent one. Depth writes are switched off at the first
        // chunk in view and restored only if that happened; surfaces still test against the opaque
        // depth but do not hide one another.
        var any = false;
        foreach (var chunk in _static.Chunks)
        {
            var g = chunk.Group;
            if (g.Blend == BlendMode.Opaque)
                continue;
            if (!ViewCulling.InView(frustum, eye, reach, chunk.Min, chunk.Max))
                continue;
            if (transparent && !any)
            {
                Rlgl.DisableDepthMask();
                any = true;
            }
            if (transparent)
                Raylib.BeginBlendMode(g.Blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            _chunkMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(g.Texture);
            SetLit(g.Lit);
            foreach (var mesh in chunk.Meshes)
                Raylib.DrawMesh(mesh, _chunkMaterial, Matrix4x4.Identity);
            if (transparent)
                Raylib.EndBlendMode();
            _chunksDrawn++;
            _staticQuads += g.Mesh.TriangleCount / 2;
            _staticDraws += chunk.Meshes.Length;
        }
        if (any)
            Rlgl.EnableDepthMask();
        // The last chunk may have been unlit, and the uniform would keep that value.
        SetLit(true);
    }

    /// <summary>
    /// Refilled by each DrawOpaqueStatic call and kept as a field so that its storage is reused.
    /// </summary>
    private readonly List<(StaticMeshCache.Chunk Chunk, float Distance)> _chunkOrder = [];

    /// <summary>
    /// The opaque chunks in view, nearest first, each drawn as the parts of its facing runs that turn to the eye:
    /// the faces the GPU would cull never reach it, and near surfaces fill the depth buffer before far ones. The
    /// shader, its matrices and the mesh bindings are set once for the pass instead of once a mesh.
    /// </summary>
    private void DrawOpaqueStatic(Frustum frustum, Vector3 eye, float reach)
    {
        _chunkOrder.Clear();
        foreach (var chunk in _static.Chunks)
        {
            // Only chunks with facing runs can be drawn in parts, so those without are not handled
            // in this pass.
            if (chunk.Runs is null)
                continue;
            if (ViewCulling.InView(frustum, eye, reach, chunk.Min, chunk.Max))
                _chunkOrder.Add((chunk, ViewCulling.DistanceToBox(eye, chunk.Min, chunk.Max)));
        }
        if (_chunkOrder.Count == 0)
            return;
        _chunkOrder.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        var camera = _drawing!;
        var forward = Vector3.Transform(Rotation.Forward, camera.RenderRotation);

        // The code below talks to OpenGL directly, so what Raylib still holds in its batch is
        // drawn first, under the shader and bindings it expects.
        Rlgl.DrawRenderBatchActive();
        var locs = _world.Locs;
        Rlgl.EnableShader(_world.Id);
        // A white tint leaves the vertex and texture colours as they are. A location of -1 means
        // the shader has no such uniform, so it is skipped.
        var white = Vector4.One;
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] != -1)
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        // The matrices Raylib's DrawMesh would set for an identity model.
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        var model = Rlgl.GetMatrixTransform();
        SetMatrix(locs, ShaderLocationIndex.MatrixView, view);
        SetMatrix(locs, ShaderLocationIndex.MatrixProjection, projection);
        SetMatrix(locs, ShaderLocationIndex.MatrixModel, model);
        // Normals need the transposed inverse of the model matrix to stay at right angles to their
        // surfaces when the model is scaled unevenly.
        SetMatrix(locs, ShaderLocationIndex.MatrixNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        // Raymath applies the left factor first: model, then view, then projection. Another order
        // would put the vertices in the wrong place.
        SetMatrix(locs, ShaderLocationIndex.MatrixMvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection));
        var slot = 0;
        if (locs[(int)ShaderLocationIndex.MapAlbedo] != -1)
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        var litLoc = Loc(_world, "lit");
        // Neither start value can match a real one, -1 against 0 or 1 and the largest uint against
        // a texture id, so the first chunk sets both.
        var lit = -1f;
        var texture = uint.MaxValue;
        // Taken once outside the loop and reused for each chunk; a stackalloc inside the loop
        // would use more stack with every chunk until the method returns.
        Span<(int First, int Length)> stretches = stackalloc (int, int)[FacingRuns.Count];
        foreach (var (chunk, _) in _chunkOrder)
        {
            var g = chunk.Group;
            var id = _textures.Get(g.Texture).Id;
            if (id != texture)
            {
                Rlgl.EnableTexture(id);
                texture = id;
            }
            var wantLit = g.Lit ? 1f : 0f;
            if (wantLit != lit)
            {
                Rlgl.SetUniform(litLoc, &wantLit, (int)ShaderUniformDataType.Float, 1);
                lit = wantLit;
            }
            // VisibleStretches fills the buffer and returns how many entries it used. A stretch
            // counts quads across the whole chunk and so may run over several of its meshes.
            var visible = stretches[..chunk.Runs!.VisibleStretches(eye, camera.orthographic, forward, stretches)];
            for (var m = 0; m < chunk.Meshes.Length; m++)
            {
                // Cuts each stretch to the quads this mesh holds. If QuadsPerMesh were 1000, a
                // stretch from 900 with length 300 would give quads 900 to 999 of mesh 0 and then
                // the first 200 of mesh 1.
                var q0 = m * StaticMeshCache.QuadsPerMesh;
                var q1 = q0 + chunk.Meshes[m].TriangleCount / 2;
                var bound = false;
                foreach (var (first, length) in visible)
                {
                    var from = Math.Max(first, q0);
                    var to = Math.Min(first + length, q1);
                    if (from >= to)
                        continue;
                    // The vertex array is bound only once a stretch is found in this mesh, so a
                    // mesh turned wholly away costs no binding.
                    if (!bound)
                    {
                        Rlgl.EnableVertexArray(chunk.Meshes[m].VaoId);
                        bound = true;
                    }
                    // Offset and count are in indices, six a quad, and the offset is relative to
                    // this mesh: ten quads from its fifth on give 30 and 60 when counted from
                    // zero.
                    Rlgl.DrawVertexArrayElements((from - q0) * 6, (to - from) * 6, null);
                    _staticQuads += to - from;
                    _staticDraws++;
                }
            }
            _chunksDrawn++;
        }
        // Undoes the bindings made above, so that later drawing does not change or use this vertex
        // array by accident.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        // The loop set the uniform directly, so the shader holds the last chunk's lighting until
        // this call.
        SetLit(true);
    }

    private static void SetMatrix(int* locs, ShaderLocationIndex index, Matrix4x4 m)
    {
        if (locs[(int)index] != -1)
            Rlgl.SetUniformMatrix(locs[(int)index], m);
    }

    /// <summary>
    /// Draws one DrawCube for each static box, with no culling, sorting or texture, as a measure
    /// for the merged chunks. Other kinds of static renderer are left out.
    /// </summary>
    private static void DrawStaticNaive(RenderRegistry registry)
    {
        foreach (var r in registry.StaticRenderers)
        {
            if (r is not BoxRenderer box)
                continue;
            var size = box.size * box.transform.lossyScale;
            Raylib.DrawCube(Flip(box.transform.TransformPoint(box.center)), size.X, size.Y, size.Z, ToRl(box.drawMaterial.color));
        }
    }

    /// <summary>
    /// Sorts the dynamic renderers of this camera's layers into opaque and transparent lists and
    /// gathers the boxes that cast shadows. The lists are cleared first, so they hold one camera's
    /// view at a time.
    /// </summary>
    private void CollectDynamic(RenderRegistry registry, Frustum frustum, Vector3 eye, float reach, int mask)
    {
        _opaque.Clear();
        _transparent.Clear();
        _shadowCasters.Clear();
        foreach (var r in registry.DynamicRenderers)
        {
            // The mask has one bit for each layer: layer 3 is drawn if the bit worth 8 is set.
            if (r == null || ((1 << r.sceneObject.layer) & mask) == 0)
                continue;
            var box = r.bounds;
            var (min, max) = (box.min, box.max);
            var distance = ViewCulling.DistanceToBox(eye, min, max);
            r.isVisible = ViewCulling.InView(frustum, eye, reach, min, max);
            // Comes before the visibility test on purpose: a model just outside the view can still
            // have its shadow inside it. Transparent boxes cast none.
            if (r.castShadows && r is BoxRenderer && !r.drawMaterial.isTransparent)
            {
                var root = ModelRoot(r.transform);
                // The first box of a model is stored as it is, and later ones widen it to the
                // smallest box that holds both.
                _shadowCasters[root] = _shadowCasters.TryGetValue(root, out var b) ? (Vector3.Min(b.Min, min), Vector3.Max(b.Max, max)) : (min, max);
            }
            if (!r.isVisible)
                continue;
            var m = r.drawMaterial;
            if (m.isTransparent)
                _transparent.Add((r, distance));
            else
                _opaque.Add((r, _textures.Get(m.mainTexture).Id, distance));
        }
        // Fewer texture switches; within one texture, nearest first so the depth test saves fill.
        _opaque.Sort(static (a, b) => a.Texture != b.Texture ? a.Texture.CompareTo(b.Texture)
            : a.Renderer.drawMaterial.lit != b.Renderer.drawMaterial.lit ? a.Renderer.drawMaterial.lit.CompareTo(b.Renderer.drawMaterial.lit)
            : a.Distance.CompareTo(b.Distance));
        // Farthest first, because blending needs what lies behind to be on the screen already.
        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
    }

    /// <summary>
    /// The object a renderer's model hangs from: its topmost ancestor, unless that is a bare grouping object at
    /// the scene's root, in which case the child of it (a soldier under "Soldiers" casts its own shadow).
    /// </summary>
    private static Transform ModelRoot(Transform t)
    {
        // From an arm under a soldier under a bare root, t moves to the soldier and stops, as the
        // next parent is a root with a single component. Were that root to have two components, it
        // would be returned instead.
        while (t.parent is { } p && !(p.parent is null && p.sceneObject.componentCount == 1))
            t = p;
        return t;
    }

    private void DrawOpaqueDynamic()
    {
        // The list is sorted by texture and then by lighting, so neighbours mostly share both and
        // Begin seldom has to flush.
        foreach (var (r, _, _) in _opaque)
            Emit(r, null);
        _batch.Flush();
    }

    private void DrawTransparentDynamic(Camera camera)
    {
        if (_transparent.Count == 0)
            return;
        // Transparent surfaces must not write depth, or a near one would hide another drawn after
        // it.
        Rlgl.DisableDepthMask();
        foreach (var (r, _) in _transparent)
        {
            var blend = r.drawMaterial.blendMode == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha;
            Raylib.BeginBlendMode(blend);
            Emit(r, camera);
            // The batch does not track the blend mode, so each renderer is drawn before its mode
            // ends. That costs a draw call a renderer but keeps the far-to-near order.
            _batch.Flush();
            Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Sets the batch to the renderer's texture and lighting, then adds its quads according to its
    /// kind; a kind not listed adds nothing. Callers must flush afterwards.
    /// </summary>
    private void Emit(Renderer r, Camera? camera)
    {
        var m = r.drawMaterial;
        _batch.Begin(_textures.Get(m.mainTexture), m.lit);
        var emission = new Vector3(m.emission.r, m.emission.g, m.emission.b);
        switch (r)
        {
            case BoxRenderer box:
                EmitBox(box.transform.localToWorldMatrix, box.transform.rotation, box.center, box.size, box.size * box.transform.lossyScale, m, m.color, emission);
                break;
            case SphereRenderer sphere:
                EmitSphere(sphere, m, emission);
                break;
            case QuadRenderer quad:
                EmitQuadRenderer(quad, camera ?? Camera.main, m, emission);
                break;
            case MeshRenderer mesh:
                EmitMesh(mesh, m, emission);
                break;
        }
    }

    private void EmitMesh(MeshRenderer renderer, Material m, Vector3 emission)
    {
        // A missing mesh and one without vertices both end here.
        if (renderer.mesh is not { vertexCount: > 0 } mesh)
            return;
        var world = renderer.transform.localToWorldMatrix;
        var rotation = renderer.transform.rotation;
        var v = mesh.vertices;
        var n = mesh.normals;
        var uv = mesh.uv;
        var colors = mesh.colors;
        var t = mesh.triangles;
        // These helpers allow for arrays shorter than the vertex list: a missing normal becomes
        // straight up, a missing texture coordinate zero, and a missing colour the material's own.
        Vector3 Normal(int i) => i < n.Length ? Vector3.Transform(n[i], rotation) : Vector3.UnitY;
        Vector2 UvOf(int i) => i < uv.Length ? uv[i] * m.mainTextureScale + m.mainTextureOffset : Vector2.Zero;
        Color ColorOf(int i) => i < colors.Length ? colors[i] * m.color : m.color;
        if (renderer.twoSided)
            Rlgl.DisableBackfaceCulling();
        // An incomplete triangle at the end of the index list is ignored, and one that points past
        // the last vertex is skipped below.
        for (var k = 0; k + 2 < t.Length; k += 3)
        {
            int a = t[k], b = t[k + 1], c = t[k + 2];
            if (a >= v.Length || b >= v.Length || c >= v.Length)
                continue;
            var ca = ColorOf(a);
            var cb = ColorOf(b);
            var cc = ColorOf(c);
            // A faded-out triangle (an unused skid mark) costs nothing to leave out.
            if (ca.a <= 0f && cb.a <= 0f && cc.a <= 0f)
                continue;
            _batch.AddTriangle(Vector3.Transform(v[a], world), Vector3.Transform(v[b], world), Vector3.Transform(v[c], world),
                Normal(a), Normal(b), Normal(c), UvOf(a), UvOf(b), UvOf(c), ca, cb, cc, emission);
        }
        if (renderer.twoSided)
        {
            // The triangles must be drawn while culling is still off, or their back sides would
            // vanish.
            _batch.Flush();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>
    /// The six faces of a box: the outward normal and the two axes that span the face. U cross V
    /// does not point along N for each of them: for +X, Z cross Y gives -X. EmitBox therefore
    /// checks the winding itself.
    /// </summary>
    private static readonly (Vector3 N, Vector3 U, Vector3 V)[] s_faces =
    [
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
    ];

    /// <summary>
    /// Adds up to six quads for a box given in local space. worldSize serves the texture
    /// coordinates alone; the corners get their scale from the world matrix.
    /// </summary>
    private void EmitBox(Matrix4x4 world, Quaternion rotation, Vector3 center, Vector3 size, Vector3 worldSize, Material m, Color color, Vector3 emission)
    {
        var half = size / 2;
        var scale = m.mainTextureScale;
        var offset = m.mainTextureOffset;
        foreach (var (n, u, v) in s_faces)
        {
            // The products go component by component, so n picks out one axis: with half (1, 2, 3)
            // the +X face centre lies 1 along x from the box's centre.
            var c = center + n * half;
            var hu = u * half;
            var hv = v * half;
            var a = Vector3.Transform(c - hu - hv, world);
            var b = Vector3.Transform(c + hu - hv, world);
            var cc = Vector3.Transform(c + hu + hv, world);
            var d = Vector3.Transform(c - hu + hv, world);
            var normal = Vector3.Normalize(Vector3.Transform(n, rotation));
            // The dot product picks the side's length in the world, so a texture repeats by size
            // and does not stretch. For worldSize (2, 3, 4) and scale 1, the +X face gets 4
            // repeats across and 3 up.
            var su = MathF.Abs(Vector3.Dot(u, worldSize)) * scale.X;
            var sv = MathF.Abs(Vector3.Dot(v, worldSize)) * scale.Y;
            Vector2 Uv(float x, float y) => new Vector2(x, y) + offset;
            // Measured on the transformed corners, so a negative scale that turns the box inside
            // out is taken into account too.
            var winding = Vector3.Cross(b - a, cc - a);
            var along = Vector3.Dot(winding, normal) >= 0;
            // A face turned away is one the GPU culls (boxes are drawn with culling on): leave it out here.
            if (FacesAway(along ? winding : -winding, a))
                continue;
            // QuadBatch.Add expects corners going round the normal. If they go the other way, b
            // and d change places along with their texture coordinates, so the picture stays put.
            if (along)
                _batch.Add(a, b, cc, d, normal, Uv(0, sv), Uv(su, sv), Uv(su, 0), Uv(0, 0), color, emission);
            else
                _batch.Add(a, d, cc, b, normal, Uv(0, sv), Uv(0, 0), Uv(su, 0), Uv(su, sv), color, emission);
        }
    }

    /// <summary>Whether a flat face going round <paramref name="winding"/> through <paramref name="corner"/> shows its back to the camera being drawn.</summary>
    private bool FacesAway(Vector3 winding, Vector3 corner) =>
        _drawing is { } camera && ViewCulling.FacesAway(winding, corner, _eye, camera.orthographic, _viewForward);

    /// <summary>
    /// Builds a sphere of radius 1 as quads, four corners in a row for each, ring by ring from the
    /// top pole down. At the poles two corners of a quad fall together, which leaves a triangle.
    /// </summary>
    private static Vector3[] BuildSphere(int segments, int rings)
    {
        var quads = new List<Vector3>();
        Vector3 At(int s, int r)
        {
            // theta runs from the top pole to the bottom one and phi once round the y axis. With 8
            // rings, r = 4 gives the equator, where y is 0.
            var theta = MathF.PI * r / rings;
            var phi = MathF.Tau * s / segments;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
                quads.AddRange([At(s, r), At(s + 1, r), At(s + 1, r + 1), At(s, r + 1)]);
        return [.. quads];
    }

    private void EmitSphere(SphereRenderer sphere, Material m, Vector3 emission)
    {
        var world = sphere.transform.localToWorldMatrix;
        var rotation = sphere.transform.rotation;
        Span<Vector3> corners = stackalloc Vector3[4];
        for (var i = 0; i < s_sphere.Length; i += 4)
        {
            for (var k = 0; k < 4; k++)
                corners[k] = Vector3.Transform(sphere.center + s_sphere[i + k] * sphere.radius, world);
            // The middle of two opposite corners points outwards from the centre, and that
            // direction serves as the one normal of the whole quad, so the sphere is shaded in
            // flat facets.
            var mid = (s_sphere[i] + s_sphere[i + 2]) / 2;
            var normal = Mathx.Normalized(Vector3.Transform(mid, rotation));
            // A negative dot product means the corners go round the wrong way for this normal, so
            // the second and fourth are swapped, together with their texture coordinates.
            var flip = Vector3.Dot(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]), normal) < 0;
            if (flip)
                _batch.Add(corners[0], corners[3], corners[2], corners[1], normal, Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX, m.color, emission);
            else
                _batch.Add(corners[0], corners[1], corners[2], corners[3], normal, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, m.color, emission);
        }
    }

    private void EmitQuadRenderer(QuadRenderer quad, Camera? camera, Material m, Vector3 emission)
    {
        var t = quad.transform;
        var scale = t.lossyScale;
        var hx = quad.size.X * scale.X / 2;
        var hy = quad.size.Y * scale.Y / 2;
        Vector3 right, up;
        if (quad.billboard && camera is not null)
        {
            // A billboard takes its axes from the camera, so it stays parallel to the screen
            // whatever its own rotation is.
            right = Vector3.Transform(Rotation.Right, camera.RenderRotation);
            up = Vector3.Transform(Rotation.Up, camera.RenderRotation);
        }
        else
        {
            right = t.right;
            up = t.up;
        }
        var p = t.position;
        // With right along +x and up along +y this gives -z, the side that looks back at a camera
        // facing +z.
        var normal = Vector3.Cross(up, right);
        Rlgl.DisableBackfaceCulling();
        _batch.Add(p - right * hx - up * hy, p - right * hx + up * hy, p + right * hx + up * hy, p + right * hx - up * hy, normal,
            new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), m.color, emission);
        // Drawn at once, while culling is off, so that both sides of the quad can be seen. Each
        // quad renderer therefore costs a draw call of its own.
        _batch.Flush();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Called twice for each camera: first for systems that draw cubes, which are solid and may be
    /// lit, then for the flat kinds, which blend and are unlit.
    /// </summary>
    private void DrawParticles(RenderRegistry registry, Camera camera, Frustum frustum, Vector3 eye, float reach, bool opaquePass)
    {
        _particleOrder.Clear();
        foreach (var ps in registry.ParticleSystems)
        {
            if (ps.particleCount == 0 || ((1 << ps.sceneObject.layer) & camera.cullingMask) == 0)
                continue;
            var cubes = ps.renderMode == ParticleRenderMode.Cube;
            if (cubes != opaquePass)
                continue;
            _particleOrder.Add((ps, Vector3.DistanceSquared(ps.transform.position, eye)));
        }
        if (_particleOrder.Count == 0)
            return;
        // Whole systems are ordered farthest first by the position of their transform; the
        // particles inside one keep their own order.
        _particleOrder.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        var right = Vector3.Transform(Rotation.Right, camera.RenderRotation);
        var up = Vector3.Transform(Rotation.Up, camera.RenderRotation);
        var forward = Vector3.Transform(Rotation.Forward, camera.RenderRotation);
        if (!opaquePass)
        {
            // Flat particles must not hide one another through the depth buffer, and their winding
            // depends on velocity or rotation, so culling is off as well.
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
        }
        foreach (var (ps, _) in _particleOrder)
        {
            var m = ps.material ?? ParticleEffects.SoftAlpha;
            if (!opaquePass)
                Raylib.BeginBlendMode(m.blendMode == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            _batch.Begin(_textures.Get(m.mainTexture), opaquePass && m.lit);
            var emission = new Vector3(m.emission.r, m.emission.g, m.emission.b);
            foreach (ref readonly var p in ps.particles)
            {
                // Compares squares to save a square root for each particle.
                if (Vector3.DistanceSquared(p.position, eye) > reach * reach)
                    continue;
                var (color, size) = ps.Appearance(p);
                color *= m.color;
                _particlesDrawn++;
                if (opaquePass)
                {
                    // One rotation value drives two axes at different rates, so a cube tumbles and
                    // does not just spin.
                    var rot = Rotation.Euler(p.rotation, p.rotation * 0.7f, 0);
                    var box = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(p.position);
                    EmitBox(box, rot, Vector3.Zero, new Vector3(size), new Vector3(size), m, color, emission);
                    continue;
                }
                Vector3 a, b, c, d;
                // The limit is on squared speed, so it stands for a speed of 0.01. Slower
                // particles have no clear direction to stretch along and are drawn as plain
                // billboards.
                if (ps.renderMode == ParticleRenderMode.Stretched && p.velocity.LengthSquared() > 1e-4f)
                {
                    var axis = Vector3.Normalize(p.velocity);
                    // At right angles to both the movement and the line of sight, so the streak
                    // turns its broad side to the eye.
                    var side = Mathx.Normalized(Vector3.Cross(axis, p.position - eye)) * size * 0.5f;
                    // Faster particles leave longer streaks: speed 10 with lengthScale 0.1 and
                    // size 0.5 gives 1.5. The particle is at the head, and the tail lies behind
                    // it.
                    var length = p.velocity.Length() * ps.lengthScale + size;
                    var tail = p.position - axis * length;
                    a = tail - side; b = tail + side; c = p.position + side; d = p.position - side;
                }
                else
                {
                    var angle = p.rotation * Mathx.Deg2Rad;
                    var (sin, cos) = MathF.SinCos(angle);
                    // Turns the camera's right and up axes within the screen plane. At 90 degrees
                    // r points along up and u along minus right, both half the size long.
                    var r = (right * cos + up * sin) * size * 0.5f;
                    var u = (up * cos - right * sin) * size * 0.5f;
                    a = p.position - r - u; b = p.position - r + u; c = p.position + r + u; d = p.position + r - u;
                }
                _batch.Add(a, b, c, d, -forward, new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), color, emission);
            }
            // Ends the system's quads before its blend mode ends, as the batch would otherwise
            // carry them into the next system's mode.
            _batch.Flush();
            if (!opaquePass)
                Raylib.EndBlendMode();
        }
        if (!opaquePass)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>
    /// Lays a soft dark quad on the static ground under each model gathered by CollectDynamic. A
    /// model farther away than the shadow distance, too high up, or with no ground found below it
    /// gets none.
    /// </summary>
    private void DrawBlobShadows(Vector3 eye, float distance)
    {
        if (_shadowCasters.Count == 0)
            return;
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        _batch.Begin(_textures.Get(_shadowTexture), false);
        foreach (var (_, (min, max)) in _shadowCasters)
        {
            var centre = (min + max) / 2;
            if (Vector3.Distance(centre, eye) > distance)
                continue;
            // The search starts 0.05 above the bottom of the box, so ground level with a model's
            // feet still lies below the starting point.
            if (_static.GroundBelow(new Vector3(centre.X, min.Y + 0.05f, centre.Z)) is not { } ground)
                continue;
            var height = min.Y - ground;
            if (height > 6f)
                continue;
            // Fades with height: on the ground k is 1, the opacity 0.5 and the radius 0.8 of the
            // wider side. At height 3 k is 0.5, which gives 0.25 and 0.675, and at 6 the shadow is
            // gone.
            var k = 1f - height / 6f;
            var radius = MathF.Max(max.X - min.X, max.Z - min.Z) * (0.55f + 0.25f * k);
            // Raised a little, because a quad at the same depth as the ground would flicker
            // against it.
            var y = ground + 0.02f;
            var c = new Vector3(centre.X, y, centre.Z);
            _batch.Add(c + new Vector3(-radius, 0, -radius), c + new Vector3(-radius, 0, radius), c + new Vector3(radius, 0, radius), c + new Vector3(radius, 0, -radius),
                Vector3.UnitY, new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Color(0, 0, 0, 0.5f * k), Vector3.Zero);
        }
        _batch.Flush();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    internal static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Frees what the renderer made itself and has to run while the Raylib window is still open.
    /// The fonts came in through the constructor and are left to their owner.
    /// </summary>
    public void Dispose()
    {
        _static.Dispose();
        _batch.Dispose();
        _textures.Dispose();
        if (_hasTarget)
            Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadShader(_world);
        Raylib.UnloadShader(_sky);
    }
}
