using Google.Protobuf;
using Hearth.Web;
using WebTest;

/// <summary>
/// The game's WebSocket channel: one connection to <see cref="GameConfig.WSInfo"/>'s URL carrying routed
/// protocol-buffer packets. Events and handlers run on the main thread.
/// </summary>
public class WebManager : TarnSingleton<WebManager>
{
    WebSocketClient? webSocket;
    ProtobufPacketHelper? quinceHandler;

    /// <summary>The current WebSocket client, or none before <see cref="ConnectedToServer"/>.</summary>
    public WebSocketClient? WebSocket
    {
        get => webSocket;
        set => webSocket = value;
    }

    /// <summary>
    /// Opens a new connection to the WSInfo URL with a new packet helper; handlers registered earlier are dropped, so
    /// call this first and register after. An earlier connection is closed.
    /// </summary>
    public void ConnectedToServer()
    {
        quinceHandler = new ProtobufPacketHelper();
        // The earlier client would otherwise stay open and feed its packets to the new helper.
        webSocket?.Dispose();
        var settings = ShellSettings.Current;
        var client = new WebSocketClient(settings.MaxWebSocketMessageBytes)
        {
            // A server that stops answering is noticed by these pings and reaches OnError; nothing reconnects.
            KeepAliveInterval = TimeSpan.FromSeconds(settings.WebSocketKeepAliveSeconds),
            KeepAliveTimeout = TimeSpan.FromSeconds(settings.WebSocketKeepAliveTimeoutSeconds),
        };
        webSocket = client;
        client.OnOpen += () => OnOpen(client);
        client.OnClose += (code, message) => OnClosed(client, code, message);
        client.OnError += reason => OnError(client, reason);
        client.OnMessage += (data, isText) =>
        {
            if (!isText)
                OnBinaryRecv(client, data);
        };
        client.OnOversizeMessage += (_, isText) =>
        {
            if (!isText && ReferenceEquals(client, webSocket))
                Log.Info("服务器数据包解析错误!");
        };
        client.Connect(GameConfig.WSInfo.Url ?? "");
    }

    /// <summary>Sends a message to a route, expecting no reply. An empty route sends nothing.</summary>
    public void SendMsgToServer(string opCode, IMessage message)
    {
        var packet = Helper.CreatePacketMessage(opCode, message);
        if (packet is not null)
            Client.Send(packet);
    }

    /// <summary>Sends a request to a route; its reply is parsed with the parser and handed to the handler once.</summary>
    public void SendMsgToServer(string opCode, IMessage message, MessageParser parser, Action<IMessage> onReply)
    {
        ArgumentNullException.ThrowIfNull(parser);
        ArgumentNullException.ThrowIfNull(onReply);
        var packet = Helper.CreatePacketMessage(opCode, message, parser, onReply);
        if (packet is not null)
            Client.Send(packet);
    }

    /// <summary>Installs the built-in default error handler, which logs the status code.</summary>
    public void RegisterDefaultErrorHandler() =>
        Helper.RegisterDefaultErrorHandler(code => Log.Info("错误码1：" + code.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>Installs the handler for error statuses that have no handler of their own.</summary>
    public void RegisterDefaultErrorHandler(Action<short> action) => Helper.RegisterDefaultErrorHandler(action);

    /// <summary>Installs the handler for one error status.</summary>
    public void RegisterErrorHandler(short code, Action<short, byte[]> action) => Helper.RegisterErrorHandler(code, action);

    /// <summary>The packet helper of the current connection, for push handlers; none before <see cref="ConnectedToServer"/>.</summary>
    public ProtobufPacketHelper? PacketHelper => quinceHandler;

    ProtobufPacketHelper Helper =>
        quinceHandler ?? throw new InvalidOperationException("WebManager: call ConnectedToServer before using the channel");

    WebSocketClient Client =>
        webSocket ?? throw new InvalidOperationException("WebManager: call ConnectedToServer before sending");

    void OnOpen(WebSocketClient ws)
    {
        if (ReferenceEquals(ws, webSocket))
            Log.Info("OnMessageRecv: msg=服务器连接完毕");
    }

    void OnClosed(WebSocketClient ws, ushort code, string message)
    {
        if (ReferenceEquals(ws, webSocket))
            Log.Info("WebSocket closed! Code: " + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Message: " + message);
    }

    void OnError(WebSocketClient ws, string reason)
    {
        if (ReferenceEquals(ws, webSocket))
            Log.Info("OnError: msg=" + reason);
    }

    void OnBinaryRecv(WebSocketClient ws, byte[] data)
    {
        if (ReferenceEquals(ws, webSocket))
            quinceHandler?.HandlerPacketMessage(data);
    }

    protected override void OnDestroy()
    {
        webSocket?.Dispose();
        webSocket = null;
        base.OnDestroy();
    }
}
