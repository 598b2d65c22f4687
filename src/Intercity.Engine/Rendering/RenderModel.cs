using System.Numerics;

namespace Intercity.Engine;

/// <summary>
/// Triangles in CPU arrays. Positions are in the owner's local space; the renderer uploads a mesh
/// again whenever <see cref="version"/> changes. Indexed meshes stay under 65,535 vertices.
/// </summary>
public sealed class Mesh
{
    public string name = "mesh";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    /// <summary>Per-vertex colour, multiplied with the material colour; empty means white.</summary>
    public Color[] colors = Array.Empty<Color>();
    public int[] triangles = Array.Empty<int>();
    public Vector3 boundsMin, boundsMax;
    public int version { get; private set; }
    /// <summary>Back-end handle (uploaded GPU mesh), owned by the renderer.</summary>
    public object? backendHandle;
    public int backendVersion = -1;

    public int vertexCount => vertices.Length;

    public void MarkChanged() => version++;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { boundsMin = boundsMax = Vector3.Zero; return; }
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        foreach (var v in vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        boundsMin = mn;
        boundsMax = mx;
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }
}

public enum BlendMode { Opaque, Transparent, Additive }

/// <summary>How a surface looks: one shader with sun, ambient, fog and emissive glow.</summary>
public sealed class Material
{
    public string name = "material";
    public Color color = Color.white;
    public Texture2D? mainTexture;
    /// <summary>A camera's picture shown instead of <see cref="mainTexture"/> (mirrors, screens).</summary>
    public RenderTexture? renderTexture;
    public Vector2 textureScale = Vector2.One;
    /// <summary>Light the surface gives off by itself (lamps, lit windows at night).</summary>
    public Color emission = Color.black;
    public float emissionIntensity = 1f;
    public BlendMode blend = BlendMode.Opaque;
    /// <summary>Ignores sun and fog (sky, UI-like markers).</summary>
    public bool unlit;
    public bool doubleSided;
    /// <summary>0 matte … 1 glossy: a sun highlight on paint and glass.</summary>
    public float smoothness = 0.2f;
    /// <summary>What glossy paint mirrors of its surroundings, as one tint; black mirrors nothing.</summary>
    public Color reflection = Color.black;

    public Material() { }
    public Material(string name, Color color) { this.name = name; this.color = color; }

    public Material Clone() => (Material)MemberwiseClone();

    public bool IsEmissive => emission.r + emission.g + emission.b > 0.001f && emissionIntensity > 0;
}

/// <summary>A reflection map, drawn as the tint the surroundings give a glossy surface.</summary>
public sealed class CubeMap
{
    public string name = "cubemap";
    public Color tint = Color.grey;
    /// <summary>Outdoors the tint follows the sky (dark at night); indoors it stands.</summary>
    public bool followsSky = true;
}

/// <summary>RGBA8 pixels on the CPU; PNG/JPEG files decode and encode without a window.</summary>
public sealed class Texture2D
{
    public string name = "texture";
    public int width { get; }
    public int height { get; }
    /// <summary>Rows top to bottom, 4 bytes per pixel (R, G, B, A).</summary>
    public byte[] pixels;
    public int version { get; private set; }
    public object? backendHandle;
    public int backendVersion = -1;
    public bool repeat = true;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), "texture size out of range");
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
    }

    public void Apply() => version++;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = c.R8; pixels[i + 1] = c.G8; pixels[i + 2] = c.B8; pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) SetPixel(x, y, c);
    }

    public byte[] EncodeToPNG() => ImageFiles.EncodePng(pixels, width, height);

    public byte[] EncodeToJPG(int quality = 85) => ImageFiles.EncodeJpg(pixels, width, height, quality);

    /// <summary>Decodes PNG or JPEG bytes; null (with a log line) for anything unreadable.</summary>
    public static Texture2D? Decode(byte[] data, string name = "texture")
    {
        var img = ImageFiles.Decode(data);
        if (img == null) { Log.Info("Unreadable picture: " + name); return null; }
        var t = new Texture2D(img.Value.width, img.Value.height) { name = name };
        Buffer.BlockCopy(img.Value.rgba, 0, t.pixels, 0, t.pixels.Length);
        t.Apply();
        return t;
    }

    public static Texture2D? LoadFile(string path)
    {
        try { return Decode(File.ReadAllBytes(path), Path.GetFileName(path)); }
        catch (IOException) { Log.Info("Picture not found: " + path); return null; }
        catch (UnauthorizedAccessException) { Log.Info("Picture not readable: " + path); return null; }
    }
}

/// <summary>A texture a camera draws into (mirrors, photos, the garage picture).</summary>
public sealed class RenderTexture
{
    public string name = "rendertexture";
    public int width { get; }
    public int height { get; }
    public object? backendHandle;

    public RenderTexture(int width, int height)
    {
        this.width = Math.Clamp(width, 1, 8192);
        this.height = Math.Clamp(height, 1, 8192);
    }

    /// <summary>Reads the last frame drawn into it; filled by the renderer, null headless.</summary>
    public Func<RenderTexture, Texture2D?>? readback;

    public Texture2D? ReadPixels() => readback?.Invoke(this);
}

/// <summary>Ambient light, fog and sky of the world, set by the sky and the scene.</summary>
public sealed class RenderSettings
{
    public Color ambientLight = new(0.45f, 0.47f, 0.5f);
    /// <summary>
    /// Light worked out at the corners of each face instead of at every pixel, with no
    /// highlights or headlight pools: the lowest graphics level, for machines without a graphics card.
    /// </summary>
    public bool simpleLighting;
    /// <summary>
    /// The 3-D world is drawn at this fraction of the window's resolution and stretched to fit;
    /// the interface stays sharp. Below 1 at the lowest level: software GL pays for every pixel.
    /// </summary>
    public float worldResolution = 1f;
    /// <summary>
    /// The far skyline behind the street. Without it (the lowest level) the street ends in a
    /// haze that is whole at the camera's far clip, so nothing is seen to stop.
    /// </summary>
    public bool skyline = true;
    public bool fog = true;
    public Color fogColor = new(0.72f, 0.78f, 0.85f);
    public float fogStartDistance = 60f;
    public float fogEndDistance = 600f;
    public Light? sun;
    public Color skyTop = new(0.32f, 0.52f, 0.82f);
    public Color skyHorizon = new(0.75f, 0.82f, 0.9f);
    /// <summary>Name of the reflection map in use ("garage", "gameplay"); the renderer picks its tint.</summary>
    public string reflectionMap = "gameplay";
    /// <summary>0 dry … 1 soaked: rain darkens the ground and gives it a sheen.</summary>
    public float wetness;
}
