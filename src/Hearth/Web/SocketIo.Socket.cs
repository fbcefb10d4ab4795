using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;
using Hearth.Logging;
using SocketIOClient;
using SocketIOClient.JsonSerializer;
using SocketIOClient.Transport;

namespace Hearth.Web;

public static partial class SocketIo
{
    /// <summary>
    /// A Socket.IO connection to one namespace. Connecting and sending run off the main thread; connect, disconnect,
    /// error and reconnect events, incoming events and acknowledgements all arrive on the main thread at the start of a
    /// later frame. Emits are safe from any thread and go out in order; emits made while not connected wait for the
    /// next connect. Network failures never throw: they arrive as <see cref="OnError"/>. Byte arrays can be sent; an
    /// incoming event with binary arguments reaches the handlers of its name with the bytes in
    /// <see cref="Payload.Attachments"/>. The connection runs over WebSocket only, where every incoming packet can be
    /// seen with its type (<see cref="OnPacket"/>).
    /// </summary>
    public sealed class Socket : IDisposable
    {
        const int MaxWaitingEmits = 1024;

        readonly SocketIOClient.SocketIO client;
        readonly string address;
        readonly Options options;
        readonly object gate = new();
        readonly Dictionary<string, List<Listener>> listeners = new(StringComparer.Ordinal);
        readonly HashSet<string> binaryHooked = new(StringComparer.Ordinal);
        readonly List<Outgoing> waiting = [];
        readonly Channel<Outgoing> outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
        readonly Task pump;
        Task lastConnect = Task.CompletedTask;
        bool liveConnected;
        bool wanted;
        bool connecting;
        bool reconnecting;
        bool disconnectQueued;
        TaskCompletionSource? settled;
        volatile string lastAttemptError = "";
        volatile bool disposed;
        // Tries of the current run of connecting (from a Connect, or from a loss), under the gate.
        int tries;
        bool lossRun;
        volatile bool silenced;
        // Cancelled by Disconnect and Dispose, which end a try under way (its wait or its handshake) at once. Under the gate.
        CancellationTokenSource tryStop = new();

        internal Socket(string address, string ns, Options options)
        {
            this.address = address;
            this.options = options;
            Namespace = ns;
            client = new SocketIOClient.SocketIO(address, new SocketIOOptions
            {
                // The package puts "/?EIO=..." after the path itself; a path given with its closing slash would be
                // asked for as "/socket.io//", which servers that match the path exactly answer with 404.
                Path = HandshakePath(options.Path),
                // The package sends query values as they are: escape them here.
                Query = options.Query.Select(q => new KeyValuePair<string, string>(Uri.EscapeDataString(q.Key), Uri.EscapeDataString(q.Value))).ToList(),
                Reconnection = options.Reconnection,
                // No limit is the package's int.MaxValue tries.
                ReconnectionAttempts = options.ReconnectionAttempts ?? int.MaxValue,
                // The package's own wait grows by a millisecond a try; the real wait is the transport's (BeginTry).
                ReconnectionDelay = 0,
                ReconnectionDelayMax = 0,
                // The package's limit covers the transport's wait before the try as well as the try itself.
                ConnectionTimeout = options.Timeout + options.ReconnectionDelayMax * 2 + TimeSpan.FromSeconds(1),
                // One transport from the start, so every packet passes the tap below.
                Transport = TransportProtocol.WebSocket,
                AutoUpgrade = false,
            });
            client.ClientWebSocketProvider = () => new Transport(this);
            client.JsonSerializer = new SystemTextJsonSerializer { OptionsProvider = NewJsonOptions };
            client.OnConnected += (_, _) => HandleConnected();
            client.OnDisconnected += (_, reason) => HandleDisconnected(reason);
            client.OnError += (_, text) => HandleError(text);
            client.OnReconnectError += (_, e) => lastAttemptError = MainThreadEvents.Describe(e);
            client.OnReconnectFailed += (_, _) => HandleReconnectFailed();
            client.OnAny((name, response) =>
            {
                var payload = new Payload(name, response, this);
                Deliver(() => Dispatch(payload));
            });
            pump = Task.Run(PumpAsync);
        }

        /// <summary>The connection is up (each time it comes up, reconnections included).</summary>
        public event Action? OnConnect;

        /// <summary>The connection went down; the text is the reason ("io server disconnect", "transport close", ...).</summary>
        public event Action<string>? OnDisconnect;

        /// <summary>Something failed: a refused or unreachable connect, a rejection by the server, a failed send.</summary>
        public event Action<string>? OnError;

        /// <summary>The connection came back by itself after a loss, after the given number of tries; follows OnConnect.</summary>
        public event Action<int>? OnReconnect;

        /// <summary>
        /// Every incoming event, acknowledgement, binary event and binary acknowledgement packet, with its text form
        /// (binary attachments appear as placeholders), before it is dispatched.
        /// </summary>
        public event Action<PacketKind, string>? OnPacket;

        /// <summary>Whether the socket is connected, as the events delivered so far tell it.</summary>
        public bool Connected { get; private set; }

        /// <summary>The server's id for this connection while connected, otherwise none.</summary>
        public string? Id { get; private set; }

        /// <summary>The namespace this socket joins.</summary>
        public string Namespace { get; }

        /// <summary>Starts connecting, unless connected or connecting already.</summary>
        public void Connect()
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            lock (gate)
            {
                wanted = true;
                if (connecting || reconnecting || (liveConnected && !disconnectQueued))
                    return;
                connecting = true;
                tries = 0;
                lossRun = false;
                settled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                // Through the queue, so a disconnect asked for earlier has finished before this starts.
                outgoing.Writer.TryWrite(new Outgoing(OutgoingKind.Connect, "", [], null, null, settled));
            }
        }

        /// <summary>Disconnects after the emits already queued; emits still waiting for a connect are dropped.</summary>
        public void Disconnect()
        {
            if (disposed)
                return;
            CancellationTokenSource stopped;
            lock (gate)
            {
                wanted = false;
                waiting.Clear();
                disconnectQueued = true;
                outgoing.Writer.TryWrite(Outgoing.Disconnect);
                stopped = SwapTryStop();
            }
            stopped.Cancel();
        }

        /// <summary>Adds a handler for an event; an event may have several, called in the order they were added.</summary>
        public void On(string eventName, Action<Payload> handler) => Add(eventName, handler, once: false);

        /// <summary>Adds a handler that runs for the next such event only.</summary>
        public void Once(string eventName, Action<Payload> handler) => Add(eventName, handler, once: true);

        /// <summary>Removes a handler from an event, or every handler of the event when none is given.</summary>
        public void Off(string eventName, Action<Payload>? handler = null)
        {
            ArgumentNullException.ThrowIfNull(eventName);
            lock (gate)
            {
                if (!listeners.TryGetValue(eventName, out var list))
                    return;
                if (handler is null)
                    list.Clear();
                else
                    list.RemoveAll(l => l.Handler == handler);
                if (list.Count == 0)
                    listeners.Remove(eventName);
            }
        }

        /// <summary>Sends an event with arguments (any JSON-writable values; byte arrays go as binary).</summary>
        public void Emit(string eventName, params object?[] args) => Queue(eventName, args, null);

        /// <summary>Sends an event and calls the handler with the server's acknowledgement.</summary>
        public void EmitWithAck(string eventName, Action<Payload> ack, params object?[] args)
        {
            ArgumentNullException.ThrowIfNull(ack);
            Queue(eventName, args, ack);
        }

        /// <summary>Disconnects and releases the connection in the background; no callback runs afterwards.</summary>
        public void Dispose()
        {
            if (disposed)
                return;
            disposed = true;
            CancellationTokenSource stopped;
            lock (gate)
            {
                wanted = false;
                waiting.Clear();
                settled?.TrySetResult();
                stopped = SwapTryStop();
            }
            stopped.Cancel();
            outgoing.Writer.TryWrite(Outgoing.Disconnect);
            outgoing.Writer.TryComplete();
            _ = Task.Run(async () =>
            {
                await Task.WhenAny(pump, Task.Delay(TimeSpan.FromSeconds(2))).ConfigureAwait(false);
                client.Dispose();
            });
        }

        internal void QueueAck(string eventName, SocketIOResponse response, object?[] args)
        {
            if (disposed)
                return;
            outgoing.Writer.TryWrite(new Outgoing(OutgoingKind.Ack, eventName, Snapshot(args), null, response));
        }

        async Task ConnectAsync(TaskCompletionSource settle)
        {
            var stoppedTries = false;
            try
            {
                // Returns once the tries are over, which may be before the connect event; the events settle it.
                await client.ConnectAsync().ConfigureAwait(false);
                var answered = await Task.WhenAny(settle.Task, Task.Delay(options.Timeout)).ConfigureAwait(false) == settle.Task;
                if (!answered)
                    Report(string.Create(CultureInfo.InvariantCulture, $"The server at {address} did not answer the connect within {options.Timeout.TotalSeconds:0.###} s"));
            }
            catch (TriesStopped)
            {
                // Disconnect or dispose ended the tries; that is no error.
                stoppedTries = true;
            }
            catch (Exception e)
            {
                Report($"Could not connect to {address}: {MainThreadEvents.Describe(e)}");
            }
            finally
            {
                bool again;
                lock (gate)
                {
                    if (settled == settle)
                        Settle();
                    // A Connect made while the stopped tries were ending found them still under way and was not
                    // taken; it starts now.
                    again = stoppedTries && wanted && !disposed && !liveConnected && !connecting && !reconnecting;
                }
                if (again)
                {
                    try
                    {
                        Connect();
                    }
                    catch (ObjectDisposedException)
                    {
                        // Disposed in the meantime: nothing is wanted any more.
                    }
                }
            }
        }

        /// <summary>Puts a fresh try stop in place and returns the one to cancel. Called under the gate.</summary>
        CancellationTokenSource SwapTryStop()
        {
            var stopped = tryStop;
            tryStop = new CancellationTokenSource();
            // Not disposed: a try may still be linking to its token; it holds no timer.
            return stopped;
        }

        /// <summary>The connect under way has its answer; a new Connect may start. Called under the gate.</summary>
        void Settle()
        {
            settled?.TrySetResult();
            settled = null;
            connecting = false;
        }

        void HandleConnected()
        {
            var id = client.Id;
            bool unwanted;
            bool afterLoss;
            int triesTaken;
            lock (gate)
            {
                Settle();
                reconnecting = false;
                // Ours to tell, not the package's: its count misses a first try after a loss that succeeds.
                afterLoss = lossRun;
                triesTaken = tries;
                tries = 0;
                lossRun = false;
                if (liveConnected)
                    return;
                liveConnected = true;
                unwanted = !wanted || disposed;
                if (!unwanted)
                {
                    foreach (var item in waiting)
                        outgoing.Writer.TryWrite(item);
                    waiting.Clear();
                }
            }
            if (unwanted)
            {
                // Disconnect was asked for while this connect was under way.
                outgoing.Writer.TryWrite(Outgoing.Disconnect);
                return;
            }
            Deliver(() =>
            {
                Connected = true;
                Id = id;
                OnConnect?.Invoke();
                if (afterLoss)
                    OnReconnect?.Invoke(triesTaken);
            });
        }

        void HandleDisconnected(string reason)
        {
            lock (gate)
            {
                if (!liveConnected)
                    return;
                liveConnected = false;
                // The package retries by itself after a loss it did not choose; a Connect meanwhile would race it.
                reconnecting = options.Reconnection && wanted && !disposed
                    && reason != DisconnectReason.IOServerDisconnect && reason != DisconnectReason.IOClientDisconnect;
                if (reconnecting)
                {
                    tries = 0;
                    lossRun = true;
                }
            }
            // The transport dropped a server that went silent; the package only saw the connection break.
            if (silenced)
            {
                silenced = false;
                reason = "ping timeout";
                Log.Warning($"SocketIo: {address} sent nothing for its ping interval and time-out; the connection is dropped");
            }
            Deliver(() =>
            {
                Connected = false;
                Id = null;
                OnDisconnect?.Invoke(reason);
            });
        }

        void HandleError(string text)
        {
            lock (gate)
                Settle();
            Report(text);
        }

        void HandleReconnectFailed()
        {
            bool report;
            lock (gate)
            {
                Settle();
                reconnecting = false;
                report = wanted;
            }
            if (report)
                Report($"Could not reach {address} in {options.ReconnectionAttempts + 1} tries: {lastAttemptError}");
        }

        /// <summary>How long one try's handshake may take.</summary>
        internal TimeSpan ConnectLimit => options.Timeout;

        /// <summary>
        /// A try is about to start: the wait before it (none for the first of a Connect; the usual backoff for each
        /// retry and for every try after a loss), logged once per retry. Refused when the connection is no longer
        /// wanted, which ends the package's tries.
        /// </summary>
        internal (TimeSpan Wait, CancellationToken Stopped) BeginTry()
        {
            int retry;
            CancellationToken stopped;
            lock (gate)
            {
                if (disposed || !wanted)
                {
                    reconnecting = false;
                    throw new TriesStopped();
                }
                tries++;
                retry = lossRun ? tries : tries - 1;
                stopped = tryStop.Token;
            }
            if (retry == 0)
                return (TimeSpan.Zero, stopped);
            var wait = Backoff(retry, options.ReconnectionDelay, options.ReconnectionDelayMax, options.RandomizationFactor, Random.Shared.NextDouble());
            var last = lastAttemptError;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"SocketIo: connecting to {address} again, try {retry}, in {wait.TotalSeconds:0.##} s") + (last.Length > 0 ? $" (last failure: {last})" : ""));
            return (wait, stopped);
        }

        /// <summary>
        /// What a try stopped by Disconnect or Dispose throws to the package: the end of its tries while the
        /// connection is unwanted, otherwise (a Connect came meanwhile) a failed try that it retries.
        /// </summary>
        internal Exception TryStopped(Exception cause)
        {
            lock (gate)
            {
                if (disposed || !wanted)
                {
                    reconnecting = false;
                    return new TriesStopped();
                }
            }
            return new System.Net.WebSockets.WebSocketException("The try was stopped by a disconnect", cause);
        }

        /// <summary>The transport found the server silent past its ping limits.</summary>
        internal void NoteSilence() => silenced = true;

        /// <summary>
        /// The wait before retry n (from 1): the first wait doubled n - 1 times, moved up or down by up to the
        /// randomization factor of itself, never past the longest wait.
        /// </summary>
        internal static TimeSpan Backoff(int retry, TimeSpan first, TimeSpan longest, double randomization, double random)
        {
            var ms = Math.Min(first.TotalMilliseconds * Math.Pow(2, Math.Min(retry - 1, 30)), longest.TotalMilliseconds);
            var deviation = random * randomization * ms;
            ms = ((int)(random * 10) & 1) == 0 ? ms - deviation : ms + deviation;
            return TimeSpan.FromMilliseconds(Math.Min(ms, longest.TotalMilliseconds));
        }

        /// <summary>Thrown to the package's retry loop to end it.</summary>
        sealed class TriesStopped() : InvalidOperationException("The connection is no longer wanted");

        void Report(string text) => Deliver(() => OnError?.Invoke(text));

        void Add(string eventName, Action<Payload> handler, bool once)
        {
            ArgumentException.ThrowIfNullOrEmpty(eventName);
            ArgumentNullException.ThrowIfNull(handler);
            bool hook;
            lock (gate)
            {
                if (!listeners.TryGetValue(eventName, out var list))
                    listeners[eventName] = list = [];
                list.Add(new Listener(handler, once));
                hook = binaryHooked.Add(eventName);
            }
            // The package hands events with binary attachments to handlers of their name only, never to OnAny.
            if (hook)
            {
                client.On(eventName, response =>
                {
                    if (response.InComingBytes is not { Count: > 0 })
                        return;
                    var payload = new Payload(eventName, response, this);
                    Deliver(() => Dispatch(payload));
                });
            }
        }

        internal void HandleFrame(string frame)
        {
            if (ReadPacket(frame) is not { } packet)
                return;
            Deliver(() => OnPacket?.Invoke(packet.Kind, packet.Text));
        }

        void Dispatch(Payload payload)
        {
            Listener[] snapshot;
            List<Listener>? list;
            lock (gate)
            {
                if (!listeners.TryGetValue(payload.EventName, out list))
                    return;
                snapshot = [.. list];
            }
            foreach (var listener in snapshot)
            {
                lock (gate)
                {
                    // Skip handlers removed by an earlier one; a once handler leaves before it runs.
                    if (listener.Once ? !list.Remove(listener) : !list.Contains(listener))
                        continue;
                }
                try
                {
                    listener.Handler(payload);
                }
                catch (Exception e)
                {
                    Log.Error($"SocketIo handler for event {payload.EventName} failed: {e}");
                }
            }
        }

        void Queue(string eventName, object?[]? args, Action<Payload>? ack)
        {
            ArgumentException.ThrowIfNullOrEmpty(eventName);
            // A bare null stands for one null argument, as "params" hands it over as the array itself.
            var item = new Outgoing(OutgoingKind.Emit, eventName, Snapshot(args ?? [null]), ack, null);
            lock (gate)
            {
                if (disposed)
                {
                    Log.Warning($"SocketIo: the socket is disposed, event {eventName} is dropped");
                    return;
                }
                if (liveConnected)
                {
                    outgoing.Writer.TryWrite(item);
                    return;
                }
                if (waiting.Count >= MaxWaitingEmits)
                {
                    Log.Warning($"SocketIo: {MaxWaitingEmits} events already wait for a connection, event {eventName} is dropped");
                    return;
                }
                waiting.Add(item);
            }
        }

        /// <summary>Writes the arguments now, so later changes by the caller do not leak into the send.</summary>
        static object[] Snapshot(object?[] args) =>
            args.Select(a => a is byte[] bytes ? bytes.ToArray() : (object)JsonSerializer.SerializeToElement(a, Json)).ToArray();

        async Task PumpAsync()
        {
            await foreach (var item in outgoing.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                try
                {
                    switch (item.Kind)
                    {
                        case OutgoingKind.Emit when item.Ack is { } ack:
                            await client.EmitAsync(item.EventName, response =>
                            {
                                var payload = new Payload(item.EventName, response, this);
                                Deliver(() => ack(payload));
                            }, item.Args).ConfigureAwait(false);
                            break;
                        case OutgoingKind.Emit:
                            await client.EmitAsync(item.EventName, item.Args).ConfigureAwait(false);
                            break;
                        case OutgoingKind.Ack:
                            await item.Response!.CallbackAsync(item.Args).ConfigureAwait(false);
                            break;
                        case OutgoingKind.Connect:
                            // Not awaited: the tries may take long, and acks and disconnects must not wait for them. The
                            // package's ConnectAsync may return after its connect event; the next one waits for it.
                            var previous = lastConnect;
                            lastConnect = Task.Run(async () =>
                            {
                                await previous.ContinueWith(_ => { }, TaskScheduler.Default).ConfigureAwait(false);
                                await ConnectAsync(item.Settle!).ConfigureAwait(false);
                            });
                            break;
                        case OutgoingKind.Disconnect:
                            try
                            {
                                if (client.Connected)
                                    await client.DisconnectAsync().ConfigureAwait(false);
                            }
                            finally
                            {
                                lock (gate)
                                    disconnectQueued = false;
                            }
                            break;
                    }
                }
                catch (Exception e)
                {
                    if (item.Kind is OutgoingKind.Emit or OutgoingKind.Ack)
                        Report($"Sending event {item.EventName} failed: {MainThreadEvents.Describe(e)}");
                }
            }
        }

        void Deliver(Action action) => MainThreadEvents.Post("SocketIo.Socket", () => !disposed, action);

        /// <summary>The handshake path as the package wants it: without its closing slash ("/socket.io").</summary>
        internal static string HandshakePath(string path)
        {
            var trimmed = path.TrimEnd('/');
            return trimmed.Length == 0 ? "" : trimmed;
        }

        sealed class Listener(Action<Payload> handler, bool once)
        {
            public Action<Payload> Handler { get; } = handler;

            public bool Once { get; } = once;
        }

        enum OutgoingKind
        {
            Emit,
            Ack,
            Connect,
            Disconnect,
        }

        sealed record Outgoing(
            OutgoingKind Kind, string EventName, object[] Args, Action<Payload>? Ack, SocketIOResponse? Response, TaskCompletionSource? Settle = null)
        {
            public static readonly Outgoing Disconnect = new(OutgoingKind.Disconnect, "", [], null, null);
        }
    }
}
