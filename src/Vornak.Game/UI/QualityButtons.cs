using Vornak.Engine.UI;

namespace Vornak.Game.UI;

/// <summary>
/// The canvas menu's quality buttons: each sets the engine's quality level, keeps it under "QUAL" and refreshes
/// the terrain's draw distances. At start the stored choice is put into effect (none stored means level 0).
/// </summary>
public sealed class BK_QualitySettings : Behaviour
{
    /// <summary>Shows the quality level in effect.</summary>
    public Text? Current;

    protected override void Start() => ApplyStored(Engine, this);

    protected override void Update()
    {
        if (Current != null) Current.Content = RenderingSystem.QualityNames[Engine.Rendering.QualityLevel];
    }

    public void OnClick_UltraLow() => Set(0);

    public void OnClick_Low() => Set(1);

    public void OnClick_Med() => Set(2);

    public void OnClick_High() => Set(3);

    public void OnClick_UltraHigh() => Set(4);

    private void Set(int level)
    {
        GameSettings.SetQuality(Engine, level);
        TerrainInst.UpdateAll(Engine);
    }

    /// <summary>The button operation of the stored "QUAL"; any other number than 0 to 4 changes nothing.</summary>
    public static void ApplyStored(Engine.Engine engine, BK_QualitySettings? settings)
    {
        if (settings == null) return;
        switch (engine.Preferences.GetInt(GameSettings.QualityKey))
        {
            case 0: settings.OnClick_UltraLow(); break;
            case 1: settings.OnClick_Low(); break;
            case 2: settings.OnClick_Med(); break;
            case 3: settings.OnClick_High(); break;
            case 4: settings.OnClick_UltraHigh(); break;
        }
    }
}

/// <summary>Puts the stored quality into effect at start through the quality buttons it is given.</summary>
public sealed class BK_Qual : Behaviour
{
    public BK_QualitySettings? bk_q;

    protected override void Start() => BK_QualitySettings.ApplyStored(Engine, bk_q);
}
