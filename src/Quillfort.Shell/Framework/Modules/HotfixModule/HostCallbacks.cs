using System.Numerics;
using Hearth.Web;

// Host callback types that script callbacks are converted to (see ILCLRRegister). The engine's own UI listeners and
// tween getters, setters and completions are plain Action and Func types and need no type of their own here.

/// <summary>The shell's WebSocket channel reports that the connection opened.</summary>
public delegate void WebSocketOpenCallback(WebSocketClient socket);

/// <summary>The shell's WebSocket channel reports a failure of the connection, with the reason.</summary>
public delegate void WebSocketErrorCallback(WebSocketClient socket, string reason);

/// <summary>The shell's WebSocket channel hands over one binary message.</summary>
public delegate void WebSocketBinaryCallback(WebSocketClient socket, byte[] data);

/// <summary>The shell's WebSocket channel reports the end of the connection: close code and message.</summary>
public delegate void WebSocketClosedCallback(WebSocketClient socket, ushort code, string message);

/// <summary>A path found by the path-finding service: the way points in order, or a failure with its reason.</summary>
public sealed class NavPath
{
    public NavPath(IReadOnlyList<Vector3> points, string? error = null)
    {
        ArgumentNullException.ThrowIfNull(points);
        Points = points;
        Error = error ?? "";
    }

    /// <summary>The way points from start to goal; empty when no path was found.</summary>
    public IReadOnlyList<Vector3> Points { get; }

    /// <summary>Empty when the search succeeded; otherwise why it failed.</summary>
    public string Error { get; }

    /// <summary>True when the search failed.</summary>
    public bool Failed => Error.Length > 0;
}

/// <summary>The path-finding service reports a finished search.</summary>
public delegate void NavPathCompleted(NavPath path);
