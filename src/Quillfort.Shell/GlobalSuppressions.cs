using System.Diagnostics.CodeAnalysis;

// These classes have the shape the game script knows, without Dispose; what they own is released where it ends.
[assembly: SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "Cancelled and disposed when the retry timer is stopped; the class's shape is the game's own", Scope = "type", Target = "~T:NetService")]
[assembly: SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "A component: its manager is disposed when replaced or when the component goes", Scope = "type", Target = "~T:SocketIOManager")]
[assembly: SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "A cancellation source without timers or wait handles holds nothing to free; the class's shape is the game's own", Scope = "type", Target = "~T:FileDownload")]
// Pooled I/O contexts live as long as the socket object and go back to the pool after use.
[assembly: SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The contexts go into the pool the socket object owns", Scope = "member", Target = "~M:Net.BaseSocket.#ctor(Net.SocketOptions)")]
[assembly: SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The connect context is disposed by the connect's completion on every path", Scope = "member", Target = "~M:Net.Tcp.TcpClient.Connect(System.Net.IPEndPoint)")]
[assembly: SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The receive context goes to the session, or back to the pool on failure", Scope = "member", Target = "~M:Net.Tcp.TcpClient.ProcessConnect(System.Net.Sockets.SocketAsyncEventArgs)")]
// The spool's worker owns its file and closes it as it ends; the semaphore and the cancellation source never make a
// wait handle or a timer, so nothing is left to free, and the worker may still hold them when Dispose stops waiting.
[assembly: SuppressMessage("Usage", "CA2213:Disposable fields should be disposed", Justification = "Closed by the worker, or holding nothing to free (see above)", Scope = "type", Target = "~T:AnalyticsSpool")]
[assembly: SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The client owns the handler and disposes it", Scope = "member", Target = "~M:AnalyticsSpool.#ctor(System.String,System.Uri,AnalyticsSpoolOptions)")]
