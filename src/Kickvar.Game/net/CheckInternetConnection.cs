using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>The competitive connection as the connectivity watcher sees it (on the scene object "socket").</summary>
public interface ICompetitiveSocket
{
    /// <summary>Id of the room the player is in; empty when none.</summary>
    string roomId { get; }
    bool IsConnected { get; }
    void Reconnect();
    void Close();
}

/// <summary>
/// The connectivity watcher on the game manager. At start it lets the request frame run only when a network is
/// reachable; afterwards, in every scene, a loss lasting 5 s opens the scene's connection panel.
/// </summary>
public sealed class CheckInternetConnection : Behaviour
{
    public Scene? m_Scene;
    public string sceneName = "";
    /// <summary>Seconds of unreachable network left before the panel opens.</summary>
    public float time_ = 5f;
    public bool InternetConnection = true;
    public bool ComptitiveModeCloseConnection;

    private INetworkReachability Reachability => Platform.Of(World).Reachability;

    public override void Start()
    {
        if (Reachability.IsReachable)
        {
            if (GetComponent<NetHandler>() is { } net) net.enabled = true;
        }
        else
        {
            ReadScene();
            OpenPanel();
            InternetConnection = false;
        }
    }

    public override void LateUpdate()
    {
        if (Reachability.IsReachable)
        {
            if (sceneName == Names.Scenes.Competitive && Socket() is { } socket && socket.roomId.Length > 0)
            {
                ComptitiveModeCloseConnection = false;
                if (!socket.IsConnected) socket.Reconnect();
            }
            InternetConnection = true;
            time_ = 5f;
            return;
        }
        ReadScene();
        if (sceneName == Names.Scenes.Competitive && Socket() is { } s)
        {
            s.Close();
            ComptitiveModeCloseConnection = true;
        }
        time_ -= Time.deltaTime;
        if (time_ < 0f) OpenPanel();
        InternetConnection = false;
    }

    private void ReadScene()
    {
        m_Scene = World.Scenes.ActiveScene;
        sceneName = m_Scene.name;
    }

    private ICompetitiveSocket? Socket() => World.Find(Names.Objects.Socket)?.GetComponent<ICompetitiveSocket>();

    private static readonly HashSet<string> PanelScenes = new()
    {
        ConnectionErrorPanels.Loading, ConnectionErrorPanels.Game, ConnectionErrorPanels.Home, ConnectionErrorPanels.Tutorial,
        ConnectionErrorPanels.Build, ConnectionErrorPanels.Competitive,
    };

    private void OpenPanel() => ConnectionErrorPanels.Open(World, PanelScenes, hideLoading: false);
}
