using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Combat;
using Vornak.Game.Input;

namespace Vornak.Game.UI;

/// <summary>
/// One line just under the crosshair for exactly what the crosshair is on: "[F] Pick up Rifle Ammo (30)" or
/// "[F] Get in Jeep" within the hand's reach, "Too far" for something usable further along the view (or for a
/// trunk beyond the held axe's blow). It asks the same ray the use key casts, so the prompt always names what F takes.
/// </summary>
public sealed class InteractionPrompt : Behaviour
{
    public const string UseKeyHint = "[F] ";
    public const string TooFar = "Too far";

    /// <summary>The line's rectangle: centred, this far below the middle of the screen.</summary>
    public const float BelowCentre = 34f;
    public static readonly Vector2 Size = new(640, 34);

    private CharacterSystem? character;
    private FPSController? fps;
    private GuiStyle? style;
    private string shownPrompt = "";
    private string text = "";

    /// <summary>What the line says this frame; empty when the crosshair is on nothing usable.</summary>
    public string Text => text;

    /// <summary>What the crosshair is on this frame, near or far.</summary>
    public IRayInteractable? Target { get; private set; }

    protected override void Start()
    {
        character = GetComponent<CharacterSystem>();
        fps = GetComponent<FPSController>();
    }

    private bool IsLocal => !Engine.Network.IsActive || GetComponent<NetworkView>() is { IsMine: true };

    protected override void Update()
    {
        Target = null;
        text = "";
        if (character == null || character.rayActive == null || !IsLocal || character.DrivingSeat != null) return;
        if (character.inventory is { Toggle: true }) return;
        var eye = fps != null && fps.FPSCamera != null ? fps.FPSCamera.Transform : Transform;
        var target = character.rayActive.LookedAt(eye.Position, eye.Forward, FPSRayActive.LookReach, out float distance);
        if (target == null)
        {
            if (TrunkBeyondTheBlow(eye)) text = TooFar;
            return;
        }
        Target = target;
        if (distance > FPSRayActive.UseReach)
        {
            text = TooFar;
            return;
        }
        string prompt = target.Prompt;
        // Built again only when the thing looked at changes what it says.
        if (!ReferenceEquals(prompt, shownPrompt))
        {
            shownPrompt = prompt;
            shownText = UseKeyHint + prompt;
        }
        text = shownText;
    }

    private string shownText = "";

    /// <summary>
    /// A tool in hand (the axe) reaches only as far as the hand: a trunk further along the view is "Too far" as
    /// well, rather than a swing that silently lands on nothing.
    /// </summary>
    private bool TrunkBeyondTheBlow(Transform eye)
    {
        if (character!.inventory?.FPSEquipment is not FPSWeaponEquipment tool || tool.Distance > FPSRayActive.UseReach) return false;
        if (!character.rayActive!.NearestSeen(eye.Position, eye.Forward, FPSRayActive.LookReach, out var hit) || hit.Distance <= tool.Distance) return false;
        return hit.Collider.GetComponent<World.TreesManager>() is { } trees && trees.TreeAt(hit.Point) >= 0;
    }

    protected override void OnGUI()
    {
        if (text.Length == 0) return;
        var gui = Engine.Gui;
        style ??= HudNoteStyle.Create("InteractionPrompt", 20);
        gui.Label(PromptRect(gui, text), text, style);
    }

    /// <summary>About the width of a character at the prompt's size, so the backing fits the words.</summary>
    private const float CharacterWidth = 11f;

    public static Rect PromptRect(ImmediateGui gui, string text)
    {
        float width = MathF.Min(Size.X, text.Length * CharacterWidth + 28f);
        return new Rect(gui.ScreenWidth / 2f - width / 2f, gui.ScreenHeight / 2f + BelowCentre, width, Size.Y);
    }
}
