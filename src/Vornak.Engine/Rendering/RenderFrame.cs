using System.Numerics;

namespace Vornak.Engine.Rendering;

/// <summary>
/// One mesh to draw at a pose with a colour (and picture), lit and fogged unless unlit. An item <paramref name="InFront"/>
/// belongs to the first-person view (arms, held item): it is drawn over the world, so a wall the player stands
/// against never cuts through it. An item with <paramref name="Bones"/> is posed by the backend: each vertex of its
/// mesh moves by the bone its <see cref="Mesh.BoneIndices"/> names, then by the transform.
/// </summary>
public readonly record struct DrawItem(Mesh Mesh, Matrix4x4 Transform, Vector4 Color, Texture2D? Texture, bool Unlit, bool InFront = false, ReadOnlyMemory<Matrix4x4> Bones = default);

/// <summary>Everything a backend needs to draw one frame of the 3D view, already culled.</summary>
public sealed class RenderFrame
{
    public bool HasCamera;
    public Vector3 CameraPosition;
    public Quaternion CameraRotation = Quaternion.Identity;
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;

    public Vector4 SkyZenith;
    public Vector4 SkyHorizon;
    public Vector4 Ambient;
    public bool FogEnabled;
    public Vector4 FogColor;
    public float FogStart;
    public float FogEnd;

    /// <summary>Direction the light travels (from the sun toward the ground).</summary>
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
    public Vector4 LightColor = Vector4.Zero;

    public readonly List<DrawItem> Items = new();

    /// <summary>Objects and chunks looked at and the ones left out by culling this frame.</summary>
    public int Considered;
    public int Culled;

    public Vector3 CameraForward => Vector3.Transform(Vector3.UnitZ, CameraRotation);
    public Vector3 CameraUp => Vector3.Transform(Vector3.UnitY, CameraRotation);

    internal void Reset()
    {
        Items.Clear();
        Considered = 0;
        Culled = 0;
        HasCamera = false;
    }
}

/// <summary>Draws frames of the 3D view. The desktop fills this with raylib; tests record.</summary>
public interface IRenderBackend
{
    void Draw(RenderFrame frame);

    /// <summary>Bones the backend can pose a mesh by in one draw; with none, the engine poses bodies itself.</summary>
    int MaxSkinBones => 0;
}

/// <summary>Keeps a copy of the last frame's draw list so tests can see what would have been drawn.</summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    public int FramesDrawn { get; private set; }
    public List<DrawItem> LastItems { get; } = new();
    public bool LastHadCamera { get; private set; }
    public Vector3 LastCameraPosition { get; private set; }
    public Vector4 LastFogColor { get; private set; }
    public Vector4 LastAmbient { get; private set; }
    public Vector4 LastSkyHorizon { get; private set; }
    public Vector4 LastLightColor { get; private set; }
    public int LastCulled { get; private set; }

    public void Draw(RenderFrame frame)
    {
        FramesDrawn++;
        LastItems.Clear();
        LastItems.AddRange(frame.Items);
        LastHadCamera = frame.HasCamera;
        LastCameraPosition = frame.CameraPosition;
        LastFogColor = frame.FogColor;
        LastAmbient = frame.Ambient;
        LastSkyHorizon = frame.SkyHorizon;
        LastLightColor = frame.LightColor;
        LastCulled = frame.Culled;
    }

    public int CountMesh(Mesh mesh) => LastItems.Count(i => ReferenceEquals(i.Mesh, mesh));
}
