namespace Vornak.Engine;

/// <summary>
/// A subsystem (input, physics, network, rendering, GUI, audio) that takes part in the frame loop.
/// Every hook is optional; systems run in ascending <see cref="Order"/>, then in registration order.
/// </summary>
public interface IEngineSystem
{
    int Order => 0;

    /// <summary>Start of the frame, before any Start or Update: poll input, receive and dispatch network messages.</summary>
    void BeginFrame() { }

    /// <summary>Once per physics step, after the components' FixedUpdate.</summary>
    void FixedStep() { }

    /// <summary>
    /// After Update, frame routines and timers, before LateUpdate: animation writes bone poses here, so what
    /// Update code set on an animated bone is overwritten and what LateUpdate code sets sticks.
    /// </summary>
    void BeforeLateUpdate() { }

    /// <summary>After Update and LateUpdate, before drawing.</summary>
    void AfterUpdate() { }

    /// <summary>Draw the 3D view.</summary>
    void Render() { }

    /// <summary>Around the components' OnGUI pass.</summary>
    void BeginGui() { }
    void EndGui() { }

    /// <summary>End of the frame, after destruction and level loading: flush outgoing network traffic.</summary>
    void EndFrame() { }

    /// <summary>Objects were destroyed this frame (their hierarchies, already marked destroyed).</summary>
    void ObjectsDestroyed(IReadOnlyList<GameObject> objects) { }

    /// <summary>The engine is shutting down.</summary>
    void Shutdown() { }
}
