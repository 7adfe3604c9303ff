using Vornak.Engine.UI;

namespace Vornak.Engine.TouchInput;

/// <summary>
/// An on-screen button that holds a named input button while any finger presses it, so the game sees it go down,
/// stay held and come up exactly as a key bound to that name. A tap shorter than a frame still shows as one frame
/// held. Hiding or disabling it lets go.
/// </summary>
public sealed class TouchButton : Selectable
{
    private readonly HashSet<int> fingers = new();
    private int pressFrame = -1;
    private bool releaseQueued;

    public string ButtonName = "Fire";

    public bool IsHeld { get; private set; }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable) return;
        fingers.Add(e.PointerId);
        pressFrame = Time.FrameCount;
        Publish(true);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (!fingers.Remove(e.PointerId) || fingers.Count > 0) return;
        if (Time.FrameCount != pressFrame) Publish(false);
        else if (!releaseQueued)
        {
            // Pressed and released within one frame: keep it held through this frame so readers see the press.
            releaseQueued = true;
            UISystem.For(Engine).AtNextFrame(() =>
            {
                releaseQueued = false;
                if (fingers.Count == 0 && !IsDestroyed) Publish(false);
            });
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Release();
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        fingers.Clear();
        IsHeld = false;
        releaseQueued = false;
        pressFrame = -1;
    }

    public void Release()
    {
        fingers.Clear();
        if (IsHeld) Publish(false);
    }

    private void Publish(bool held)
    {
        IsHeld = held;
        if (!GameObject.IsTemplate) Engine.Input.SetVirtualButton(ButtonName, held);
    }
}
