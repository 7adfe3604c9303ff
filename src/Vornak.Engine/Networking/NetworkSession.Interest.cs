using System.Numerics;

namespace Vornak.Engine.Networking;

/// <summary>
/// Interest: an object with an <see cref="NetworkView.InterestDistance"/> far from a client's focus leaves that
/// client's world. The server stops sending the client its state and tells it to hide its copy; when the object
/// comes near again the server tells it where the object stands and sends its latest state, reliably, before the
/// copy shows. The copy stays in the client's scene meanwhile, so reliable calls (hit points, a death, a buffered
/// call) reach it as ever and it comes back with them applied.
/// </summary>
public sealed partial class NetworkSession
{
    /// <summary>
    /// An object leaves a client's interest only this much beyond its <see cref="NetworkView.InterestDistance"/>,
    /// so one walking along the edge does not flicker in and out.
    /// </summary>
    public float InterestMargin
    {
        get => interestMargin;
        set => interestMargin = float.IsFinite(value) && value >= 0f ? value : DefaultInterestMargin;
    }

    private const float DefaultInterestMargin = 20f;

    private float interestMargin = DefaultInterestMargin;

    /// <summary>Server, at the tick: each client's interest follows its focus (or where it last stood).</summary>
    private void UpdateInterest(PeerLink link)
    {
        if (peerFocus.TryGetValue(link.Handle, out var seen)) link.InterestFocus = seen;
        // A client that never had a focus (still choosing a character) keeps the whole world.
        if (link.InterestFocus is not { } focus) return;
        bool changed = false;
        foreach (var view in views.Values)
        {
            if (view.IsDestroyed || !view.ViewId.IsAssigned || !IsSendingEnabled(view.Group)) continue;
            bool hidden = link.OutOfInterest.Count > 0 && link.OutOfInterest.Contains(view.ViewId);
            // One that no longer leaves anyone's interest (its distance set to 0) comes back too.
            bool leaves = view.InterestDistance > 0f && view.Owner != link.Handle;
            if (!leaves && !hidden) continue;
            float distance = leaves ? Vector3.Distance(view.Transform.Position, focus) : 0f;
            if (!hidden && distance > view.InterestDistance + interestMargin)
            {
                link.OutOfInterest.Add(view.ViewId);
                NetMessages.WriteInterestLeave(writer, view.ViewId);
                SendTo(link, writer, InterestTraffic);
                changed = true;
            }
            else if (hidden && (!leaves || distance <= view.InterestDistance))
            {
                link.OutOfInterest.Remove(view.ViewId);
                NetMessages.WriteInterestEnter(writer, view.ViewId, view.Transform.Position, view.Transform.Rotation);
                SendTo(link, writer, InterestTraffic);
                // Its latest state follows on the same ordered channel, so the copy shows with it.
                SendStates(link, (ushort)(tickNumber - 1), onlyChanged: false, LiteNetLib.DeliveryMethod.ReliableOrdered, only: view.ViewId);
                changed = true;
            }
        }
        if (changed) link.Flush();
    }

    /// <summary>Interest messages are counted under this name in <see cref="Traffic"/>.</summary>
    public const string InterestTraffic = "(interest)";

    /// <summary>Client: the server hides an object from this peer, or shows it again where it now stands.</summary>
    private void ReceiveInterest(PeerLink from, ref WireReader r, byte flags)
    {
        if (IsServer) throw new MalformedPacketException("interest sent to the server");
        var id = r.ViewId();
        (Vector3 Position, Quaternion Rotation)? pose = flags switch
        {
            NetMessages.InterestLeaveFlag => null,
            NetMessages.InterestEnterFlag => NetMessages.CreatePose(r.Vector(), r.Rotation()),
            _ => throw new MalformedPacketException("bad interest flags"),
        };
        if (!r.AtEnd) throw new MalformedPacketException("trailing bytes");
        // Gone already, or not made here yet: its creation or destruction brings the truth.
        if (destroyedIds.Contains(id) || FindView(id) is not { } view) return;
        if (pose is { } at) ShowAgain(view, at.Position, at.Rotation);
        else Hide(view);
    }

    private void Hide(NetworkView view)
    {
        if (view.OutOfInterest) return;
        view.OutOfInterest = true;
        // What was received before it left would only replay an old move when it comes back.
        incomingStates.Remove(view.ViewId);
        view.HiddenByInterest = view.GameObject.ActiveSelf;
        view.GameObject.SetActive(false);
    }

    private static void ShowAgain(NetworkView view, Vector3 position, Quaternion rotation)
    {
        if (!view.OutOfInterest) return;
        view.OutOfInterest = false;
        view.Transform.Position = position;
        view.Transform.Rotation = rotation;
        if (view.HiddenByInterest) view.GameObject.SetActive(true);
        view.HiddenByInterest = false;
    }

    /// <summary>Server: a view that is gone is nobody's interest any more.</summary>
    private void ForgetInterest(NetworkViewId id)
    {
        foreach (var link in clients.Values) link.OutOfInterest.Remove(id);
    }
}
