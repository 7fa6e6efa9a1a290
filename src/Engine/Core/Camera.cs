using System.Numerics;

namespace Engine;

/// <summary>A perspective camera; the desktop host renders the 3D scene through <see cref="main"/>.</summary>
public sealed class Camera : Behaviour
{
    private static ref Camera? _main => ref EngineRuntime.Current.State.MainCamera;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.03f;
    public float farClipPlane { get; set; } = 1000f;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Drawn behind the scene, filling the view (the camera preview).</summary>
    public Texture2D? backgroundTexture { get; set; }
    public int depth { get; set; }
    /// <summary>Layers this camera draws.</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            if (_main is { _enabledActive: true }) return _main;
            _main = null;
            Camera? any = null;
            foreach (var c in EngineObject.FindObjectsOfType<Camera>())
            {
                if (!c._enabledActive) continue;
                if (c.CompareTag("MainCamera")) { _main = c; break; }
                any ??= c;
            }
            return _main ?? any;
        }
    }

    /// <summary>The view matrix (world → camera, camera looking along its +Z).</summary>
    public Matrix4x4 worldToCameraMatrix => transform.worldToLocalMatrix;

    /// <summary>
    /// A ray from the camera through a screen point in pixels of a viewport of the given size
    /// (origin at the bottom-left, y up).
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 viewportSize)
    {
        var ndcX = viewportSize.X > 0 ? screenPoint.X / viewportSize.X * 2f - 1f : 0f;
        var ndcY = viewportSize.Y > 0 ? screenPoint.Y / viewportSize.Y * 2f - 1f : 0f;
        var aspect = viewportSize.Y > 0 ? viewportSize.X / viewportSize.Y : 1f;
        var tan = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        var local = new Vector3(ndcX * tan * aspect, ndcY * tan, 1f);
        var t = transform;
        var dir = t.TransformDirection(local);
        return new Ray(t.position + Vector3.Normalize(dir) * nearClipPlane, dir);
    }

    /// <summary>Same as <see cref="ScreenPointToRay(Vector2, Vector2)"/> on the current screen size.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(screenPoint, new Vector2(Screen.width, Screen.height));

    /// <summary>Projects a world point to screen pixels (bottom-left origin) and its depth along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 viewportSize)
    {
        var local = transform.InverseTransformPoint(world);
        var ls = transform.lossyScale;
        local *= ls; // undo scale so depth is in world units
        var aspect = viewportSize.Y > 0 ? viewportSize.X / viewportSize.Y : 1f;
        var tan = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        if (MathF.Abs(local.Z) < 1e-9f) return new Vector3(float.NaN, float.NaN, 0);
        var ndcX = local.X / (local.Z * tan * aspect);
        var ndcY = local.Y / (local.Z * tan);
        return new Vector3((ndcX + 1f) * 0.5f * viewportSize.X, (ndcY + 1f) * 0.5f * viewportSize.Y, local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, new Vector2(Screen.width, Screen.height));
}

public enum PrimitiveType { Cube, Sphere, Quad, Cylinder, Capsule, Plane }

/// <summary>A unit shape (scaled by the transform) that the desktop host draws with a colour and an optional texture.</summary>
public sealed class Primitive : Behaviour
{
    public PrimitiveType type { get; set; } = PrimitiveType.Cube;
    public Color color { get; set; } = Color.white;
    public Texture2D? texture { get; set; }
    /// <summary>Drawn without lighting (markers, overlays).</summary>
    public bool unlit { get; set; }

    /// <summary>Creates an object carrying a primitive (and, for solid shapes, no collider: add one if needed).</summary>
    public static GameObject Create(PrimitiveType type, string? name = null, Transform? parent = null)
    {
        var go = new GameObject(name ?? type.ToString(), parent);
        var p = go.AddComponent<Primitive>();
        p.type = type;
        return go;
    }
}
