using System.Numerics;

namespace Intercity.Engine;

/// <summary>Draws a mesh with a material at the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material? material;
    /// <summary>Never moves: the renderer may merge it with its neighbours per material.</summary>
    public bool isStatic;
    public bool visible = true;
    /// <summary>Kept by the drawing back end for this renderer.</summary>
    public object? backendHandle;

    public override void OnEnable()
    {
        world.Rendering.renderers.Add(this);
        if (isStatic) world.Rendering.staticVersion++;
    }

    public override void OnDisable()
    {
        world.Rendering.renderers.Remove(this);
        if (isStatic) world.Rendering.staticVersion++;
    }
}

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view of the world. Cameras draw in depth order; a camera with a target texture draws into it.
/// A layer outside the culling mask is not drawn; a layer with a cull distance above 0 is not
/// drawn beyond it.
/// </summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    public int cullingMask = -1;
    public float[] layerCullDistances = new float[32];
    public RenderTexture? targetTexture;
    /// <summary>Viewport in normalised screen units (x, y, width, height), origin bottom left.</summary>
    public Vector4 rect = new(0, 0, 1, 1);
    public bool orthographic;
    public float orthographicSize = 5f;
    /// <summary>Mirrors draw the picture flipped left to right.</summary>
    public bool mirror;
    /// <summary>
    /// A camera drawing into a picture redraws it every this many frames (1: every frame). A small
    /// picture that changes slowly (a map, a mirror) looks the same at half the rate for half the cost.
    /// </summary>
    public int refreshEvery = 1;

    /// <summary>
    /// The far skyline: a perspective camera draws the static renderers of this layer behind
    /// everything else, from its far clip out to <see cref="backdropDistance"/>, so that a street
    /// ends in distant roofs and towers instead of empty sky.
    /// </summary>
    public const int BackdropLayer = 25;
    public float backdropDistance = 9000f;

    public override void OnEnable() => world.Rendering.cameras.Add(this);
    public override void OnDisable() => world.Rendering.cameras.Remove(this);

    /// <summary>The enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in GameWorld.Current.Rendering.cameras)
                if (c.gameObject.tag == "MainCamera" && c.targetTexture == null) return c;
            return null;
        }
    }

    public bool DrawsLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>Aspect of the screen or target (width / height).</summary>
    public float aspect => targetTexture != null ? targetTexture.width / (float)targetTexture.height
        : UISystem.ReferenceWidth / UISystem.ReferenceHeight;

    /// <summary>
    /// Screen point in reference pixels (origin bottom left, as touches are) and the depth in
    /// front of the camera; depth below 0 is behind.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = transform.InverseTransformPoint(world);
        float w = UISystem.ReferenceWidth * rect.Z, h = UISystem.ReferenceHeight * rect.W;
        if (orthographic)
            return new Vector3(w * 0.5f + local.X / (orthographicSize * aspect) * w * 0.5f,
                               h * 0.5f + local.Y / orthographicSize * h * 0.5f, local.Z);
        float f = 1f / MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);
        float z = MathF.Abs(local.Z) < 1e-5f ? 1e-5f : local.Z;
        float sx = local.X / z * f / aspect, sy = local.Y / z * f;
        return new Vector3(w * 0.5f * (1 + sx), h * 0.5f * (1 + sy), local.Z);
    }

    /// <summary>A ray from the camera through a screen point (reference pixels, bottom-left origin).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        float w = UISystem.ReferenceWidth * rect.Z, h = UISystem.ReferenceHeight * rect.W;
        float f = MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);
        float x = (screen.X / w * 2 - 1) * f * aspect, y = (screen.Y / h * 2 - 1) * f;
        var dir = Vector3.Normalize(transform.TransformDirection(new Vector3(x, y, 1)));
        return (transform.position, dir);
    }
}

public enum LightType { Directional, Spot, Point }

/// <summary>The sun (directional) or a headlight beam (spot). Point lights are glow only.</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 30f;
    public float spotAngle = 45f;
    public bool shadows;

    public override void OnEnable() => world.Rendering.lights.Add(this);
    public override void OnDisable() => world.Rendering.lights.Remove(this);
}

/// <summary>A polyline in 3-D (the minimap route, skid marks, wires).</summary>
public sealed class LineRenderer : Component
{
    public List<Vector3> positions = new();
    public float width = 1f;
    public Color color = Color.white;
    public bool useWorldSpace = true;
    public bool loop;
    /// <summary>Lines lie flat, facing up (a route on the minimap), rather than facing the camera.</summary>
    public bool flat = true;
    public int version;

    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        positions.Clear();
        positions.AddRange(points);
        version++;
    }

    public override void OnEnable() => world.Rendering.lines.Add(this);
    public override void OnDisable() => world.Rendering.lines.Remove(this);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A coloured run of a text mesh.</summary>
public readonly record struct ColorSpan(int start, int length, Color color);

/// <summary>Text drawn in the world (side lettering, plates, station signs).</summary>
public sealed class TextMesh : Component
{
    private string value = "";
    public Color color = Color.white;
    /// <summary>Height of one line in metres.</summary>
    public float characterSize = 0.5f;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public readonly List<ColorSpan> spans = new();
    public int version { get; private set; }
    public bool doubleSided;

    public string text
    {
        get => value;
        set
        {
            var v = value ?? "";
            if (v == this.value) return;
            this.value = v;
            version++;
        }
    }

    public void SetSpans(IEnumerable<ColorSpan> s)
    {
        spans.Clear();
        spans.AddRange(s);
        version++;
    }

    /// <summary>Colour of character i: its span's, else the text colour.</summary>
    public Color ColorAt(int i)
    {
        foreach (var s in spans)
            if (i >= s.start && i < s.start + s.length) return s.color;
        return color;
    }

    public override void OnEnable() => world.Rendering.texts.Add(this);
    public override void OnDisable() => world.Rendering.texts.Remove(this);
}

/// <summary>CPU particles (rain, dust, exhaust); simulated on the scaled clock.</summary>
public sealed class ParticleEmitter : Component
{
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float life;
        public float size;
    }

    public float rate = 20f;
    public float lifetime = 2f;
    public Vector3 startVelocity = new(0, 1, 0);
    public Vector3 velocityJitter = new(0.3f, 0.3f, 0.3f);
    public Vector3 boxSize = Vector3.Zero;
    public float startSize = 0.2f;
    public Color color = Color.white;
    public Vector3 gravity = Vector3.Zero;
    public bool emitting = true;
    public bool stretched;
    public int maxParticles = 500;

    public Particle[] particles = Array.Empty<Particle>();
    public int count;
    private float owed;
    private readonly Random rng = new(7);

    public override void OnEnable()
    {
        if (particles.Length != maxParticles) particles = new Particle[maxParticles];
        world.Rendering.particles.Add(this);
    }

    public override void OnDisable() => world.Rendering.particles.Remove(this);

    public override void LateUpdate()
    {
        float dt = Time.deltaTime;
        for (int i = count - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.life) { particles[i] = particles[--count]; continue; }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
        }
        if (!emitting) return;
        owed += rate * dt;
        var origin = transform.position;
        while (owed >= 1f && count < particles.Length)
        {
            owed -= 1f;
            var offset = new Vector3((float)(rng.NextDouble() - 0.5) * boxSize.X, (float)(rng.NextDouble() - 0.5) * boxSize.Y, (float)(rng.NextDouble() - 0.5) * boxSize.Z);
            var jitter = new Vector3((float)(rng.NextDouble() * 2 - 1) * velocityJitter.X, (float)(rng.NextDouble() * 2 - 1) * velocityJitter.Y, (float)(rng.NextDouble() * 2 - 1) * velocityJitter.Z);
            particles[count++] = new Particle
            {
                position = origin + transform.TransformDirection(offset),
                velocity = transform.TransformDirection(startVelocity) + jitter,
                life = lifetime,
                size = startSize,
            };
        }
        if (owed > 1f) owed = 1f;
    }
}

/// <summary>The sky dome around the camera, coloured from the render settings.</summary>
public sealed class SkyDome : Component
{
    public float radius = 1f;

    public override void OnEnable() => world.Rendering.skyDome = this;

    public override void OnDisable()
    {
        if (world.Rendering.skyDome == this) world.Rendering.skyDome = null;
    }
}

/// <summary>Everything enabled that the renderer draws, kept up to date by the components.</summary>
public sealed class RenderRegistry
{
    public readonly List<Camera> cameras = new();
    public readonly List<MeshRenderer> renderers = new();
    public readonly List<Light> lights = new();
    public readonly List<LineRenderer> lines = new();
    public readonly List<TextMesh> texts = new();
    public readonly List<ParticleEmitter> particles = new();
    public SkyDome? skyDome;
    public readonly RenderSettings settings = new();
    /// <summary>Bumped whenever a static renderer appears or goes, so merged batches are rebuilt.</summary>
    public int staticVersion;
    /// <summary>
    /// Set while a cover hides the world (a map switch): the renderer may rebuild its merged
    /// static meshes over several frames instead of in the one frame the set changed.
    /// </summary>
    public bool staticsMayWait;
    /// <summary>Set by the renderer while such a rebuild is still on its way; what it draws is the set before.</summary>
    public bool staticsPending;
}
