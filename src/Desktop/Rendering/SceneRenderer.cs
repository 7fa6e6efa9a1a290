using System.Numerics;
using Engine;
using Raylib_cs;
using Camera = Engine.Camera;
using Color = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Desktop.Rendering;

/// <summary>
/// The 3D pass: the main camera's background (colour or camera preview) and every primitive under its
/// world matrix. The engine's world is left-handed (camera looks along +Z) while OpenGL is right-handed,
/// so positions and matrices are mirrored in Z on the way in; meshes are mirrored too, which keeps the
/// triangle winding and so face culling right.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);
    private readonly TextureCache _textures;
    private readonly Dictionary<PrimitiveType, (Mesh mesh, Matrix4x4 fit)> _meshes = new();
    private Material _material;
    private Shader _shader;
    private int _litLoc;
    private bool _loaded;

    // Texture times colour with one soft directional light, so solid shapes read as 3D; unlit shapes skip the light.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float lit;
        out vec4 finalColor;
        void main() {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse;
            float d = max(dot(normalize(fragNormal), normalize(vec3(-0.35, 0.8, 0.5))), 0.0);
            float k = mix(1.0, 0.5 + 0.5 * d, lit);
            finalColor = vec4(texel.rgb * k, texel.a);
        }
        """;

    public SceneRenderer(TextureCache textures) => _textures = textures;

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _material = Raylib.LoadMaterialDefault();
        void Add(PrimitiveType t, Mesh m, Matrix4x4 fit)
        {
            _meshes[t] = (m, fit);
        }
        Add(PrimitiveType.Cube, Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity);
        Add(PrimitiveType.Sphere, Raylib.GenMeshSphere(0.5f, 24, 32), Matrix4x4.Identity);
        // The generated cylinder stands on y = 0; the engine's is 2 high and centred.
        Add(PrimitiveType.Cylinder, Raylib.GenMeshCylinder(0.5f, 2f, 32), Matrix4x4.CreateTranslation(0, -1, 0));
        Add(PrimitiveType.Capsule, Raylib.GenMeshCylinder(0.5f, 2f, 32), Matrix4x4.CreateTranslation(0, -1, 0));
        Add(PrimitiveType.Plane, Raylib.GenMeshPlane(10, 10, 1, 1), Matrix4x4.Identity);
        // A unit quad in the XY plane facing the camera that looks at it along +Z.
        Add(PrimitiveType.Quad, Raylib.GenMeshPlane(1, 1, 1, 1), Matrix4x4.CreateRotationX(MathF.PI / 2));
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _litLoc = Raylib.GetShaderLocation(_shader, "lit");
        _material.Shader = _shader;
    }

    public static Color ToRaylib(Engine.Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
    private static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Draws the scene; returns false when no camera is active (the UI alone is shown).</summary>
    public bool Draw(int width, int height)
    {
        var cam = Camera.main;
        if (cam is null) return false;
        Raylib.ClearBackground(ToRaylib(cam.backgroundColor));
        if (_textures.Get(cam.backgroundTexture) is { } bg) DrawCover(bg, width, height);

        var prims = EngineObject.FindObjectsOfType<Primitive>();
        if (prims.Length == 0) return true;
        EnsureLoaded();
        var t = cam.transform;
        var pos = t.position;
        var camera = new Camera3D(Gl(pos), Gl(pos + t.forward), Gl(t.up), cam.fieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(Math.Max(0.001, cam.nearClipPlane), Math.Max(cam.nearClipPlane + 0.01, cam.farClipPlane));
        Raylib.BeginMode3D(camera);
        try
        {
            DrawPrimitives(prims, cam);
        }
        finally
        {
            Raylib.EndMode3D();
        }
        return true;
    }

    private readonly List<(Primitive p, float distance)> _translucent = new();

    /// <summary>Opaque shapes first; see-through ones (capture targets) after them, farthest first, so they blend right.</summary>
    private void DrawPrimitives(Primitive[] prims, Camera cam)
    {
        _translucent.Clear();
        var eye = cam.transform.position;
        foreach (var p in prims)
        {
            if (!p.isActiveAndEnabled || (cam.cullingMask & (1 << p.gameObject.layer)) == 0) continue;
            if (p.color.a < 0.999f) _translucent.Add((p, Vector3.DistanceSquared(eye, p.transform.position)));
            else DrawPrimitive(p);
        }
        if (_translucent.Count == 0) return;
        _translucent.Sort((a, b) => b.distance.CompareTo(a.distance));
        Rlgl.DisableDepthMask();
        try
        {
            foreach (var (p, _) in _translucent) DrawPrimitive(p);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    private void DrawPrimitive(Primitive p)
    {
        var (mesh, fit) = _meshes[p.type];
        // Engine matrices are row-vector (v * M); the window library expects column-vector ones.
        var world = fit * FlipZ * p.transform.localToWorldMatrix * FlipZ;
        var tex = _textures.Get(p.texture);
        unsafe
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex ?? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(p.color);
        }
        Raylib.SetShaderValue(_shader, _litLoc, p.unlit || p.type is PrimitiveType.Quad or PrimitiveType.Plane ? 0f : 1f, ShaderUniformDataType.Float);
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
    }

    /// <summary>Fills the window with the texture, cropping it to keep its aspect (as a camera preview fills a phone).</summary>
    public static void DrawCover(Texture2D tex, int width, int height)
    {
        var scale = Math.Max(width / (float)tex.Width, height / (float)tex.Height);
        var srcW = width / scale;
        var srcH = height / scale;
        var src = new Rectangle((tex.Width - srcW) / 2, (tex.Height - srcH) / 2, srcW, srcH);
        Raylib.DrawTexturePro(tex, src, new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
    }

    public void Dispose()
    {
        if (!_loaded) return;
        var unloaded = new HashSet<uint>();
        foreach (var (m, _) in _meshes.Values)
            if (unloaded.Add(m.VaoId)) Raylib.UnloadMesh(m);
        _meshes.Clear();
        Raylib.UnloadShader(_shader);
        _loaded = false;
    }
}
