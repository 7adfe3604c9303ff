using System.Numerics;

namespace Vornak.Engine.Rendering;

/// <summary>A ray from a point along a unit direction.</summary>
public readonly record struct ViewRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A view into the scene from its object's pose (looking along +z). Screen points are in pixels with
/// y measured from the bottom of the screen, and z the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    private float fieldOfView = 60f;
    private float nearClip = 0.3f;
    private float farClip = 1000f;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    public float NearClipPlane
    {
        get => nearClip;
        set => nearClip = Math.Max(0.001f, value);
    }

    public float FarClipPlane
    {
        get => farClip;
        set => farClip = Math.Max(nearClip + 0.01f, value);
    }

    /// <summary>Among several enabled cameras without a player view, the highest depth is the main one.</summary>
    public int Depth;

    /// <summary>Marks the camera that shows the local player's own view; it wins the main-camera choice while enabled.</summary>
    public bool IsPlayerView;

    /// <summary>The main camera of this camera's engine, or null.</summary>
    public static Camera? Main(Engine engine) => engine.Rendering.MainCamera;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var eye = Transform.Position;
            return Matrix4x4.CreateLookAtLeftHanded(eye, eye + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect)
        => Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fieldOfView * Rotations.Deg2Rad, aspect, nearClip, farClip);

    private Screen Screen => Engine.Screen;

    /// <summary>
    /// Projects a world point to (x, y from the bottom, distance in front). A point behind the camera gets a
    /// negative z; its x and y are then mirrored through the centre and should not be used.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix(Screen.Aspect));
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        float ndcX = clip.X / w, ndcY = clip.Y / w;
        return new Vector3((ndcX + 1f) * 0.5f * Screen.Width, (ndcY + 1f) * 0.5f * Screen.Height, view.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, y from the bottom).</summary>
    public ViewRay ScreenPointToRay(Vector2 screen)
    {
        float ndcX = screen.X / Screen.Width * 2f - 1f;
        float ndcY = screen.Y / Screen.Height * 2f - 1f;
        float tan = MathF.Tan(fieldOfView * Rotations.Deg2Rad * 0.5f);
        var local = new Vector3(ndcX * tan * Screen.Aspect, ndcY * tan, 1f);
        var direction = Vector3.Normalize(Transform.TransformDirection(local));
        return new ViewRay(Transform.Position, direction);
    }

    protected override void OnEnable() => Engine.Rendering.Register(this);
    protected override void OnDisable() => Engine.Rendering.Unregister(this);
}
