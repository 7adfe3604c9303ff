using System.Numerics;

namespace Vornak.Engine.Rendering;

/// <summary>Something drawn in the 3D view. Switching <see cref="Component.Enabled"/> off hides it at once.</summary>
public abstract class Renderer : Component
{
    private Material? material;
    private bool isStatic;

    public Material? Material
    {
        get => material;
        set { material = value; MarkStaticDirty(); }
    }

    /// <summary>
    /// Static renderers never move or change look once enabled: they are merged into chunk meshes.
    /// After changing one anyway, call <see cref="RenderingSystem.MarkStaticDirty"/>.
    /// </summary>
    public bool Static
    {
        get => isStatic;
        set
        {
            if (isStatic == value) return;
            bool registered = Registered;
            if (registered) Engine.Rendering.Unregister(this);
            isStatic = value;
            if (registered) Engine.Rendering.Register(this);
        }
    }

    internal bool Registered { get; set; }

    /// <summary>The frame in which a <see cref="DynamicBatch"/> last drew this renderer as one of its parts.</summary>
    internal int BatchedFrame { get; set; }

    public abstract Bounds LocalBounds { get; }

    public Bounds WorldBounds => LocalBounds.Transform(Transform.LocalToWorldMatrix);

    internal abstract Mesh? DrawMesh { get; }

    /// <summary>What is drawn instead of <see cref="DrawMesh"/> beyond <see cref="RenderingSystem.LowDetailDistance"/>.</summary>
    internal virtual Mesh? LowDetailDrawMesh => null;

    protected void MarkStaticDirty()
    {
        if (isStatic && Registered) Engine.Rendering.MarkStaticDirty();
    }

    protected override void OnEnable() => Engine.Rendering.Register(this);
    protected override void OnDisable() => Engine.Rendering.Unregister(this);
    protected override void OnCloned() => Registered = false;
}

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? mesh;

    public Mesh? Mesh
    {
        get => mesh;
        set { mesh = value; MarkStaticDirty(); }
    }

    /// <summary>A cheaper look of the same thing, drawn beyond <see cref="RenderingSystem.LowDetailDistance"/> (none: the mesh everywhere).</summary>
    public Mesh? LowDetailMesh
    {
        get => lowDetailMesh;
        set { lowDetailMesh = value; MarkStaticDirty(); }
    }

    private Mesh? lowDetailMesh;

    public override Bounds LocalBounds => mesh?.Bounds ?? new Bounds(Vector3.Zero, Vector3.Zero);

    internal override Mesh? DrawMesh => mesh;

    internal override Mesh? LowDetailDrawMesh => lowDetailMesh is { VertexCount: > 0 } ? lowDetailMesh : null;

    /// <summary>Puts a mesh on an object with a plain coloured material.</summary>
    public static MeshRenderer Add(GameObject go, Mesh mesh, Vector4 color, bool isStatic = false, Mesh? lowDetail = null)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.LowDetailMesh = lowDetail;
        r.Material = new Material(mesh.Name, color);
        r.Static = isStatic;
        return r;
    }
}
