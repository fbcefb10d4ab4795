using Hearth.Web;

/// <summary>
/// The Socket.IO channel to the game server for room play: connects with the player's token and game kind and lets
/// the game emit named events and take the answer of the same name. Callbacks run on the main thread.
/// </summary>
public class SocketIOManager : TarnSingleton<SocketIOManager>
{
    /// <summary>The handshake path on the server.</summary>
    public const string GameServerFolder = "/socket.io/";

    GameServerConnectInfo? gameServerConnectInfo;
    SocketIOEvents? socketIOEvents;
    SocketIo.Manager? socketManager;
    SocketIo.Socket? socket;

    /// <summary>The game server's Socket.IO address (the SocketIoServerUrl setting).</summary>
    public static string GameServerUrl => ShellSettings.Current.SocketIoServerUrl;

    /// <summary>The manager of the current connection.</summary>
    public SocketIo.Manager? SocketManager
    {
        get => socketManager;
        set => socketManager = value;
    }

    /// <summary>The socket of the current connection.</summary>
    public SocketIo.Socket? Socket
    {
        get => socket;
        set => socket = value;
    }

    /// <summary>The logging handlers of the connection's own events; set ConnectAction on it to learn of the connect.</summary>
    public SocketIOEvents? SocketIOEvents
    {
        get => socketIOEvents;
        set => socketIOEvents = value;
    }

    /// <summary>Keeps the connection parameters and connects with them.</summary>
    public void InitSocketIO(GameServerConnectInfo _gameServerConnectInfo)
    {
        ArgumentNullException.ThrowIfNull(_gameServerConnectInfo);
        gameServerConnectInfo = _gameServerConnectInfo;
        InitSocket();
    }

    /// <summary>Connects again with the parameters kept by <see cref="InitSocketIO"/>, closing the earlier connection.</summary>
    public void ReConnectServer()
    {
        if (gameServerConnectInfo is null)
            throw new InvalidOperationException("SocketIOManager: call InitSocketIO before ReConnectServer");
        InitSocket();
    }

    /// <summary>Emits the event without arguments; the callback gets the next event of the same name, once.</summary>
    public void SendMsg(string eventName, Action<SocketIo.Payload> callback) => SendMsg(eventName, callback, []);

    /// <summary>Emits the event with the arguments; the callback gets the next event of the same name, once.</summary>
    public void SendMsg(string eventName, Action<SocketIo.Payload> callback, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var live = socket ?? throw new InvalidOperationException("SocketIOManager: call InitSocketIO before SendMsg");
        live.Once(eventName, callback);
        live.Emit(eventName, args ?? []);
    }

    void InitSocket()
    {
        var info = gameServerConnectInfo!;
        var options = new SocketIo.Options()
            .AddQuery("token", info.token ?? "")
            .AddQuery("game", info.gameKind ?? "");
        // The client keeps trying for as long as the channel is wanted, unless a setting bounds it.
        if (ShellSettings.Current.SocketIoReconnectionAttempts > 0)
            options.ReconnectionAttempts = ShellSettings.Current.SocketIoReconnectionAttempts;
        // A second set-up replaces the connection whole, so emits go out with the new parameters.
        socketManager?.Dispose();
        socketManager = new SocketIo.Manager(GameServerUrl, options);
        socket = socketManager.Socket;
        socketIOEvents ??= new SocketIOEvents();
        socketIOEvents.InitSocketEvent(socket);
        socket.Connect();
    }

    protected override void OnDestroy()
    {
        socketManager?.Dispose();
        socketManager = null;
        socket = null;
        base.OnDestroy();
    }
}
