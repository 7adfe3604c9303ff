namespace Vornak.Game.UI;

/// <summary>A page of a panels manager, found by its object's name; remembers the page shown before it.</summary>
public sealed class PanelInstance : Behaviour
{
    public PanelInstance? PanelBefore;
}

/// <summary>
/// Shows one of its named pages at a time and keeps the chain of the pages shown before, so a page can go back
/// to the one that opened it. A page's animator, when it has an active one, gets its "Open" flag set.
/// </summary>
public class PanelsManager : Behaviour
{
    public const string OpenFlag = "Open";

    public List<PanelInstance> Pages = new();
    public PanelInstance? currentPanel;

    protected override void Awake()
    {
        if (Pages.Count > 0) OpenPanel(Pages[0]);
    }

    public PanelInstance? FindPage(string name)
    {
        foreach (var page in Pages)
            if (page != null && !page.IsDestroyed && page.GameObject.Name == name) return page;
        return null;
    }

    public void OpenPanel(PanelInstance? page)
    {
        if (page == null) return;
        page.PanelBefore = currentPanel;
        Show(page);
    }

    public void OpenPanelByName(string name) => OpenPanel(FindPage(name));

    public void OpenPanelByNameNoPreviousSave(string name)
    {
        var page = FindPage(name);
        if (page != null) Show(page);
    }

    public void OpenPreviousPanel()
    {
        var previous = currentPanel?.PanelBefore;
        if (previous == null) return;
        CloseAllPanels();
        SetOpenFlag(previous, true);
        previous.GameObject.SetActive(true);
        currentPanel = previous;
    }

    public void ClosePanel(PanelInstance? page)
    {
        if (page == null) return;
        currentPanel = null;
        DisablePanels(page);
    }

    public void CloseAllPanels()
    {
        foreach (var page in Pages)
            if (page != null && !page.IsDestroyed) DisablePanels(page);
    }

    public void CloseAllPanelsInTheScene()
    {
        foreach (var manager in Scene.FindObjectsOfType<PanelsManager>()) manager.CloseAllPanels();
    }

    /// <summary>Opens the named page unless it is the current one, which closes; true when it is open afterwards.</summary>
    public bool TogglePanelByName(string name)
    {
        var page = FindPage(name);
        if (page == null) return false;
        if (!ReferenceEquals(page, currentPanel))
        {
            OpenPanel(page);
            return true;
        }
        ClosePanel(page);
        return false;
    }

    public bool IsPanelOpened(string name) => FindPage(name) is { } page && page.GameObject.ActiveSelf;

    public void DisablePanels(PanelInstance page)
    {
        SetOpenFlag(page, false);
        page.GameObject.SetActive(false);
    }

    private void Show(PanelInstance page)
    {
        currentPanel = page;
        CloseAllPanels();
        SetOpenFlag(page, true);
        page.GameObject.SetActive(true);
    }

    private static void SetOpenFlag(PanelInstance page, bool open)
    {
        if (page.GetComponent<Animator>() is { IsActiveAndEnabled: true } animator) animator.SetBool(OpenFlag, open);
    }
}
