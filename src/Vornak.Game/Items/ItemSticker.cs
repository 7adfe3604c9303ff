using System.Numerics;

namespace Vornak.Game.Items;

/// <summary>An equipment point on a character's body, or under the first-person camera, where models attach.</summary>
public sealed class ItemSticker : Behaviour
{
    public EquipType equipType;
    public bool Primary;
    public int ItemIndex = -1;
    public Vector3 RotationOffset;

    /// <summary>The point's world rotation with the offset added to its Euler angles.</summary>
    public Quaternion AttachRotation => Rotations.Euler(Rotations.ToEuler(Transform.Rotation) + RotationOffset);

    /// <summary>True while a third-person model hangs under this point (a cleared one is switched off at once).</summary>
    public bool HasAttachedModel
    {
        get
        {
            foreach (var child in Transform.Children)
                if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<ItemEquipment>() != null) return true;
            return false;
        }
    }
}
