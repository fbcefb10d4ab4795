using System.Diagnostics.CodeAnalysis;

// Ownership moves on: the socket to the stream that owns it (or disposed on every failure path), the timed stream to
// the response the caller disposes.
[assembly: SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The socket is owned by the returned stream, and disposed on every failure", Scope = "member", Target = "~M:Hearth.Web.HttpConnections.ConnectAsync(System.Net.Http.SocketsHttpConnectionContext,System.Threading.CancellationToken)~System.Threading.Tasks.ValueTask{System.IO.Stream}")]
[assembly: SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The timed stream belongs to the returned response, which the caller disposes", Scope = "member", Target = "~M:Hearth.Web.HttpTransport.Open(System.String,System.TimeSpan,System.Nullable{System.TimeSpan},System.Threading.CancellationToken)~Hearth.Web.HttpTransportResponse")]
// A request is a pending operation the script polls and never disposes; its cancellation source is disposed when it finishes.
[assembly: SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "Disposed when the request finishes; the request's shape is the game's own", Scope = "type", Target = "~T:Hearth.Web.HttpRequest")]
// Dispose hands the client to a background task that disposes it once the last outgoing message is flushed.
[assembly: SuppressMessage("Usage", "CA2213:Disposable fields should be disposed", Justification = "Disposed in the background after the outgoing queue drains", Scope = "type", Target = "~T:Hearth.Web.SocketIo.Socket")]
