using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using System.Runtime.InteropServices;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Cleave.Engine.Raylib;

using Raylib_cs;

/// <summary>
/// Draws a scene with raylib: sky, lit meshes, skinned meshes, contact shadows, glows, particles, trails, sprites
/// and the screen overlay. The engine's world is left-handed; here the view mirrors z into OpenGL's right-handed
/// space and the culled face is flipped to match, so everything else stays in engine coordinates.
/// Main thread only, with the window's GL context current.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private readonly GpuMeshCache _meshes;
    private readonly GpuTextureCache _textures;
    private readonly ImmediateBatch _batch;
    private readonly OverlayPainter _overlay;
    private readonly Shader _shader;
    private readonly RlMaterial _material;
    private readonly Texture2D _softDot;
    private readonly int _locSunDir, _locSunColor, _locAmbientSky, _locAmbientGround, _locFogColor, _locFogRange, _locCamera, _locEmission, _locKind, _locSkinned, _locBoneRow, _locInstanced;

    /// <summary>Where the surface shader takes each copy's model matrix in an instanced draw (see <see cref="Shaders"/>).</summary>
    private const int InstanceTransformLocation = 9;

    private readonly Dictionary<(GpuMesh gpu, int chunk, Cleave.Engine.Assets.Material? material), Copies> _queued = [];
    private readonly List<(GpuMesh gpu, int chunk, Cleave.Engine.Assets.Material? material)> _queueOrder = [];
    private readonly Stack<Copies> _spareCopies = new();
    private readonly BoneTexture _bones;
    private readonly List<(Renderer renderer, int subMesh, float distance)> _transparent = [];

    /// <summary>The blend mode set last (raylib's own starts alpha).</summary>
    private BlendMode _blend = BlendMode.Alpha;

    private Vec3[] _skinPositions = [];
    private Vec3[] _skinNormals = [];
    private Mat4x4[] _boneMatrices = [];

    public RaylibRenderer()
    {
        _meshes = new GpuMeshCache(Stats);
        _textures = new GpuTextureCache(Stats);
        _batch = new ImmediateBatch(Stats);
        _shader = Raylib.LoadShaderFromMemory(Shaders.SurfaceVertex, Shaders.SurfaceFragment);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("The surface shader did not compile.");
        _locSunDir = Raylib.GetShaderLocation(_shader, "sunDirection");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locAmbientSky = Raylib.GetShaderLocation(_shader, "ambientSky");
        _locAmbientGround = Raylib.GetShaderLocation(_shader, "ambientGround");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locCamera = Raylib.GetShaderLocation(_shader, "cameraPosition");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locKind = Raylib.GetShaderLocation(_shader, "kind");
        _locSkinned = Raylib.GetShaderLocation(_shader, "skinned");
        _locBoneRow = Raylib.GetShaderLocation(_shader, "boneRow");
        _locInstanced = Raylib.GetShaderLocation(_shader, "instanced");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _bones = new BoneTexture(Stats);
        _softDot = MakeSoftDot(64);
        _overlay = new OverlayPainter(_textures);
    }

    /// <summary>Pixels the picture is nudged by (haptic feedback), bottom-left axes.</summary>
    public Vec2 Nudge { get; set; }

    public int GpuMeshCount => _meshes.StaticCount + _meshes.SkinnedCount;

    /// <summary>What the frame drawn last sent to the GPU.</summary>
    public DrawStats Stats { get; } = new();

    /// <summary>Draws the frame-time readout over the frame drawn last (inside the frame's drawing).</summary>
    public void DrawFrameTime(float frameSeconds, float cpuSeconds)
    {
        _overlay.DrawFrameTime(frameSeconds, cpuSeconds, Screen.Height);
        _batch.Flush();
    }

    /// <inheritdoc cref="OverlayPainter.DrawReplayBar"/>
    public void DrawReplayBar(float fraction, string caption) => _overlay.DrawReplayBar(Screen.Width, Screen.Height, fraction, caption);

    public void DrawFrame(Scene scene)
    {
        var world = scene.FindSystem<RenderWorld>();
        var camera = world?.MainCamera;
        Stats.BeginFrame();
        Raylib.ClearBackground(ToRl(RenderSettings.Sky.Horizon));
        if (camera != null && world != null)
        {
            DrawSky(camera);
            Draw3D(world, camera);
        }
        _overlay.Draw(scene.FindSystem<OverlaySystem>());
        _batch.Flush();
        _meshes.EndFrame();
    }

    private void Draw3D(RenderWorld world, Camera camera)
    {
        var camPos = camera.Transform.Position;
        var view = camera.WorldToCameraMatrix * Mat4x4.CreateScale(1f, 1f, -1f);
        _batch.Flush(); // the sky
        Raylib.BeginMode3D(new Camera3D(Vec3.Zero, Vec3.UnitZ, Vec3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Projection(camera));
        Rlgl.SetMatrixModelView(Mat4x4.Transpose(view));
        Rlgl.SetCullFace(0); // our front faces wind clockwise after the mirror: cull OpenGL's front faces

        SetFrameUniforms(world.Sun, camPos);
        _bones.BeginFrame();
        _transparent.Clear();
        var cull = new Culler(camera);
        foreach (var r in world.Renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            var mesh = r.DrawnMesh;
            if (mesh == null || mesh.VertexCount == 0 || !cull.Visible(r.WorldBounds)) continue;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var m = r.MaterialFor(s);
                if (m != null && m.Color.a < 0.999f)
                    _transparent.Add((r, s, Vec3.DistanceSquared(r.WorldBounds.center, camPos)));
            }
            DrawOpaque(r, mesh);
        }
        DrawQueued();

        // Soft things on top of the solid world: no depth writes, so they never cut holes into each other.
        _batch.Flush();
        Rlgl.DisableDepthMask();
        DrawShadows(world);
        _transparent.Sort((a, b) => b.distance.CompareTo(a.distance));
        foreach (var (r, s, _) in _transparent) DrawSubMesh(r, s);
        _batch.Flush();
        Rlgl.DisableBackfaceCulling();
        // The blended things in their order, then the added ones: a sum is the same in any order, so those drawn
        // with the soft dot go first, together, then the other pictures, then the trails.
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        DrawSoft(world, ParticleBlend.Alpha, right, up, camPos);
        DrawGlows(world, right, up);
        DrawSoft(world, ParticleBlend.Additive, right, up, camPos);
        BeginBlend(BlendMode.Alpha);
        _batch.Flush();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Clip space spans 2 units across the screen, so a nudge in pixels becomes nudge * 2 / size:
    /// 27 pixels on a width of 540 give 0.1. The offset sits in the z column with a minus sign; as
    /// w is -z, the division by w turns it into the same shift at every depth. A screen size of
    /// zero gives no shift.
    /// </summary>
    private Mat4x4 Projection(Camera camera)
    {
        float f = 1f / MathF.Tan(camera.fieldOfView * 0.5f * MathX.Deg2Rad);
        float n = camera.nearClipPlane, far = camera.farClipPlane;
        float sx = Screen.Width > 0 ? Nudge.X * 2f / Screen.Width : 0f;
        float sy = Screen.Height > 0 ? Nudge.Y * 2f / Screen.Height : 0f;
        // OpenGL's perspective in raylib's (column-vector) layout; a nudge shifts the picture in clip space.
        return new Mat4x4(
            f / Camera.Aspect, 0, -sx, 0,
            0, f, -sy, 0,
            0, 0, (far + n) / (n - far), 2f * far * n / (n - far),
            0, 0, -1, 0);
    }

    private void SetFrameUniforms(Light? sun, Vec3 camPos)
    {
        var sunDir = sun != null ? sun.Direction : Vec3.Normalize(new Vec3(0.45f, -0.8f, 0.4f));
        var sunColor = sun != null ? sun.color * sun.intensity : new Color4f(0.8f, 0.77f, 0.7f);
        SetVec3(_locSunDir, sunDir);
        SetVec3(_locSunColor, new Vec3(sunColor.r, sunColor.g, sunColor.b));
        SetColor(_locAmbientSky, RenderSettings.AmbientColor);
        SetColor(_locAmbientGround, RenderSettings.GroundAmbientColor);
        SetColor(_locFogColor, RenderSettings.FogColor);
        SetVec3(_locFogRange, new Vec3(RenderSettings.FogStart, RenderSettings.FogEnd, RenderSettings.Fog ? 1f : 0f));
        SetVec3(_locCamera, camPos);
    }

    private void DrawOpaque(Renderer r, Cleave.Engine.Assets.Mesh mesh)
    {
        GpuMesh gpu;
        Mat4x4 model;
        int boneRow = -1;
        if (r is SkinnedMeshRenderer skinned)
        {
            gpu = _meshes.GetSkinned(skinned, mesh);
            if (gpu.GpuBones > 0) boneRow = _bones.RowOf(skinned, mesh);
            else SkinInto(skinned, mesh, gpu);
            model = Mat4x4.Identity;
        }
        else
        {
            gpu = _meshes.Get(r, mesh);
            model = r.Transform.DrawMatrix;
        }
        var glModel = Mat4x4.Transpose(model);
        for (int i = 0; i < gpu.Chunks.Count; i++)
        {
            var material = gpu.Chunks[i].SubMesh < 0 ? Baked : r.MaterialFor(gpu.Chunks[i].SubMesh);
            if (material != null && material.Color.a < 0.999f) continue; // drawn later, sorted
            Queue(gpu, i, material, glModel, boneRow);
        }
    }

    /// <summary>The copies of one held draw: each one's model matrix, and for a mesh skinned on the GPU its row of bones.</summary>
    private sealed class Copies
    {
        public readonly List<Mat4x4> GlModels = [];
        public readonly List<int> BoneRows = [];
    }

    /// <summary>
    /// Holds an opaque draw of a shared copy back until the frame's opaque renderers have all been seen: the draws of
    /// one chunk with one material are then made in one call (<see cref="DrawQueued"/>).
    /// </summary>
    private void Queue(GpuMesh gpu, int chunk, Cleave.Engine.Assets.Material? material, Mat4x4 glModel, int boneRow)
    {
        var key = (gpu, chunk, material);
        if (!_queued.TryGetValue(key, out var copies))
        {
            copies = _spareCopies.Count > 0 ? _spareCopies.Pop() : new Copies();
            _queued[key] = copies;
            _queueOrder.Add(key);
        }
        copies.GlModels.Add(glModel);
        copies.BoneRows.Add(boneRow);
    }

    /// <summary>
    /// The held draws in the order first seen: one alone as it is, several of a kind as one instanced draw (whose
    /// copies skinned on the GPU read consecutive rows of bones: laid out so first, then the bones are sent at once).
    /// </summary>
    private void DrawQueued()
    {
        foreach (var key in _queueOrder)
            if (key.gpu.GpuBones > 0) _bones.MakeConsecutive(_queued[key].BoneRows);
        _bones.Upload();
        _material.Maps[1].Texture = _bones.Texture; // the shader's texture1
        foreach (var key in _queueOrder)
        {
            var copies = _queued[key];
            Bind(key.material);
            var mesh = key.gpu.Meshes[key.chunk];
            if (copies.GlModels.Count == 1) DrawMesh(mesh, copies.GlModels[0], copies.BoneRows[0]);
            else DrawInstanced(mesh, CollectionsMarshal.AsSpan(copies.GlModels), copies.BoneRows[0]);
            copies.GlModels.Clear();
            copies.BoneRows.Clear();
            _spareCopies.Push(copies);
        }
        _queued.Clear();
        _queueOrder.Clear();
    }

    /// <summary>
    /// One draw of many copies of a chunk. raylib sends the copies' matrices to the attribute its model matrix's
    /// location names, so for this draw that location is the shader's per-copy matrix instead of its uniform.
    /// </summary>
    private void DrawInstanced(RlMesh mesh, Span<Mat4x4> glModels, int boneRow)
    {
        int modelLocation = _shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = InstanceTransformLocation;
        Raylib.SetShaderValue(_shader, _locInstanced, 1, ShaderUniformDataType.Int);
        if (boneRow >= 0) Skin(boneRow);
        fixed (Mat4x4* models = glModels) Raylib.DrawMeshInstanced(mesh, _material, models, glModels.Length);
        if (boneRow >= 0) Skin(-1);
        Raylib.SetShaderValue(_shader, _locInstanced, 0, ShaderUniformDataType.Int);
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = modelLocation;
        Stats.CountDraw(mesh.TriangleCount * glModels.Length);
        Stats.CountUploads(1); // the copies' matrices
    }

    private void DrawSubMesh(Renderer r, int subMesh)
    {
        var mesh = r.DrawnMesh!;
        var gpu = r is SkinnedMeshRenderer s ? _meshes.GetSkinned(s, mesh) : _meshes.Get(r, mesh);
        int boneRow = r is SkinnedMeshRenderer skinned && gpu.GpuBones > 0 ? _bones.RowOf(skinned, mesh) : -1;
        var glModel = Mat4x4.Transpose(r is SkinnedMeshRenderer ? Mat4x4.Identity : r.Transform.DrawMatrix);
        for (int i = 0; i < gpu.Chunks.Count; i++)
        {
            if (gpu.Chunks[i].SubMesh != subMesh) continue;
            Bind(r.MaterialFor(subMesh));
            DrawMesh(gpu.Meshes[i], glModel, boneRow);
        }
    }

    private Span<Mat4x4> BoneBuffer(int bones)
    {
        if (_boneMatrices.Length < bones) _boneMatrices = new Mat4x4[bones];
        return _boneMatrices.AsSpan(0, bones);
    }

    private void SkinInto(SkinnedMeshRenderer r, Cleave.Engine.Assets.Mesh mesh, GpuMesh gpu)
    {
        int n = mesh.VertexCount;
        if (_skinPositions.Length < n)
        {
            _skinPositions = new Vec3[n];
            _skinNormals = new Vec3[n];
        }
        var matrices = BoneBuffer(r.BoneCount);
        r.BoneMatrices(mesh, matrices, forDrawing: true);
        var positions = _skinPositions.AsSpan(0, n);
        var normals = _skinNormals.AsSpan(0, n);
        Skinning.Skin(mesh, matrices, positions, mesh.Normals.Length == n ? normals : default);
        bool hasNormals = mesh.Normals.Length == n;
        foreach (var c in gpu.Chunks) MeshPacker.Gather(c, positions, hasNormals ? normals : default);
        gpu.UpdateDynamic();
    }

    /// <summary>
    /// Loads the shared material and the per-draw uniforms for the next DrawMesh. All values are
    /// set each time, since those of the previous draw would otherwise remain. A null material
    /// shows as lit magenta with a white texture.
    /// </summary>
    private void Bind(Cleave.Engine.Assets.Material? material)
    {
        var color = material?.Color ?? new Color4f(1f, 0f, 1f);
        _material.Maps[0].Color = ToRl(color);
        _material.Maps[0].Texture = material?.Texture != null ? _textures.Get(material.Texture) : WhiteTexture;
        // These numbers are a contract with the fragment shader: 1 skips lighting, 2 adds
        // emission, and anything else is plainly lit.
        int kind = material == null ? 0 : material.Kind switch { MaterialKind.Unlit => 1, MaterialKind.Emissive => 2, _ => 0 };
        Raylib.SetShaderValue(_shader, _locKind, kind, ShaderUniformDataType.Int);
        var e = material?.EmissionColor ?? Color4f.Black;
        SetVec3(_locEmission, new Vec3(e.r, e.g, e.b));
    }

    /// <summary>What a mesh with its materials' colours baked in (<see cref="GpuMesh.Tints"/>) is drawn with.</summary>
    private static readonly Cleave.Engine.Assets.Material Baked = new("Baked colours", Color4f.White);

    /// <summary>
    /// raylib's built-in white pixel. Multiplying by it leaves the material colour as it is.
    /// </summary>
    private static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private void DrawSky(Camera camera)
    {
        // The horizon's height on screen: a far point straight ahead at eye level.
        var sky = RenderSettings.Sky;
        var fwd = camera.Transform.Forward;
        var flat = new Vec3(fwd.X, 0f, fwd.Z);
        int w = Screen.Width, h = Screen.Height;
        float horizonY; // raylib rows from the top
        // Looking almost straight up or down leaves no forward direction to project. Downwards,
        // the horizon goes one screen above the top, so the bottom colour fills the view; upwards,
        // it goes far enough below for the top colour to fill it.
        if (flat.LengthSquared() < 1e-6f) horizonY = fwd.Y < 0 ? -h : 2 * h;
        else
        {
            // The point lies on a level ray from the eye, so its row does not depend on the 1000
            // units chosen. Screen points count from the bottom, hence h - p.Y.
            var p = camera.WorldToScreenPoint(camera.Transform.Position + Vec3.Normalize(flat) * 1000f);
            horizonY = p.Z > 0 ? h - p.Y : (fwd.Y < 0 ? -h : 2 * h);
        }
        // The clamp keeps the rectangles' coordinates bounded when the projection runs far off
        // screen. With h = 960 and a level camera, hy is 480: the upper gradient covers -480 to
        // 480, the lower one 480 to 960, and neither fill is needed.
        int hy = (int)Math.Clamp(MathF.Round(horizonY), -4f * h, 5f * h);
        // Top colour fades into the horizon over one screen height above it, and into the bottom colour over
        // half a screen below it; beyond that the end colours fill. Parts off screen are clipped.
        if (hy - h > 0) Raylib.DrawRectangle(0, 0, w, hy - h, ToRl(sky.Top));
        Raylib.DrawRectangleGradientV(0, hy - h, w, h, ToRl(sky.Top), ToRl(sky.Horizon));
        Raylib.DrawRectangleGradientV(0, hy, w, h / 2, ToRl(sky.Horizon), ToRl(sky.Bottom));
        if (hy + h / 2 < h) Raylib.DrawRectangle(0, hy + h / 2, w, h - (hy + h / 2), ToRl(sky.Bottom));
    }

    private void DrawShadows(RenderWorld world)
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_softDot.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var r in world.Renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            var shadow = r.GetComponent<ContactShadow>();
            if (shadow == null || !shadow.Enabled) continue;
            var c = r.WorldBounds.center + DrawShift(r);
            float height = MathF.Max(0f, r.WorldBounds.Min.Y - shadow.groundHeight);
            float fade = MathX.Clamp01(1f - height / MathF.Max(shadow.fadeHeight, 1e-3f));
            if (fade <= 0f) continue;
            float radius = shadow.radius * (0.6f + 0.4f * fade);
            var col = new Color4f(0f, 0f, 0f, shadow.opacity * fade).ToBytes();
            Rlgl.Color4ub(col.r, col.g, col.b, col.a);
            float y = shadow.groundHeight + 0.01f;
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - radius, y, c.Z - radius);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - radius, y, c.Z + radius);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + radius, y, c.Z + radius);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + radius, y, c.Z - radius);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        _batch.Flush();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The sprites, trails and particles of one blend. Blended ones keep that order; added ones go soft dot first
    /// (sprites without a picture, particles), then sprites with a picture, then trails.
    /// </summary>
    private void DrawSoft(RenderWorld world, ParticleBlend blend, Vec3 right, Vec3 up, Vec3 camPos)
    {
        bool added = blend == ParticleBlend.Additive;
        DrawBillboards(world, blend, right, up, camPos, pictures: added ? false : null);
        if (added)
        {
            DrawParticles(world, blend, right, up);
            DrawBillboards(world, blend, right, up, camPos, pictures: true);
        }
        foreach (var t in world.Trails)
            if (t.IsActiveAndEnabled && t.blend == blend) DrawTrail(t, camPos);
        if (!added) DrawParticles(world, blend, right, up);
    }

    /// <summary>The sprites of one blend: those with a picture or without one, or (null) all.</summary>
    private void DrawBillboards(RenderWorld world, ParticleBlend blend, Vec3 right, Vec3 up, Vec3 camPos, bool? pictures)
    {
        foreach (var b in world.Billboards)
            if (b.IsActiveAndEnabled && b.blend == blend && (pictures == null || pictures == (b.texture != null))) DrawBillboard(b, right, up, camPos);
    }

    private void DrawParticles(RenderWorld world, ParticleBlend blend, Vec3 right, Vec3 up)
    {
        foreach (var p in world.Particles)
            if (p.IsActiveAndEnabled && p.ParticleCount > 0 && p.blend == blend) DrawParticles(p, right, up);
    }

    private void DrawGlows(RenderWorld world, Vec3 right, Vec3 up)
    {
        BeginBlend(BlendMode.Additive);
        Rlgl.SetTexture(_softDot.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var r in world.Renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            var m = r.SharedMaterial;
            if (m == null || m.Kind != MaterialKind.Emissive) continue;
            var b = r.WorldBounds;
            float size = b.extents.Length() * 2.2f;
            var e = m.EmissionColor;
            Quad(b.center + DrawShift(r), right * size, up * size, new Color4f(e.r, e.g, e.b, 0.45f));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>How far the drawn placement of a renderer lies from its simulated one (interpolated bodies), for what is drawn from its bounds.</summary>
    private static Vec3 DrawShift(Renderer r) => r.Transform.DrawPosition - r.Transform.Position;

    private void DrawBillboard(Billboard b, Vec3 right, Vec3 up, Vec3 camPos)
    {
        BeginBlend(b.blend);
        Rlgl.SetTexture(b.texture != null ? _textures.Get(b.texture).Id : _softDot.Id);
        Rlgl.Begin(DrawMode.Quads);
        var scale = b.Transform.LossyScale;
        var at = b.Transform.DrawPosition;
        var size = new Vec2(b.size.X * scale.X, b.size.Y * scale.Y);
        if (b.minAngularSize > 0f && size.X > 1e-6f) size *= MathF.Max(1f, b.minAngularSize * Vec3.Distance(at, camPos) / size.X);
        Quad(at, right * (size.X * 0.5f), up * (size.Y * 0.5f), b.color);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawParticles(ParticleSystem p, Vec3 right, Vec3 up)
    {
        BeginBlend(p.blend);
        Rlgl.SetTexture(_softDot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < p.ParticleCount; i++)
        {
            var (pos, size, color) = p.GetParticle(i);
            if (p.velocityStretch > 0f && Streak(p.GetParticleVelocity(i), right, up) is { } streak)
            {
                float length = MathF.Max(size, streak.speed * p.velocityStretch);
                Quad(pos - streak.axis * ((length - size) * 0.5f), streak.side * (size * 0.5f), streak.axis * (length * 0.5f), color);
            }
            else Quad(pos, right * (size * 0.5f), up * (size * 0.5f), color);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A velocity's direction on the screen plane, the direction across it, and its speed there; null when it is still.</summary>
    private static (Vec3 axis, Vec3 side, float speed)? Streak(Vec3 velocity, Vec3 right, Vec3 up)
    {
        // Expects right and up to be perpendicular unit vectors. The part of the velocity along
        // the view direction is dropped.
        float vr = Vec3.Dot(velocity, right), vu = Vec3.Dot(velocity, up);
        float speed = MathF.Sqrt(vr * vr + vu * vu);
        if (speed < 1e-4f) return null;
        return ((right * vr + up * vu) / speed, (up * vr - right * vu) / speed, speed);
    }

    private void DrawTrail(TrailRenderer t, Vec3 camPos)
    {
        var pts = t.Points;
        if (pts.Length < 2) return;
        BeginBlend(t.blend);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        float now = Time.TimeSinceStart;
        for (int i = pts.Length - 1; i > 0; i--)
        {
            var (a, ta) = pts[i];
            var (b, tb) = pts[i - 1];
            float agea = MathX.Clamp01((now - ta) / t.time), ageb = MathX.Clamp01((now - tb) / t.time);
            var side = MathX.SafeNormalize(Vec3.Cross(b - a, camPos - a), Vec3.UnitY);
            var sa = side * (MathX.Lerp(t.startWidth, t.endWidth, agea) * 0.5f);
            var sb = side * (MathX.Lerp(t.startWidth, t.endWidth, ageb) * 0.5f);
            var ca = t.colorGradient.Evaluate(agea).ToBytes();
            var cb = t.colorGradient.Evaluate(ageb).ToBytes();
            Vertex(a - sa, ca); Vertex(a + sa, ca); Vertex(b + sb, cb); Vertex(b - sb, cb);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void BeginBlend(ParticleBlend blend) => BeginBlend(blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);

    /// <summary>
    /// Sets the blend mode for what follows. Only a change draws what the batch holds (counted first), so that soft
    /// things of one blend and texture drawn one after another share a draw.
    /// </summary>
    private void BeginBlend(BlendMode mode)
    {
        if (mode == _blend) return;
        _batch.Flush();
        Raylib.BeginBlendMode(mode);
        _blend = mode;
    }

    /// <summary>Draws a chunk; one skinned on the GPU (<paramref name="boneRow"/> 0 or above) over the bones in that row of the bone texture.</summary>
    private void DrawMesh(RlMesh mesh, Mat4x4 glModel, int boneRow)
    {
        if (boneRow >= 0) Skin(boneRow);
        Raylib.DrawMesh(mesh, _material, glModel);
        if (boneRow >= 0) Skin(-1);
        Stats.CountDraw(mesh.TriangleCount);
    }

    /// <summary>Has the shader skin over row <paramref name="boneRow"/> of the bone texture (the first copy's, in an instanced draw), or not skin when it is below 0.</summary>
    private void Skin(int boneRow)
    {
        if (boneRow >= 0) Raylib.SetShaderValue(_shader, _locBoneRow, boneRow, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locSkinned, boneRow >= 0 ? 1 : 0, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Takes half extents, not full sizes. The colour is set once and holds for all four corners.
    /// </summary>
    private static void Quad(Vec3 c, Vec3 halfRight, Vec3 halfUp, Color4f color)
    {
        var b = color.ToBytes();
        Rlgl.Color4ub(b.r, b.g, b.b, b.a);
        // Engine textures sit bottom row first on the GPU, so v = 1 is the picture's top.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - halfRight.X + halfUp.X, c.Y - halfRight.Y + halfUp.Y, c.Z - halfRight.Z + halfUp.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - halfRight.X - halfUp.X, c.Y - halfRight.Y - halfUp.Y, c.Z - halfRight.Z - halfUp.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + halfRight.X - halfUp.X, c.Y + halfRight.Y - halfUp.Y, c.Z + halfRight.Z - halfUp.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + halfRight.X + halfUp.X, c.Y + halfRight.Y + halfUp.Y, c.Z + halfRight.Z + halfUp.Z);
    }

    private static void Vertex(Vec3 p, Color4b c)
    {
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        // Trails use the plain white texture, so one fixed coordinate serves every corner and only
        // the vertex colour shows.
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void SetVec3(int loc, Vec3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);
    private void SetColor(int loc, Color4f c) => SetVec3(loc, new Vec3(c.r, c.g, c.b));

    internal static RlColor ToRl(Color4f c)
    {
        var b = c.ToBytes();
        return new RlColor(b.r, b.g, b.b, b.a);
    }

    /// <summary>A white disc with a soft edge, for particles, glows and shadows.</summary>
    private static Texture2D MakeSoftDot(int size)
    {
        var pixels = new Color4b[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                // Distance from the centre, measured at pixel centres, where 1 is the edge of the
                // inscribed circle; the corners beyond it become fully transparent. The smoothing
                // below turns 0.75 into about 0.84, or alpha 215, and keeps 0 and 1 unchanged.
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathX.Clamp01(1f - d);
                a = a * a * (3f - 2f * a);
                pixels[y * size + x] = new Color4b(255, 255, 255, (byte)(a * 255f));
            }
        Texture2D tex;
        fixed (Color4b* p = pixels)
        {
            // The image only borrows the pinned array during the upload, so it must not be passed
            // to UnloadImage, which would free memory raylib does not own.
            var image = new RlImage { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose()
    {
        _meshes.Clear();
        _textures.Clear();
        _bones.Dispose();
        _overlay.Dispose();
        _batch.Dispose();
        Raylib.UnloadTexture(_softDot);
        Raylib.UnloadShader(_shader);
    }

    /// <summary>Drops objects wholly outside the camera's view cone (a sphere test in camera space).</summary>
    private readonly struct Culler(Camera camera)
    {
        private readonly Mat4x4 _view = camera.WorldToCameraMatrix;
        private readonly float _tanY = MathF.Tan(camera.fieldOfView * 0.5f * MathX.Deg2Rad);
        private readonly float _far = camera.farClipPlane;

        public bool Visible(Bounds b)
        {
            // Camera space here is the engine's own, before the z mirror, so points ahead have
            // positive z.
            var c = Vec3.Transform(b.center, _view);
            float r = b.extents.Length();
            if (c.Z + r < 0f || c.Z - r > _far) return false;
            float tanX = _tanY * Camera.Aspect;
            float z = MathF.Max(c.Z, 0f);
            // A sphere touches a slanted side plane before its centre is within r of it along the
            // axis, so r is scaled by 1 / cos of the half angle. With a 90 degree field of view, z
            // = 10 and r = 1, the vertical limit is 10 + 1.41. Clamping z at 0 keeps the cone from
            // turning negative for centres behind the eye.
            float slackY = r * MathF.Sqrt(1f + _tanY * _tanY), slackX = r * MathF.Sqrt(1f + tanX * tanX);
            return MathF.Abs(c.Y) <= z * _tanY + slackY && MathF.Abs(c.X) <= z * tanX + slackX;
        }
    }
}
