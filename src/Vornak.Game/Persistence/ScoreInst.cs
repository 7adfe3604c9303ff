namespace Vornak.Game.Persistence;

/// <summary>Installs the tamper-check key list when it starts and reads the two protected counters.</summary>
public sealed class ScoreInst : Behaviour
{
    /// <summary>The live instance of this engine's scene; a second one removes itself.</summary>
    public ScoreInst? Instance { get; private set; }

    private int killScore;
    private int craftScore;

    public int KillScore => killScore;
    public int CraftScore => craftScore;

    protected override void Start()
    {
        var live = Scene.FindObjectsOfType<ScoreInst>().FirstOrDefault(s => s != this && s.Instance == s);
        if (live == null) Instance = this;
        else
        {
            Instance = live;
            Scene.Destroy(this);
        }
        var prefs = EncryptedPlayerPrefs.Of(Engine);
        prefs.InstallKeys(TamperCheckSettings.Load(Engine.ProfileDirectory, Engine.Log));
        killScore = prefs.GetInt("zedskilled");
        craftScore = prefs.GetInt("itemscrafted");
    }
}
