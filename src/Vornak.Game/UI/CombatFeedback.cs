using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Session;

namespace Vornak.Game.UI;

/// <summary>
/// What the local player feels of a fight: a marker at the crosshair for every hit it lands (a larger red one
/// for a kill), a red flash on the screen edge the attacker stands at, and below a quarter of the hit points
/// a pulsing red rim round the screen with a heartbeat. Hits are reported where they are resolved, on this peer.
/// </summary>
public sealed class CombatFeedback : Behaviour
{
    public const float HitMarkerSeconds = 0.2f;
    public const float KillMarkerSeconds = 0.5f;
    public const float DamageFlashSeconds = 0.7f;
    public const float LowHealthShare = 0.25f;
    public const float HeartbeatSeconds = 0.85f;

    /// <summary>Below this horizontal share a hit has no side (a fall): the whole rim flashes.</summary>
    private const float SidelessShare = 0.2f;

    public Texture2D? HitMarker;
    public Texture2D? EdgeLeft;
    public Texture2D? EdgeRight;
    public Texture2D? EdgeTop;
    public Texture2D? EdgeBottom;
    public AudioClip? HitSound;
    public AudioClip? KillSound;
    public AudioClip? Heartbeat;

    private static readonly Vector4 HitColor = new(1f, 1f, 1f, 0.95f);
    private static readonly Vector4 KillColor = new(1f, 0.15f, 0.1f, 1f);
    private static readonly Vector4 Blood = new(0.85f, 0.05f, 0.03f, 1f);

    private CharacterSystem? character;
    private Camera? eye;
    private float hitUntil = float.NegativeInfinity;
    private float killUntil = float.NegativeInfinity;
    private float flashAt = float.NegativeInfinity;
    private Vector2 flashSide;
    private float nextBeat;

    public bool ShowsHitMarker => Time.Now < hitUntil;
    public bool ShowsKillMarker => Time.Now < killUntil;
    public bool ShowsDamageFlash => Time.Now - flashAt < DamageFlashSeconds;
    public bool ShowsLowHealth => character != null && character.isAlive && character.HP > 0 && character.HP < character.HPmax * LowHealthShare;

    /// <summary>Where the last attacker stood as seen from the view: x to the right, y ahead; zero for a hit without a side.</summary>
    public Vector2 DamageSide => flashSide;

    protected override void Start()
    {
        character = GetComponent<CharacterSystem>();
        eye = GetComponent<FPSController>()?.FPSCamera;
    }

    private bool IsLocal => !Engine.Network.IsActive || GetComponent<NetworkView>() is { IsMine: true };

    /// <summary>
    /// Called for every hit that took hit points: a hit by the local player marks the crosshair, a hit on the
    /// local player flashes the edge towards the attacker (the hit travelled along <paramref name="direction"/>).
    /// </summary>
    public static void Report(DamageManager victim, string attackerID, Vector3 direction, bool killed)
    {
        var players = victim.Scene.FindObjectOfType<PlayerManager>();
        var local = players != null ? players.playingCharacter : null;
        if (local == null || local.IsDestroyed) return;
        var feedback = local.GetComponent<CombatFeedback>();
        if (feedback == null) return;
        if (ReferenceEquals(victim, local))
        {
            // Starving hurts by the character's own ID every second; that is what the needs warning is for.
            if (attackerID != local.ID || attackerID.Length == 0) feedback.ShowDamage(direction);
        }
        else if (attackerID.Length > 0 && attackerID == local.ID) feedback.ShowHit(killed);
    }

    public void ShowHit(bool killed)
    {
        if (!IsLocal) return;
        if (killed) killUntil = Time.Now + KillMarkerSeconds;
        else hitUntil = Time.Now + HitMarkerSeconds;
        PlayLocal(killed ? KillSound : HitSound);
    }

    public void ShowDamage(Vector3 direction)
    {
        if (!IsLocal) return;
        flashAt = Time.Now;
        flashSide = SideOf(-direction);
    }

    /// <summary>A world direction as the view sees it: x to the right, y ahead, unit length, or zero when it is mostly up or down.</summary>
    private Vector2 SideOf(Vector3 towardsAttacker)
    {
        var view = eye != null ? eye.Transform : Transform;
        var flat = new Vector3(towardsAttacker.X, 0f, towardsAttacker.Z);
        float length = flat.Length();
        if (towardsAttacker.LengthSquared() < 1e-8f || length < SidelessShare * towardsAttacker.Length()) return Vector2.Zero;
        var right = new Vector3(view.Right.X, 0f, view.Right.Z);
        var ahead = new Vector3(view.Forward.X, 0f, view.Forward.Z);
        var side = new Vector2(Vector3.Dot(flat, MathX.NormalizeSafe(right)), Vector3.Dot(flat, MathX.NormalizeSafe(ahead)));
        return side.LengthSquared() < 1e-8f ? Vector2.Zero : Vector2.Normalize(side);
    }

    protected override void Update()
    {
        if (!ShowsLowHealth || !IsLocal)
        {
            nextBeat = 0f;
            return;
        }
        if (Time.Now < nextBeat) return;
        PlayLocal(Heartbeat);
        nextBeat = Time.Now + HeartbeatSeconds;
    }

    private void PlayLocal(AudioClip? clip)
    {
        if (clip != null) Engine.Audio.PlayClipAtPoint(clip, eye != null ? eye.Transform.Position : Transform.Position);
    }

    protected override void OnGUI()
    {
        if (character == null || !IsLocal) return;
        var gui = Engine.Gui;
        float w = gui.ScreenWidth, h = gui.ScreenHeight;
        var tint = gui.Color;
        float rim = 0f;
        if (ShowsLowHealth)
        {
            float beat = 0.5f + 0.5f * MathF.Cos((Time.Now % HeartbeatSeconds) / HeartbeatSeconds * MathF.Tau);
            rim = 0.55f + 0.35f * beat;
        }
        float flash = ShowsDamageFlash ? 1f - (Time.Now - flashAt) / DamageFlashSeconds : 0f;
        if (rim > 0f || flash > 0f) DrawEdges(gui, w, h, rim, flash);
        if (HitMarker != null && (ShowsKillMarker || ShowsHitMarker))
        {
            bool kill = ShowsKillMarker;
            float size = kill ? HitMarker.Width * 1.6f : HitMarker.Width;
            gui.Color = kill ? KillColor : HitColor;
            gui.DrawTexture(new Rect(w / 2 - size / 2, h / 2 - size / 2, size, size), HitMarker);
        }
        gui.Color = tint;
    }

    /// <summary>
    /// How deep the red reaches in from the screen's edge, as a share of its shorter side: enough to be seen at the
    /// corner of the eye, while the middle of the view, and most of what the frame has to blend, stays clear.
    /// </summary>
    private const float RimShare = 0.1f, FlashShare = 0.12f;

    /// <summary>
    /// The low-health rim (all four edges at <paramref name="rim"/>) and the flash of a hit (each edge by how much the
    /// attacker stands on its side, all of them for a hit without a side) as one strip per edge: where both
    /// show, the strip reaches as deep as the flash and is as strong as the two laid over each other. A software
    /// renderer pays for every blended pixel, so no edge is drawn twice.
    /// </summary>
    private void DrawEdges(ImmediateGui gui, float w, float h, float rim, float flash)
    {
        bool sideless = flashSide == Vector2.Zero;
        EdgeOf(gui, EdgeLeft, ScreenEdge.Left, w, h, rim, flash * (sideless ? 0.6f : -flashSide.X));
        EdgeOf(gui, EdgeRight, ScreenEdge.Right, w, h, rim, flash * (sideless ? 0.6f : flashSide.X));
        EdgeOf(gui, EdgeTop, ScreenEdge.Top, w, h, rim, flash * (sideless ? 0.6f : flashSide.Y));
        EdgeOf(gui, EdgeBottom, ScreenEdge.Bottom, w, h, rim, flash * (sideless ? 0.6f : -flashSide.Y));
    }

    private enum ScreenEdge { Left, Right, Top, Bottom }

    /// <summary>Below this a strip's strength does not show; an edge the attacker does not stand on stays clear.</summary>
    private const float Unseen = 0.05f;

    private static void EdgeOf(ImmediateGui gui, Texture2D? picture, ScreenEdge side, float w, float h, float rim, float flash)
    {
        if (picture == null) return;
        bool flashes = flash > Unseen;
        float strength = 1f - (1f - rim) * (1f - (flashes ? MathF.Min(1f, flash) : 0f));
        if (strength <= Unseen) return;
        float band = MathF.Min(w, h) * (flashes ? FlashShare : RimShare);
        var strip = side switch
        {
            ScreenEdge.Left => new Rect(0, 0, band, h),
            ScreenEdge.Right => new Rect(w - band, 0, band, h),
            ScreenEdge.Top => new Rect(0, 0, w, band),
            _ => new Rect(0, h - band, w, band),
        };
        gui.Color = Blood with { W = strength * 0.9f };
        gui.DrawTexture(strip, picture);
    }
}
