namespace Vornak.Game.UI;

/// <summary>A full-screen overlay that fades toward a target opacity, and a picture shown while a level loads.</summary>
public sealed class FadeComponent : Behaviour
{
    public Texture2D? BG;
    public Texture2D? LoadingBG;
    public float Alpha;
    private float alphaTarget;
    public float Delay = 0.5f;

    // Below this the overlay is invisible; drawing it would only cost a full-screen quad.
    private const float VisibleAlpha = 0.01f;

    public float AlphaTarget => alphaTarget;

    protected override void Start() => alphaTarget = Alpha;

    protected override void Update()
        => Alpha += (alphaTarget - Alpha) * Math.Clamp(Delay * Time.DeltaTime, 0f, 1f);

    public void Fade(float start, float end, float delay)
    {
        Alpha = start;
        alphaTarget = end;
        Delay = delay;
    }

    public void Fade(float start, float end) => Fade(start, end, 1f);

    protected override void OnGUI()
    {
        if (BG == null) return;
        var gui = Engine.Gui;
        var screen = new Rect(0, 0, gui.ScreenWidth, gui.ScreenHeight);
        gui.Depth = 1;
        if (Alpha > VisibleAlpha)
        {
            gui.Color = new System.Numerics.Vector4(1, 1, 1, Alpha);
            gui.DrawTexture(screen, BG);
        }
        if (Engine.IsLoadingLevel && LoadingBG != null) gui.DrawTexture(screen, LoadingBG);
        gui.Depth = 0;
    }
}
