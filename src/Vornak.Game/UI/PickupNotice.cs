using System.Numerics;
using Vornak.Game.Items;

namespace Vornak.Game.UI;

/// <summary>
/// A short line under the prompt for everything that arrives in the local player's inventory ("+30 Rifle
/// Ammo"): a pickup, a backpack's contents, a finished recipe. It compares what the inventory holds, kind by
/// kind, whenever the inventory changes, so it does not matter who decided the pickup or when it arrived.
/// A kind that arrives without a hotbar key gets the first free one, so what was just taken is one key away.
/// </summary>
public sealed class PickupNotice : Behaviour
{
    public const float LineSeconds = 2.5f;
    public const int MostLines = 4;

    /// <summary>What the character has from the start (starter items, the saved record) is not news.</summary>
    public const float QuietAfterSpawn = 1f;

    private CharacterInventory? inventory;
    private int[] held = Array.Empty<int>();
    private int[] now = Array.Empty<int>();
    private int seenUpdate = int.MinValue;
    private float quietUntil;
    private readonly List<(string Text, float Until, int Kind, int Count)> lines = new();
    private GuiStyle? style;

    /// <summary>The lines on screen now, newest last.</summary>
    public IEnumerable<string> Lines
    {
        get
        {
            foreach (var line in lines)
                if (line.Until > Time.Now) yield return line.Text;
        }
    }

    protected override void OnCloned()
    {
        held = Array.Empty<int>();
        now = Array.Empty<int>();
    }

    protected override void Start()
    {
        inventory = GetComponent<CharacterInventory>();
        quietUntil = Time.Now + QuietAfterSpawn;
    }

    private bool IsLocal => !Engine.Network.IsActive || GetComponent<NetworkView>() is { IsMine: true };

    protected override void Update()
    {
        if (inventory == null || inventory.itemManager == null || !IsLocal) return;
        // A pickup shown ahead of the host is news only once the host has answered (it may give it to another).
        if (inventory.UpdateCount == seenUpdate || inventory.PendingRequests > 0) return;
        seenUpdate = inventory.UpdateCount;
        int kinds = inventory.itemManager.ItemsList.Length;
        if (now.Length != kinds)
        {
            now = new int[kinds];
            held = new int[kinds];
            Count(now);
            Array.Copy(now, held, kinds);
            return;
        }
        Count(now);
        bool quiet = Time.Now < quietUntil;
        for (int i = 0; i < kinds; i++)
        {
            if (!quiet && now[i] > held[i]) Add(i, now[i] - held[i]);
            held[i] = now[i];
        }
    }

    /// <summary>How many of each catalogue kind the inventory holds, over all its slots.</summary>
    private void Count(int[] counts)
    {
        Array.Clear(counts);
        foreach (var slot in inventory!.Items)
            if (slot.Index >= 0 && slot.Index < counts.Length) counts[slot.Index] += slot.Num;
    }

    private void Add(int index, int count)
    {
        var kind = inventory!.itemManager!.GetItem(index);
        if (kind == null) return;
        lines.RemoveAll(l => l.Until <= Time.Now);
        // More of the kind just named adds to its line: two logs taken one after the other say "+2 Wood".
        if (lines.Count > 0 && lines[^1].Kind == index)
        {
            count += lines[^1].Count;
            lines.RemoveAt(lines.Count - 1);
        }
        if (lines.Count >= MostLines) lines.RemoveAt(0);
        lines.Add(("+" + NumberText.Format(count) + " " + kind.ItemName, Time.Now + LineSeconds, index, count));
        Vornak.Game.Input.QuickKeys.GiveFreeHotbarKey(inventory, index);
    }

    protected override void OnGUI()
    {
        if (lines.Count == 0) return;
        var gui = Engine.Gui;
        style ??= new GuiStyle("PickupNotice")
        {
            FontSize = 18,
            Alignment = TextAnchor.MiddleCenter,
            TextColor = new Vector4(0.75f, 1f, 0.7f, 1f),
            RichText = false,
        };
        float y = gui.ScreenHeight / 2f + InteractionPrompt.BelowCentre + InteractionPrompt.Size.Y + 8f;
        foreach (var line in lines)
        {
            if (line.Until <= Time.Now) continue;
            gui.Label(new Rect(gui.ScreenWidth / 2f - 200f, y, 400f, 24f), line.Text, style);
            y += 24f;
        }
    }
}
