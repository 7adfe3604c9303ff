using System.Net;

namespace Vornak.MasterServer;

/// <summary>A client's request to be introduced to a host that another process holds the connection of.</summary>
internal sealed record ForwardedIntroduction(string HostId, IPEndPoint ClientInternal, IPEndPoint ClientExternal, string Token);

/// <summary>
/// Where the hosts this process registers are shared: nowhere (one process alone) or a Redis server that
/// several processes use. The process keeps its own <see cref="HostTable"/>; the registry writes this
/// process's changes out and brings the others' in.
/// </summary>
internal interface IHostRegistry : IDisposable
{
    /// <summary>Whether a registration can be written now; when not, the server holds it back for a while.</summary>
    bool Accepting { get; }

    /// <summary>This process's host was added or changed.</summary>
    void Publish(HostEntry entry);

    /// <summary>This process's host is gone.</summary>
    void Withdraw(HostEntry entry);

    /// <summary>Passes an introduction on to the process that holds the host's connection.</summary>
    void Forward(HostEntry target, ForwardedIntroduction introduction);

    /// <summary>Applies the other processes' changes to this process's table and hands over introductions for our hosts.</summary>
    void Poll(Action<ForwardedIntroduction> introduce);
}

/// <summary>One process alone: its table is the whole registry.</summary>
internal sealed class LocalHostRegistry : IHostRegistry
{
    public bool Accepting => true;

    public void Publish(HostEntry entry) { }

    public void Withdraw(HostEntry entry) { }

    public void Forward(HostEntry target, ForwardedIntroduction introduction) { }

    public void Poll(Action<ForwardedIntroduction> introduce) { }

    public void Dispose() { }
}
