namespace Vornak.Engine.Networking;

public sealed partial class NetworkSession
{
    private long reportedDiscoveryRefusals;

    /// <summary>Server: how much each client may keep in the replay buffer.</summary>
    public ClientLimits Limits { get; } = new();

    /// <summary>Templates only the server may network-create (world items, blasts); a client's creation of one is refused.</summary>
    public CreateRules CreateRules { get; } = new();

    /// <summary>Scene objects a copy of the template brings, every part of the hierarchy counted.</summary>
    private static int SceneObjectCount(GameObject template)
        => template.GetComponentsInChildren<Transform>(includeInactive: true).Length;

    /// <summary>Server: whether a client's creation stays within its limits; if not it is refused with a (rate-limited) line.</summary>
    private bool WithinCreateLimits(PeerLink from, CreateMessage create, int sceneObjects)
    {
        var used = Buffer.UsageOf(from.Handle);
        if (used.Creates < Limits.MaxCreatedObjects && used.SceneObjects + sceneObjects <= Limits.MaxCreatedSceneObjects) return true;
        Refusals.Count("create_limit");
        Log.WriteLimited("create limit", from.Handle.Number, $"Refused network create of \"{create.Template}\" from peer {from.Handle}: it already has {used.Creates} objects ({used.SceneObjects} scene objects) on the server.");
        return false;
    }

    /// <summary>Server: whether the template is one a client may create; if not the create is refused with a (rate-limited) line.</summary>
    private bool ClientMayCreate(PeerLink from, CreateMessage create)
    {
        if (CreateRules.IsServerOnly(create.Template))
        {
            Log.WriteLimited("server-only create", from.Handle.Number, $"Refused network create of \"{create.Template}\" from peer {from.Handle}: only the host creates it.");
            return false;
        }
        if (CreateRules.ClientMay(create.Template, from.Handle, create.Position)) return true;
        Log.WriteLimited("checked create", from.Handle.Number, $"Refused network create of \"{create.Template}\" from peer {from.Handle}: the host did not grant it.");
        return false;
    }

    /// <summary>Server: whether a client's buffered call stays within its limits; if not it is refused with a (rate-limited) line.</summary>
    private bool WithinBufferLimits(CallMessage call)
    {
        var used = Buffer.UsageOf(call.Sender);
        if (used.Calls < Limits.MaxBufferedCalls && used.CallBytes + NetMessages.ArgumentBytes(call) <= Limits.MaxBufferedBytes) return true;
        Refusals.Count("buffered_call_limit");
        Log.WriteLimited("buffered call limit", call.Sender.Number, $"Refused buffered call \"{call.Name}\" from peer {call.Sender}: it already has {used.Calls} buffered calls ({used.CallBytes} bytes) on the server.");
        return false;
    }

    /// <summary>Server: whether a component of the view's object refuses what a client's call says (with a rate-limited line).</summary>
    private bool Refused(NetworkView view, CallMessage call)
    {
        var components = view.GameObject.Components;
        for (int c = 0; c < components.Count; c++)
        {
            if (components[c] is not IRemoteCallGuard guard || components[c].IsDestroyed) continue;
            string? why;
            try
            {
                why = guard.Refuse(call.Name, call.Args, call.Sender);
            }
            catch (Exception e)
            {
                engine.Scene.ReportException(components[c], "Refuse", e);
                why = "its check failed";
            }
            if (why == null) continue;
            Refusals.Count("guard");
            Log.WriteLimited("refused call", call.Sender.Number, $"Refused remote call \"{call.Name}\" from peer {call.Sender} on {view.GameObject.Name}: {why}.");
            return true;
        }
        return false;
    }

    /// <summary>The receive thread drops discovery requests over their rate; the log hears of it now and then.</summary>
    private void ReportRefusedDiscovery()
    {
        long refused = discoveryLimiter.Refused;
        if (refused == reportedDiscoveryRefusals) return;
        Log.WriteLimited("discovery flood", $"LAN discovery: {refused - reportedDiscoveryRefusals} requests over the rate limit were not answered.");
        reportedDiscoveryRefusals = refused;
    }
}
