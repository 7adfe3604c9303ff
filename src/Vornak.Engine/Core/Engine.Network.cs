using Vornak.Engine.Networking;

namespace Vornak.Engine;

public sealed partial class Engine
{
    private NetworkSession? network;

    /// <summary>This peer's network session; it joins the frame loop the first time it is asked for.</summary>
    public NetworkSession Network
    {
        get
        {
            if (network == null)
            {
                network = new NetworkSession(this);
                AddSystem(network);
            }
            return network;
        }
    }
}
