namespace Vornak.Game.Combat;

/// <summary>A surface placing items may be put on, when the keys match; a snapping area takes the placed object into its own place.</summary>
public sealed class PlacingArea : Behaviour
{
    public bool Snap;
    public List<string> KeyPair = new() { "" };

    protected override void Start()
    {
        if (KeyPair.Count == 0) KeyPair.Add("");
    }

    /// <summary>Two empty lists fit; otherwise any one key on both sides does.</summary>
    public bool KeyPairChecker(List<string> keys)
    {
        if (keys.Count == 0 && KeyPair.Count == 0) return true;
        foreach (var key in KeyPair)
            if (keys.Contains(key)) return true;
        return false;
    }
}
