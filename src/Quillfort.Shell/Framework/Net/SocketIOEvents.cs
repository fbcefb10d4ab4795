using Hearth.Web;

/// <summary>Logs the Socket.IO connection's own events and reports its first connect.</summary>
public class SocketIOEvents
{
    const string StreamClosed = "TCP Stream closed";

    /// <summary>Called on the first connect of the socket.</summary>
    public Action? ConnectAction;

    /// <summary>Hooks the logging handlers to the socket's connect, disconnect and error events and to its packets.</summary>
    public void InitSocketEvent(SocketIo.Socket socket)
    {
        ArgumentNullException.ThrowIfNull(socket);
        Action? onConnect = null;
        onConnect = () =>
        {
            socket.OnConnect -= onConnect;
            OnSystemEvent_Connect();
        };
        socket.OnConnect += onConnect;
        Action<string>? onDisconnect = null;
        onDisconnect = _ =>
        {
            socket.OnDisconnect -= onDisconnect;
            OnSystemEvent_Disconnect();
        };
        socket.OnDisconnect += onDisconnect;
        // An error while not connected is a connect that failed.
        socket.OnError += text => OnSystemEvent_Error(!socket.Connected, text);
        socket.OnPacket += (kind, text) =>
        {
            switch (kind)
            {
                case SocketIo.PacketKind.Event:
                    OnSystemEvent_Event(text);
                    break;
                case SocketIo.PacketKind.Ack:
                    OnSystemEvent_Ack();
                    break;
                case SocketIo.PacketKind.BinaryEvent:
                    OnSystemEvent_BinaryEvent();
                    break;
                case SocketIo.PacketKind.BinaryAck:
                    OnSystemEvent_BinaryAck();
                    break;
            }
        };
    }

    static void OnSystemEvent_Event(string packet) => Log.Info(packet);

    static void OnSystemEvent_Ack() => Log.Info("OnSystemEvent_Ack");

    static void OnSystemEvent_BinaryAck() => Log.Info("OnSystemEvent_BinaryAck");

    static void OnSystemEvent_BinaryEvent() => Log.Info("OnSystemEvent_BinaryEvent");

    /// <summary>Logs the custom "Res" event; subscribe it to see those events.</summary>
    public void OnCustumEvent_Res(SocketIo.Payload payload)
    {
        _ = payload;
        Log.Info("OnCustumEvent_Res 自定义事件捕获到 Res");
    }

    void OnSystemEvent_Connect()
    {
        ConnectAction?.Invoke();
        Log.Info("OnSystemEvent_Connect");
    }

    static void OnSystemEvent_Disconnect() => Log.Info("OnSystemEvent_Disconnect");

    internal static void OnSystemEvent_Error(bool failedConnect, params string[] args)
    {
        foreach (var text in args)
        {
            if (failedConnect || text.Contains(StreamClosed, StringComparison.Ordinal))
                Log.Error("无法连接服务器");
            Log.Info("OnSystemEvent_Error：" + text);
        }
    }
}
