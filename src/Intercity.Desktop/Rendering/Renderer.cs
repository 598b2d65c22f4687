using System.Numerics;
using Intercity.Engine;
using Raylib_cs;
using Camera = Intercity.Engine.Camera;
using EColor = Intercity.Engine.Color;
using ETexture = Intercity.Engine.Texture2D;
using Light = Intercity.Engine.Light;
using Material = Intercity.Engine.Material;
using RenderTexture = Intercity.Engine.RenderTexture;
using RlTexture = Raylib_cs.Texture2D;

namespace Intercity.Desktop.Rendering;

/// <summary>
/// Draws the engine's rendering model with OpenGL through raylib. The world is left-handed
/// (x east, y up, z north); the view matrix mirrors z into OpenGL's right-handed eye space,
/// which also turns outward faces clockwise, so the 3-D passes cull front (counter-clockwise)
/// faces. Everything is drawn relative to the camera: positions are subtracted on the CPU
/// before they reach single-float GPU maths, so nothing shakes 22 km from the origin.
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    private readonly MeshUploader uploader = new();
    private readonly StaticBatches statics = new();
    private readonly DynamicBatches moving = new();
    private float[] staticKeys = new float[64];
    private int[] staticOrder = new int[64];
    private readonly WorldOverlays overlays;
    /// <summary>The world's per-pixel program in its builds (<see cref="WorldPrograms"/>), and the lowest level's.</summary>
    private readonly LitProgram[] litBuilds = new LitProgram[WorldPrograms.Count];
    private readonly LitProgram[] litLow = new LitProgram[2];
    /// <summary>The world's program in use.</summary>
    private LitProgram lit;
    private readonly Shader sky, skyLow;
    private readonly GpuMesh skyMesh = new();
    private readonly RlTexture softDot;
    private readonly Func<RenderTexture, ETexture?> readTarget;
    private readonly List<RenderTexture> targets = new();
    public FontAtlas Fonts { get; }

    /// <summary>A world program and its uniform locations (-1 where it has no such uniform).</summary>
    private sealed class LitProgram
    {
        public readonly Shader shader;
        public readonly int mvp, model, normal, texScale, color, emission, smooth, reflect, unlit, twoSided;
        public readonly int ambSky, ambGround, sunDir, sunColor, fogColor, fogParams, wetness;
        public readonly int spotCount, spotPos, spotDir, spotColor, spotParams;

        public LitProgram(string vertex, string fragment)
        {
            shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (!Raylib.IsShaderValid(shader))
                throw new InvalidOperationException("the world shaders did not compile (OpenGL 3.3 is needed)");
            mvp = Loc(shader, "mvp"); model = Loc(shader, "matModel"); normal = Loc(shader, "matNormal");
            texScale = Loc(shader, "texScale"); color = Loc(shader, "colDiffuse"); emission = Loc(shader, "emission");
            smooth = Loc(shader, "smoothness"); reflect = Loc(shader, "reflectTint"); unlit = Loc(shader, "unlit");
            twoSided = Loc(shader, "twoSided");
            ambSky = Loc(shader, "ambientSky"); ambGround = Loc(shader, "ambientGround"); sunDir = Loc(shader, "sunDir");
            sunColor = Loc(shader, "sunColor"); fogColor = Loc(shader, "fogColor"); fogParams = Loc(shader, "fogParams");
            spotCount = Loc(shader, "spotCount"); spotPos = Loc(shader, "spotPos[0]"); spotDir = Loc(shader, "spotDir[0]");
            spotColor = Loc(shader, "spotColor[0]"); spotParams = Loc(shader, "spotParams[0]");
            wetness = Loc(shader, "wetness");
        }

        /// <summary>The material whose uniforms this program holds, and the light and haze it was last given.</summary>
        public Material? material;
        public int epoch = -1;
    }

    private readonly int sMvp, sTop, sHorizon, sFog, sSunDir, sSunColor;
    private readonly int lMvp, lTop, lHorizon, lFog;

    private int frame;
    private GameWorld? lastWorld;
    private Camera[] order = new Camera[8];
    private readonly Vector4[] planes = new Vector4[6];
    private float[] sortKeys = new float[64];
    private Transparent[] sortItems = new Transparent[64];

    // Per-pass state, so repeated draws of one material set nothing twice: the material whose
    // texture and culling are bound (each program keeps its own uniforms).
    private Material? stateMaterial;
    private uint boundTexture;
    private bool cullingOn;
    private int frontCull;

    /// <summary>Draw calls issued by the last frame's meshes (measured by the benchmark).</summary>
    public int DrawCalls { get; private set; }

    private struct Transparent
    {
        public MeshRenderer? renderer;
        public StaticBatches.Batch? batch;
        public bool inBeam;
    }

    private sealed class TextureHandle
    {
        public uint id;
        public int version = -1, width, height;
    }

    private sealed class TargetHandle
    {
        public RenderTexture2D target;
        /// <summary>Frames the picture was last drawn and last shown (on a mesh, in the interface, read back).</summary>
        public int drawn = int.MinValue / 2, shown = int.MinValue / 2;
        /// <summary>Staggers pictures redrawn every few frames, so they do not all fall on one frame.</summary>
        public int phase;
        public Camera? camera;
    }

    public Renderer(float uiScale)
    {
        for (int i = 0; i < litBuilds.Length; i++)
        {
            var (unlit, rich, wet, inBeam) = WorldPrograms.Parts(i);
            litBuilds[i] = new LitProgram(Shaders.LitVertex, Shaders.LitFragmentWith(inBeam, wet, unlit, rich));
        }
        for (int i = 0; i < litLow.Length; i++) litLow[i] = new LitProgram(Shaders.LowVertex, Shaders.LowFragmentWith(i == 1));
        lit = litBuilds[0];
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        skyLow = Raylib.LoadShaderFromMemory(Shaders.LowSkyVertex, Shaders.LowSkyFragment);
        if (!Raylib.IsShaderValid(sky) || !Raylib.IsShaderValid(skyLow))
            throw new InvalidOperationException("the sky shaders did not compile (OpenGL 3.3 is needed)");
        lMvp = Loc(skyLow, "mvp"); lTop = Loc(skyLow, "skyTop"); lHorizon = Loc(skyLow, "skyHorizon"); lFog = Loc(skyLow, "fogColor");
        sMvp = Loc(sky, "mvp"); sTop = Loc(sky, "skyTop"); sHorizon = Loc(sky, "skyHorizon");
        sFog = Loc(sky, "fogColor"); sSunDir = Loc(sky, "sunDir"); sSunColor = Loc(sky, "sunColor");

        BuildSkyMesh();
        softDot = MakeSoftDot();
        Fonts = new FontAtlas(uiScale);
        overlays = new WorldOverlays(Fonts, softDot);
        readTarget = ReadTarget;
    }

    private static int Loc(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    // ---------------------------------------------------------------- frame

    /// <summary>Draws every enabled camera: those with a target texture first, then by depth.</summary>
    public void Render(GameWorld world, int width, int height, FramePasses passes)
    {
        frame++;
        stepping = passes.Sync ? passes : null;
        DrawCalls = 0;
        var reg = world.Rendering;
        statics.Sync(reg, uploader);
        moving.BeginFrame(frame);

        int n = 0;
        foreach (var c in reg.cameras)
        {
            if (n == order.Length) Array.Resize(ref order, n * 2);
            order[n++] = c;
        }
        // Insertion sort: few cameras, and no allocation.
        for (int i = 1; i < n; i++)
        {
            var c = order[i];
            int j = i - 1;
            while (j >= 0 && Before(c, order[j])) { order[j + 1] = order[j]; j--; }
            order[j + 1] = c;
        }

        MarkShownOnMeshes(reg);
        lastWorld = world;
        EndPass(passes, FramePass.World);
        bool screenCleared = false;
        // The world at a lower resolution, when the level asks for it: drawn into a picture of
        // that size, then stretched over the window before the interface goes on top.
        int screenW = width, screenH = height;
        float scale = Math.Clamp(world.Rendering.settings.worldResolution, 0.25f, 1f);
        bool scaled = scale < 0.999f;
        bool inScaled = false;
        if (scaled)
        {
            width = Math.Max(1, (int)MathF.Round(screenW * scale));
            height = Math.Max(1, (int)MathF.Round(screenH * scale));
        }
        for (int i = 0; i < n; i++)
        {
            var cam = order[i];
            if (cam.targetTexture != null)
            {
                var handle = Target(cam.targetTexture);
                handle.camera = cam;
                if (!Due(handle, cam)) continue;
                DrawTarget(world, cam, handle);
                EndPass(passes, PassOf(cam.targetTexture));
                continue;
            }
            if (scaled && !inScaled)
            {
                Raylib.BeginTextureMode(SceneTarget(width, height));
                inScaled = true;
            }
            if (!screenCleared && cam.clearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing)
            {
                Rlgl.ClearColor(0, 0, 0, 255);
                Rlgl.ClearScreenBuffers();
            }
            screenCleared = true;
            var r = cam.rect;
            int vx = (int)MathF.Round(r.X * width), vy = (int)MathF.Round(r.Y * height);
            int vw = (int)MathF.Round(r.Z * width), vh = (int)MathF.Round(r.W * height);
            if (vw <= 0 || vh <= 0) continue;
            DrawCamera(world, cam, vx, vy, vw, vh, width, height);
        }
        if (inScaled)
        {
            Raylib.EndTextureMode();
            stepping?.StepMark();
            var t = sceneTarget.Texture;
            // An opaque copy: blending would read every pixel of the window back for nothing.
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, screenW, screenH),
                Vector2.Zero, 0f, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            stepping?.Step(WorldStep.Stretch);
        }
        if (!screenCleared)
        {
            Rlgl.ClearColor(20, 24, 31, 255);
            Rlgl.ClearScreenBuffers();
        }
        if (frame % 300 == 0) uploader.Sweep(frame, 600);
        EndPass(passes, FramePass.World);
    }

    /// <summary>The static set the spares were last made up for: a new one means a load.</summary>
    private int spareVersion = -1;

    private RenderTexture2D sceneTarget;
    /// <summary>The passes when they wait for the GL (measuring), and while the screen's camera is drawn.</summary>
    private FramePasses? stepping, steps;

    /// <summary>The picture the world is drawn into at a lower resolution, remade when its size changes.</summary>
    private RenderTexture2D SceneTarget(int w, int h)
    {
        if (sceneTarget.Id != 0 && sceneTarget.Texture.Width == w && sceneTarget.Texture.Height == h) return sceneTarget;
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        sceneTarget = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
        return sceneTarget;
    }

    /// <summary>
    /// A picture is drawn only while something shows it this frame (a mesh, the interface): a
    /// mirror seen from outside is plain glass, and its camera would draw the street again for
    /// nobody. One the player looks at again after a rest is drawn at once, never stale.
    /// </summary>
    private bool Due(TargetHandle h, Camera cam)
    {
        if (h.shown < frame) return false;
        if (h.drawn < frame - 8) return true; // shown again after a rest: never a stale picture
        int every = Math.Max(1, cam.refreshEvery);
        return every == 1 || (frame + h.phase) % every == 0;
    }

    private void DrawTarget(GameWorld world, Camera cam, TargetHandle h)
    {
        var t = cam.targetTexture!;
        Raylib.BeginTextureMode(h.target);
        DrawCamera(world, cam, 0, 0, t.width, t.height, t.width, t.height);
        Raylib.EndTextureMode();
        h.drawn = frame;
    }

    /// <summary>
    /// Marks the pictures shown on meshes, and uploads the mesh of every renderer new since the
    /// last frame: a scene's and a new car's meshes go up in the frame that made them, not in a
    /// steady frame later when they first come into view.
    /// </summary>
    private void MarkShownOnMeshes(RenderRegistry reg)
    {
        var list = reg.renderers;
        int fresh = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.material?.renderTexture is { } rt && r.visible) Target(rt).shown = frame;
            if (r.isStatic || r.mesh is not { } m) continue;
            if (m.backendHandle == null)
            {
                uploader.Get(m, frame);
                fresh++;
            }
            // Every renderer counts, not just every mesh: a car model's wheels are one mesh on
            // every car of that model.
            if (r.material is { } mat && DynamicBatches.Fits(m)
                && !(r.backendHandle is DynamicBatches.Group g && ReferenceEquals(g.material, mat)))
                r.backendHandle = moving.Expect(mat);
        }
        // A frame that took up several meshes at once is building something (a scene, a car)
        // and allocating anyway: the spares for later first sights are made up here.
        if (fresh >= 4 || reg.staticVersion != spareVersion)
        {
            spareVersion = reg.staticVersion;
            uploader.TopUp();
            moving.TopUp();
            moving.MakeRoom();
        }
    }

    private static FramePass PassOf(RenderTexture target)
    {
        var name = target.name;
        if (name == "minimap") return FramePass.Minimap;
        if (name.StartsWith("mirror", StringComparison.Ordinal)) return FramePass.Mirrors;
        return FramePass.Pictures;
    }

    private static bool Before(Camera a, Camera b)
    {
        bool at = a.targetTexture != null, bt = b.targetTexture != null;
        if (at != bt) return at;
        return a.depth < b.depth;
    }

    private void DrawCamera(GameWorld world, Camera cam, int vx, int vy, int vw, int vh, int fullW, int fullH)
    {
        steps = stepping != null && cam.targetTexture == null ? stepping : null;
        steps?.StepMark();
        var settings = world.Rendering.settings;
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        bool partial = vx != 0 || vy != 0 || vw != fullW || vh != fullH;
        Rlgl.Viewport(vx, vy, vw, vh);
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vx, vy, vw, vh);
        }
        Rlgl.EnableDepthMask();
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                Clear(settings.fog ? settings.fogColor : settings.skyHorizon);
                break;
            case CameraClearFlags.SolidColor:
                Clear(cam.backgroundColor);
                break;
            case CameraClearFlags.Depth:
                Gl.Clear(Gl.DepthBufferBit);
                break;
        }

        var camPos = cam.transform.position;
        var camRot = cam.transform.rotation;
        var view = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(camRot)) * Matrix4x4.CreateScale(cam.mirror ? -1f : 1f, 1f, -1f);
        float aspect = vw / (float)vh;
        float near = MathF.Max(0.01f, cam.nearClipPlane);
        float far = MathF.Max(near + 0.1f, cam.farClipPlane);
        var proj = cam.orthographic
            ? Orthographic(cam.orthographicSize * aspect, cam.orthographicSize, near, far)
            : Perspective(cam.fieldOfView, aspect, near, far);
        var viewProj = view * proj;
        ExtractPlanes(viewProj);

        frontCull = cam.mirror ? CullBack : CullFront;
        Rlgl.SetCullFace(frontCull);
        Rlgl.EnableBackfaceCulling();
        cullingOn = true;
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();

        simpleNow = settings.simpleLighting;
        wetNow = !simpleNow && settings.wetness > 0f;
        lit = simpleNow ? litLow[0] : litBuilds[0];
        Rlgl.EnableShader(lit.shader.Id);
        currentCamera = cam;
        currentFar = far;
        SetFrameUniforms(world, settings, camPos);
        for (int i = 0; i < litBuilds.Length; i++) litBuilds[i].material = null;
        litLow[0].material = litLow[1].material = null;
        stateMaterial = null;
        boundTexture = 0;

        steps?.Step(WorldStep.Setup);
        // With a skyline the street takes the front of the depth range and the skyline, with a
        // far plane of its own, the back: the street is drawn first, nearest first, and every
        // pixel it covers is rejected for the skyline and the sky before it is shaded.
        bool backdrop = settings.skyline && !cam.orthographic && cam.DrawsLayer(Camera.BackdropLayer) && HasBackdrop();
        if (backdrop) Gl.DepthRange(0, StreetDepthShare);

        int transparent = DrawOpaque(world.Rendering, cam, camPos, viewProj);
        steps?.Step(WorldStep.Blocks);
        if (backdrop)
        {
            DrawBackdrop(cam, camPos, view, aspect, near, settings);
            ExtractPlanes(viewProj);
            SetFog(settings, cam, far);
        }
        // The sky after the opaque world: it sits at the far plane, so only the pixels nothing
        // else covered pay for it.
        else if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(settings, viewProj, far);
        steps?.Step(WorldStep.Sky);
        if (transparent > 0) DrawTransparent(transparent, camPos, viewProj);
        steps?.Step(WorldStep.Glass);
        Rlgl.DisableShader();

        // Overlays through raylib's batch, with this camera's matrices.
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        var info = new WorldOverlays.ViewInfo
        {
            camera = cam, position = camPos, settings = settings,
            right = cam.transform.right, up = cam.transform.up, forward = cam.transform.forward,
        };
        var reg = world.Rendering;
        overlays.DrawLines(reg.lines, info);
        overlays.DrawParticles(reg.particles, info);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        overlays.DrawTexts(reg.texts, info);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
        overlays.DrawGlows(reg.lights, info);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        steps?.Step(WorldStep.Overlays);

        // Back to raylib's 2-D state for whatever is drawn next.
        if (backdrop) Gl.DepthRange(0, 1);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        if (partial) Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, fullW, fullH);
    }

    private static void Clear(EColor c)
    {
        Rlgl.ClearColor(c.R8, c.G8, c.B8, 255);
        Rlgl.ClearScreenBuffers();
    }

    // ---------------------------------------------------------------- meshes

    private int DrawOpaque(RenderRegistry reg, Camera cam, Vector3 camPos, in Matrix4x4 viewProj)
    {
        int transparent = 0;

        // Moving things first: they are usually the nearest (the bus, traffic), so what they
        // hide is rejected by the depth test before it is shaded.
        var list = reg.renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.isStatic || !r.visible || r.mesh == null || r.material == null) continue;
            int layer = r.gameObject.layer;
            if (!cam.DrawsLayer(layer)) continue;
            var g = uploader.Get(r.mesh, frame);
            if (g.IsEmpty) continue;
            var m = r.transform.drawMatrix;
            m.M41 -= camPos.X; m.M42 -= camPos.Y; m.M43 -= camPos.Z;
            WorldBox(g, m, out var centre, out var extent);
            if (!InView(cam, layer, centre, extent)) continue;
            bool beam = InBeam(centre, extent);
            if (r.material.blend != Intercity.Engine.BlendMode.Opaque)
            {
                AddTransparent(ref transparent, new Transparent { renderer = r, inBeam = beam }, centre.LengthSquared());
                continue;
            }
            if (DynamicBatches.Fits(r.mesh)) moving.Add(r, r.material, m, beam);
            else Draw(g, r.material, m, NormalMatrix(m), viewProj, beam);
        }
        DrawMoving(viewProj);
        steps?.Step(WorldStep.Moving);

        // Static batches, nearest first.
        var batches = statics.batches;
        if (staticKeys.Length < batches.Count)
        {
            staticKeys = new float[batches.Count * 2];
            staticOrder = new int[batches.Count * 2];
        }
        int visible = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!cam.DrawsLayer(b.layer) || b.layer == Camera.BackdropLayer) continue;
            var rel = b.origin - camPos;
            var centre = rel + (b.min + b.max) * 0.5f;
            var extent = (b.max - b.min) * 0.5f;
            if (!InView(cam, b.layer, centre, extent)) continue;
            if (b.material.blend != Intercity.Engine.BlendMode.Opaque)
            {
                AddTransparent(ref transparent, new Transparent { batch = b, inBeam = InBeam(centre, extent) }, centre.LengthSquared());
                continue;
            }
            // Distance to the box, not its centre: the ground under the camera comes first.
            var outside = Vector3.Max(Vector3.Abs(centre) - extent, Vector3.Zero);
            staticKeys[visible] = outside.LengthSquared();
            staticOrder[visible] = i;
            visible++;
        }
        DrawNearestFirst(batches, visible, camPos, viewProj);

        return transparent;
    }

    /// <summary>The small moving meshes collected this pass, one draw per material.</summary>
    private void DrawMoving(in Matrix4x4 viewProj)
    {
        var groups = moving.active;
        for (int gi = 0; gi < groups.Count; gi++)
        {
            var g = groups[gi];
            var members = g.members;
            if (members.Count == 1)
            {
                var only = members[0];
                Draw(uploader.Get(only.renderer.mesh!, frame), g.material, only.model, NormalMatrix(only.model), viewProj, only.inBeam);
                continue;
            }
            int start = 0;
            while (start < members.Count)
            {
                int end = start, verts = 0;
                bool beam = false;
                while (end < members.Count && verts + members[end].renderer.mesh!.vertices.Length <= MeshUploader.MaxVertices)
                {
                    beam |= members[end].inBeam;
                    verts += members[end++].renderer.mesh!.vertices.Length;
                }
                if (end == start) { beam = members[end].inBeam; end++; } // cannot happen: members are small
                var (vao, count) = moving.Build(g, start, end);
                Use(g.material, beam);
                Rlgl.SetUniformMatrix(lit.mvp, Matrix4x4.Transpose(viewProj));
                Rlgl.SetUniformMatrix(lit.model, Matrix4x4.Identity);
                Rlgl.SetUniformMatrix(lit.normal, Matrix4x4.Identity);
                Rlgl.EnableVertexArray(vao);
                Rlgl.DrawVertexArrayElements(0, count, null);
                Rlgl.DisableVertexArray();
                Submitted(count);
                start = end;
            }
        }
        moving.Clear();
    }

    private void AddTransparent(ref int count, Transparent item, float distSq)
    {
        if (count == sortItems.Length)
        {
            Array.Resize(ref sortItems, count * 2);
            Array.Resize(ref sortKeys, count * 2);
        }
        sortItems[count] = item;
        sortKeys[count] = -distSq; // farthest first
        count++;
    }

    private void DrawTransparent(int count, Vector3 camPos, in Matrix4x4 viewProj)
    {
        Array.Sort(sortKeys, sortItems, 0, count);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        var mode = Intercity.Engine.BlendMode.Transparent;
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableShader(lit.shader.Id);
        for (int i = 0; i < count; i++)
        {
            var it = sortItems[i];
            var mat = it.batch != null ? it.batch.material : it.renderer!.material!;
            if (mat.blend != mode)
            {
                mode = mat.blend;
                Rlgl.SetBlendMode(mode == Intercity.Engine.BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                Rlgl.EnableShader(lit.shader.Id);
            }
            if (it.batch != null)
                Draw(it.batch.mesh, mat, Matrix4x4.CreateTranslation(it.batch.origin - camPos), Matrix4x4.Identity, viewProj, it.inBeam);
            else
            {
                var r = it.renderer!;
                var g = uploader.Get(r.mesh!, frame);
                var m = r.transform.drawMatrix;
                m.M41 -= camPos.X; m.M42 -= camPos.Y; m.M43 -= camPos.Z;
                Draw(g, mat, m, NormalMatrix(m), viewProj, it.inBeam);
            }
            sortItems[i] = default;
        }
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
    }

    /// <summary>The static batches picked into <see cref="staticOrder"/> with their distances, drawn nearest first.</summary>
    private void DrawNearestFirst(List<StaticBatches.Batch> batches, int visible, Vector3 camPos, in Matrix4x4 viewProj)
    {
        Array.Sort(staticKeys, staticOrder, 0, visible);
        for (int k = 0; k < visible; k++)
        {
            var b = batches[staticOrder[k]];
            var rel = b.origin - camPos;
            Draw(b.mesh, b.material, Matrix4x4.CreateTranslation(rel), Matrix4x4.Identity, viewProj,
                InBeam(rel + (b.min + b.max) * 0.5f, (b.max - b.min) * 0.5f));
        }
    }

    private void Draw(GpuMesh g, Material mat, in Matrix4x4 model, in Matrix4x4 normal, in Matrix4x4 viewProj, bool inBeam)
    {
        Use(mat, inBeam);
        Rlgl.SetUniformMatrix(lit.mvp, Matrix4x4.Transpose(model * viewProj));
        Rlgl.SetUniformMatrix(lit.model, Matrix4x4.Transpose(model));
        Rlgl.SetUniformMatrix(lit.normal, Matrix4x4.Transpose(normal));
        for (int p = 0; p < g.parts.Count; p++)
        {
            var part = g.parts[p];
            Rlgl.EnableVertexArray(part.vao);
            Rlgl.DrawVertexArrayElements(0, part.indexCount, null);
            Submitted(part.indexCount);
        }
        Rlgl.DisableVertexArray();
    }

    private int trianglesSinceFlush;
    private int passCalls, passTriangles;

    /// <summary>Charges the time and the work since the last pass edge to <paramref name="pass"/>.</summary>
    private void EndPass(FramePasses passes, FramePass pass)
    {
        passes.Work(pass, passCalls, passTriangles);
        passCalls = passTriangles = 0;
        passes.Charge(pass);
    }
    private const int FlushEvery = 8000;

    /// <summary>
    /// Software GL rasterises what was submitted only when it is flushed: handing it over every
    /// few thousand triangles lets its threads draw while this thread submits the rest.
    /// </summary>
    private void Submitted(int indexCount)
    {
        DrawCalls++;
        passCalls++;
        passTriangles += indexCount / 3;
        trianglesSinceFlush += indexCount / 3;
        if (trianglesSinceFlush < FlushEvery) return;
        trianglesSinceFlush = 0;
        Gl.Flush();
    }

    /// <summary>
    /// Makes the program this material needs here current, with the frame's light and haze and
    /// the material's uniforms, texture and culling, setting only what changed.
    /// </summary>
    private void Use(Material mat, bool inBeam)
    {
        uint tex = TextureOf(mat, out var scale);
        bool textured = tex != Rlgl.GetTextureIdDefault();
        var tint = mat.reflection;
        bool rich = textured || tint.r + tint.g + tint.b >= 0.001f;
        var p = simpleNow ? litLow[textured ? 1 : 0] : litBuilds[WorldPrograms.Variant(mat.unlit, rich, wetNow, inBeam)];
        if (!ReferenceEquals(p, lit))
        {
            lit = p;
            Rlgl.EnableShader(p.shader.Id);
        }
        if (p.epoch != frameEpoch) ApplyFrame(p);
        if (!ReferenceEquals(mat, p.material))
        {
            p.material = mat;
            var c = mat.color;
            var col = new Vector4(c.r, c.g, c.b, c.a);
            Rlgl.SetUniform(p.color, &col, (int)ShaderUniformDataType.Vec4, 1);
            var e = mat.emission * mat.emissionIntensity;
            var em = mat.IsEmissive ? new Vector3(e.r, e.g, e.b) : Vector3.Zero;
            Rlgl.SetUniform(p.emission, &em, (int)ShaderUniformDataType.Vec3, 1);
            float smooth = Math.Clamp(mat.smoothness, 0f, 1f);
            Rlgl.SetUniform(p.smooth, &smooth, (int)ShaderUniformDataType.Float, 1);
            var rt = new Vector3(mat.reflection.r, mat.reflection.g, mat.reflection.b);
            Rlgl.SetUniform(p.reflect, &rt, (int)ShaderUniformDataType.Vec3, 1);
            int unlit = mat.unlit ? 1 : 0;
            Rlgl.SetUniform(p.unlit, &unlit, (int)ShaderUniformDataType.Int, 1);
            int two = mat.doubleSided ? 1 : 0;
            Rlgl.SetUniform(p.twoSided, &two, (int)ShaderUniformDataType.Int, 1);
            Rlgl.SetUniform(p.texScale, &scale, (int)ShaderUniformDataType.Vec2, 1);
        }
        if (ReferenceEquals(mat, stateMaterial)) return;
        stateMaterial = mat;
        if (tex != boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex);
            boundTexture = tex;
        }
        bool wantCull = !mat.doubleSided;
        if (wantCull != cullingOn)
        {
            if (wantCull) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
            cullingOn = wantCull;
        }
    }

    private uint TextureOf(Material mat, out Vector2 scale)
    {
        scale = mat.textureScale;
        if (mat.renderTexture != null)
        {
            scale.Y = -scale.Y; // render targets are stored bottom row first
            return Target(mat.renderTexture).target.Texture.Id;
        }
        return mat.mainTexture != null ? TextureId(mat.mainTexture) : Rlgl.GetTextureIdDefault();
    }

    /// <summary>Works out the camera's light for the frame; each program is given it when next used.</summary>
    private void SetFrameUniforms(GameWorld world, RenderSettings s, Vector3 camPos)
    {
        var amb = new Vector3(s.ambientLight.r, s.ambientLight.g, s.ambientLight.b);
        ambSky = amb;
        ambGround = amb * new Vector3(0.58f, 0.55f, 0.5f);
        wetness = Math.Clamp(s.wetness, 0f, 1f);

        var sun = Sun(world.Rendering);
        sunDir = new Vector3(0, 1, 0);
        sunColor = Vector3.Zero;
        if (sun != null)
        {
            sunDir = -sun.transform.forward;
            sunColor = new Vector3(sun.color.r, sun.color.g, sun.color.b) * MathF.Max(0f, sun.intensity);
        }

        SetFog(s, currentCamera, currentFar);

        // The two spot lights (headlight beams) nearest the camera.
        Light? a = null, b = null;
        float da = float.MaxValue, db = float.MaxValue;
        var lights = world.Rendering.lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type != LightType.Spot || l.intensity <= 0f || l.range <= 0f) continue;
            float d = Vector3.DistanceSquared(l.transform.position, camPos);
            if (d < da) { b = a; db = da; a = l; da = d; }
            else if (d < db) { b = l; db = d; }
        }
        spotCount = 0;
        for (int k = 0; k < 2; k++)
        {
            var l = k == 0 ? a : b;
            if (l == null) continue;
            var pos = l.transform.drawPosition - camPos;
            spotPos[spotCount] = pos;
            spotDir[spotCount] = Vector3.Transform(Vector3.UnitZ, l.transform.drawRotation);
            spotColor[spotCount] = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            float outer = MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
            float inner = MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.35f * MathUtil.Deg2Rad);
            spotParams[spotCount] = new Vector3(outer, 1f / MathF.Max(0.001f, inner - outer), 1f / l.range);
            beams[spotCount] = new Vector4(pos, l.range);
            spotCount++;
        }
        frameEpoch++;
    }

    /// <summary>Whether a box relative to the camera lies within reach of one of this frame's beams.</summary>
    private bool InBeam(Vector3 centre, Vector3 extent)
        => spotCount > 0 && WorldPrograms.InBeam(beams.AsSpan(0, spotCount), centre, extent);

    /// <summary>Gives a program the camera's light and haze as they stand now.</summary>
    private void ApplyFrame(LitProgram p)
    {
        p.epoch = frameEpoch;
        var v = ambSky;
        Rlgl.SetUniform(p.ambSky, &v, (int)ShaderUniformDataType.Vec3, 1);
        v = ambGround;
        Rlgl.SetUniform(p.ambGround, &v, (int)ShaderUniformDataType.Vec3, 1);
        float wet = wetness;
        Rlgl.SetUniform(p.wetness, &wet, (int)ShaderUniformDataType.Float, 1);
        v = sunDir;
        Rlgl.SetUniform(p.sunDir, &v, (int)ShaderUniformDataType.Vec3, 1);
        v = sunColor;
        Rlgl.SetUniform(p.sunColor, &v, (int)ShaderUniformDataType.Vec3, 1);
        v = fogColor;
        Rlgl.SetUniform(p.fogColor, &v, (int)ShaderUniformDataType.Vec3, 1);
        v = fogParams;
        Rlgl.SetUniform(p.fogParams, &v, (int)ShaderUniformDataType.Vec3, 1);
        int count = spotCount;
        Rlgl.SetUniform(p.spotCount, &count, (int)ShaderUniformDataType.Int, 1);
        if (count == 0) return;
        fixed (Vector3* pos = spotPos, dir = spotDir, col = spotColor, par = spotParams)
        {
            Rlgl.SetUniform(p.spotPos, pos, (int)ShaderUniformDataType.Vec3, count);
            Rlgl.SetUniform(p.spotDir, dir, (int)ShaderUniformDataType.Vec3, count);
            Rlgl.SetUniform(p.spotColor, col, (int)ShaderUniformDataType.Vec3, count);
            Rlgl.SetUniform(p.spotParams, par, (int)ShaderUniformDataType.Vec3, count);
        }
    }

    // The camera's light and haze, handed to each program as it is used (see frameEpoch).
    private Vector3 ambSky, ambGround, sunDir, sunColor, fogColor, fogParams;
    private float wetness;
    private int spotCount, frameEpoch;
    private readonly Vector3[] spotPos = new Vector3[2], spotDir = new Vector3[2], spotColor = new Vector3[2], spotParams = new Vector3[2];
    private readonly Vector4[] beams = new Vector4[2];
    private bool simpleNow, wetNow;

    private Camera? currentCamera;
    private float currentFar = 1000f;

    /// <summary>Distance haze without weather fog: where it would be whole.</summary>
    public const float ClearHazeEnd = 2600f;

    /// <summary>
    /// Fog for a perspective camera: it starts by half the far clip, so the edge of the near
    /// world and the skyline behind it meet in the same haze; without weather fog (the lowest
    /// graphics level, or a scene without fog) a thin haze stands in. The far layer is hazed with
    /// the same numbers, so the two join without a seam. A map seen from above keeps the
    /// weather's own distances.
    /// </summary>
    private void SetFog(RenderSettings s, Camera? cam, float far)
    {
        float start = s.fogStartDistance, end = s.fogEndDistance;
        bool on = s.fog;
        var colour = s.fog ? s.fogColor : s.skyHorizon;
        if (cam != null && !cam.orthographic)
        {
            if (!on) { start = far * 0.5f; end = ClearHazeEnd; }
            else start = MathF.Min(start, far * 0.5f);
            if (!s.skyline)
            {
                // Nothing stands behind the far clip: the haze is whole there.
                end = MathF.Min(end, far);
                start = MathF.Min(start, end * 0.55f);
            }
            on = true;
        }
        fogColor = new Vector3(colour.r, colour.g, colour.b);
        fogParams = new Vector3(start, 1f / MathF.Max(0.01f, end - start), on ? 1f : 0f);
        frameEpoch++;
    }

    /// <summary>Whether the static batches hold any of the far layer (looked up once a frame).</summary>
    private bool HasBackdrop()
    {
        if (backdropFrame == frame) return backdropPresent;
        backdropFrame = frame;
        backdropPresent = false;
        var batches = statics.batches;
        for (int i = 0; i < batches.Count; i++)
            if (batches[i].layer == Camera.BackdropLayer) { backdropPresent = true; break; }
        return backdropPresent;
    }

    private int backdropFrame = -1;
    private bool backdropPresent;

    /// <summary>
    /// The part of the depth range the street in front of a skyline keeps; the skyline has the
    /// rest, enough that its lit windows stay clear of their walls at the haze's end.
    /// </summary>
    public const double StreetDepthShare = 0.75;

    /// <summary>
    /// The far layer with a far plane of its own, starting just inside the camera's far clip
    /// (nearer, the world itself covers it), in the back of the depth range behind the street
    /// already drawn, nearest cell first; then the sky where nothing covered it.
    /// </summary>
    private void DrawBackdrop(Camera cam, Vector3 camPos, in Matrix4x4 view, float aspect, float near, RenderSettings s)
    {
        float from = MathF.Max(near, cam.farClipPlane * 0.9f);
        float far = MathF.Max(from + 1f, cam.backdropDistance);
        var proj = Perspective(cam.fieldOfView, aspect, from, far);
        var viewProj = view * proj;
        ExtractPlanes(viewProj);
        SetFog(s, cam, cam.farClipPlane);
        Gl.DepthRange(StreetDepthShare, 1);
        var batches = statics.batches;
        int visible = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.layer != Camera.BackdropLayer || b.material.blend != Intercity.Engine.BlendMode.Opaque) continue;
            var rel = b.origin - camPos;
            var centre = rel + (b.min + b.max) * 0.5f;
            var extent = (b.max - b.min) * 0.5f;
            if (!InFrustum(centre, extent)) continue;
            staticKeys[visible] = Vector3.Max(Vector3.Abs(centre) - extent, Vector3.Zero).LengthSquared();
            staticOrder[visible] = i;
            visible++;
        }
        DrawNearestFirst(batches, visible, camPos, viewProj);
        steps?.Step(WorldStep.Skyline);
        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(s, viewProj, far);
        Gl.DepthRange(0, StreetDepthShare);
    }

    private static Light? Sun(RenderRegistry reg)
    {
        var s = reg.settings.sun;
        if (s != null && s.isActiveAndEnabled) return s;
        foreach (var l in reg.lights)
            if (l.type == LightType.Directional) return l;
        return null;
    }

    private void DrawSky(RenderSettings s, in Matrix4x4 viewProj, float far)
    {
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var mvp = Matrix4x4.CreateScale(far * 0.5f) * viewProj;
        if (s.simpleLighting)
        {
            Rlgl.EnableShader(skyLow.Id);
            Rlgl.SetUniformMatrix(lMvp, Matrix4x4.Transpose(mvp));
            SetColor(lTop, s.skyTop);
            SetColor(lHorizon, s.skyHorizon);
            SetColor(lFog, s.fog ? s.fogColor : s.skyHorizon);
            DrawSkyDome();
            return;
        }
        Rlgl.EnableShader(sky.Id);
        Rlgl.SetUniformMatrix(sMvp, Matrix4x4.Transpose(mvp));
        SetColor(sTop, s.skyTop);
        SetColor(sHorizon, s.skyHorizon);
        SetColor(sFog, s.fog ? s.fogColor : s.skyHorizon);
        var sun = s.sun;
        var toSun = sun != null ? -sun.transform.forward : Vector3.UnitY;
        var sunColor = sun != null ? new Vector3(sun.color.r, sun.color.g, sun.color.b) * MathF.Max(0f, sun.intensity) : Vector3.Zero;
        Rlgl.SetUniform(sSunDir, &toSun, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(sSunColor, &sunColor, (int)ShaderUniformDataType.Vec3, 1);
        DrawSkyDome();
    }

    private void DrawSkyDome()
    {
        foreach (var part in skyMesh.parts)
        {
            Rlgl.EnableVertexArray(part.vao);
            Rlgl.DrawVertexArrayElements(0, part.indexCount, null);
        }
        Rlgl.DisableVertexArray();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        cullingOn = true;
        stateMaterial = null;
        Rlgl.EnableShader(lit.shader.Id);
    }

    private static void SetColor(int loc, EColor c)
    {
        var v = new Vector3(c.r, c.g, c.b);
        Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    // ---------------------------------------------------------------- culling

    /// <summary>Frustum planes of a camera-relative view-projection (row vectors: clip = p × M).</summary>
    private void ExtractPlanes(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
    }

    /// <summary>In the frustum and within the layer's cull distance (a box relative to the camera).</summary>
    private bool InView(Camera cam, int layer, Vector3 centre, Vector3 extent)
    {
        var limits = cam.layerCullDistances;
        if ((uint)layer < (uint)limits.Length && limits[layer] > 0f)
        {
            // Distance to the nearest point of the box: a merged block is seen from its edge,
            // not hidden because its middle is far away.
            var gap = Vector3.Max(Vector3.Abs(centre) - extent, Vector3.Zero);
            if (gap.LengthSquared() > limits[layer] * limits[layer]) return false;
        }
        return InFrustum(centre, extent);
    }

    private bool InFrustum(Vector3 centre, Vector3 extent)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float d = p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W;
            float r = MathF.Abs(p.X) * extent.X + MathF.Abs(p.Y) * extent.Y + MathF.Abs(p.Z) * extent.Z;
            if (d + r < 0f) return false;
        }
        return true;
    }

    private static void WorldBox(GpuMesh g, in Matrix4x4 m, out Vector3 centre, out Vector3 extent)
    {
        var c = (g.boundsMin + g.boundsMax) * 0.5f;
        var e = (g.boundsMax - g.boundsMin) * 0.5f;
        centre = Vector3.Transform(c, m);
        extent = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
    }

    private static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        var rs = m;
        rs.Translation = Vector3.Zero;
        return Matrix4x4.Invert(rs, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
    }

    // ---------------------------------------------------------------- projections

    /// <summary>OpenGL's perspective (depth −1..1) for row vectors.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
        => new(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);

    // ---------------------------------------------------------------- textures and targets

    /// <summary>The GPU copy of a picture, uploaded again when its pixels changed.</summary>
    public uint TextureId(ETexture t)
    {
        if (t.backendHandle is not TextureHandle h)
        {
            h = new TextureHandle();
            t.backendHandle = h;
        }
        if (h.version == t.version && h.id != 0) return h.id;
        fixed (byte* p = t.pixels)
        {
            if (h.id != 0 && h.width == t.width && h.height == t.height)
                Rlgl.UpdateTexture(h.id, 0, 0, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, p);
            else
            {
                if (h.id != 0) Rlgl.UnloadTexture(h.id);
                h.id = Rlgl.LoadTexture(p, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
                h.width = t.width;
                h.height = t.height;
            }
        }
        var tex = new RlTexture { Id = h.id, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        h.version = t.version;
        return h.id;
    }

    /// <summary>The texture a camera draws into (created on first use).</summary>
    public uint TargetTexture(RenderTexture rt) => Target(rt).target.Texture.Id;

    /// <summary>The interface will show this picture in the frame about to be drawn.</summary>
    public void ShowsNextFrame(RenderTexture rt) => Target(rt).shown = frame + 1;

    private TargetHandle Target(RenderTexture rt)
    {
        if (rt.backendHandle is TargetHandle h) return h;
        h = new TargetHandle { target = Raylib.LoadRenderTexture(rt.width, rt.height), phase = targets.Count };
        Raylib.SetTextureFilter(h.target.Texture, TextureFilter.Bilinear);
        rt.backendHandle = h;
        rt.readback = readTarget;
        targets.Add(rt);
        return h;
    }

    /// <summary>The last picture drawn into a render target, rows from the top.</summary>
    private ETexture? ReadTarget(RenderTexture rt)
    {
        if (rt.backendHandle is not TargetHandle h) return null;
        h.shown = frame;
        // A picture nobody looked at was not drawn: draw it now for the one who asks.
        if (h.drawn < frame && h.camera is { isActiveAndEnabled: true } cam && lastWorld != null) DrawTarget(lastWorld, cam, h);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromTexture(h.target.Texture);
        try
        {
            if (img.Data == null || img.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            var tex = new ETexture(img.Width, img.Height) { name = rt.name };
            var src = (byte*)img.Data;
            int row = img.Width * 4;
            for (int y = 0; y < img.Height; y++)
                new ReadOnlySpan<byte>(src + (img.Height - 1 - y) * row, row).CopyTo(tex.pixels.AsSpan(y * row, row));
            tex.Apply();
            return tex;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>The frame drawn so far on screen, rows from the top (call before it is shown).</summary>
    public static (byte[] rgba, int width, int height) ReadScreen(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        byte* p = Rlgl.ReadScreenPixels(width, height); // raylib flips it to rows from the top
        try
        {
            var rgba = new byte[width * height * 4];
            new ReadOnlySpan<byte>(p, rgba.Length).CopyTo(rgba);
            return (rgba, width, height);
        }
        finally { Raylib.MemFree(p); }
    }

    // ---------------------------------------------------------------- built-in shapes

    private void BuildSkyMesh()
    {
        const int rings = 16, segments = 32;
        var pos = new List<Vector3>();
        var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings - MathF.PI / 2f;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                pos.Add(new Vector3(MathF.Cos(phi) * MathF.Cos(th), MathF.Sin(phi), MathF.Cos(phi) * MathF.Sin(th)));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                tris.Add(a); tris.Add(b); tris.Add(a + 1);
                tris.Add(a + 1); tris.Add(b); tris.Add(b + 1);
            }
        uploader.Upload(skyMesh, pos.ToArray(), Array.Empty<Vector3>(), Array.Empty<Vector2>(), Array.Empty<EColor>(), tris.ToArray());
    }

    /// <summary>A round soft spot: particles and lamp glows.</summary>
    private static RlTexture MakeSoftDot()
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3f - 2f * a);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        uint id;
        fixed (byte* p = px) id = Rlgl.LoadTexture(p, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new RlTexture { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        statics.Dispose();
        moving.Dispose();
        uploader.Dispose();
        MeshUploader.Free(skyMesh);
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        foreach (var rt in targets)
        {
            if (rt.backendHandle is TargetHandle h) Raylib.UnloadRenderTexture(h.target);
            rt.backendHandle = null;
            rt.readback = null;
        }
        targets.Clear();
        Raylib.UnloadTexture(softDot);
        Fonts.Dispose();
        foreach (var p in litBuilds) Raylib.UnloadShader(p.shader);
        foreach (var p in litLow) Raylib.UnloadShader(p.shader);
        Raylib.UnloadShader(skyLow);
        Raylib.UnloadShader(sky);
    }
}
