using Hearth.Frame;
using Hearth.Logging;
using Hearth.Scene;
using Hearth.Tweens;

namespace Hearth.Messaging;

/// <summary>
/// Delivers messages to listeners by message type, at once or after a delay of game time (in the stage's tween
/// phase). Each stage has its own listeners, pending messages and message pool. Main thread only.
/// </summary>
public static class MessageDispatcher
{
    /// <summary>Calls the handler for every message of the type; with a recipient, only for messages addressed to it.</summary>
    public static void AddListener(string type, Action<Message> handler, object? recipient = null) =>
        Current.Add(CheckType(type), handler ?? throw new ArgumentNullException(nameof(handler)), recipient);

    /// <summary>Removes a listener added with the same type, handler and recipient; false if there was none.</summary>
    public static bool RemoveListener(string type, Action<Message> handler, object? recipient = null) =>
        Current.Remove(CheckType(type), handler ?? throw new ArgumentNullException(nameof(handler)), recipient);

    /// <summary>True when anything listens for the type.</summary>
    public static bool HasListener(string type) => Current.Has(CheckType(type));

    /// <summary>Removes every listener on the current stage.</summary>
    public static void ClearListeners() => Current.ClearListeners();

    /// <summary>Messages waiting for their delay on the current stage.</summary>
    public static int PendingCount => Current.PendingCount;

    /// <summary>Delivers the message now, or after its <see cref="Message.Delay"/>.</summary>
    public static void SendMessage(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        CheckType(message.Type);
        CheckDelay(message.Delay);
        Current.Send(message);
    }

    /// <summary>Sends a pooled message of the type with a payload, now or after a delay in seconds.</summary>
    public static void SendMessage(string type, object? data = null, float delay = 0f) =>
        SendMessage(null, null, type, data, delay);

    /// <summary>Sends a pooled message from a sender to a recipient, now or after a delay in seconds.</summary>
    public static void SendMessage(object? sender, object? recipient, string type, object? data = null, float delay = 0f)
    {
        CheckType(type);
        CheckDelay(delay);
        var hub = Current;
        var message = hub.Allocate();
        message.Type = type;
        message.Sender = sender;
        message.Recipient = recipient;
        message.Data = data;
        message.Delay = delay;
        hub.Send(message);
    }

    static Hub Current => Stage.Current.Services.Get<Hub>();

    static string CheckType(string type)
    {
        if (string.IsNullOrEmpty(type))
            throw new ArgumentException("A message type must be a non-empty name", nameof(type));
        return type;
    }

    static void CheckDelay(float delay)
    {
        if (float.IsNaN(delay) || float.IsInfinity(delay) || delay < 0f)
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "A message delay must be zero or more seconds");
    }

    sealed class Listener(Action<Message> handler, object? recipient)
    {
        public readonly Action<Message> Handler = handler;
        public readonly object? Recipient = recipient;
        public bool Removed;

        public bool Matches(Action<Message> handler, object? recipient) =>
            !Removed && Handler.Equals(handler) && Equals(Recipient, recipient);
    }

    /// <summary>The dispatcher state of one stage.</summary>
    sealed class Hub : ITweenPhaseWork, IStageService<Hub>
    {
        static Hub IStageService<Hub>.Create(StageServices services) =>
            new(services.Stage ?? throw new InvalidOperationException("Messages are sent on a stage; these services have none yet"));

        // Copy on write: a delivery walks the array it started with, so listeners may come and go meanwhile.
        readonly Dictionary<string, Listener[]> listeners = new(StringComparer.Ordinal);
        readonly PriorityQueue<(Message Message, long SendId), (double Due, long Order)> pending = new();
        readonly List<(Message Message, long SendId)> due = [];
        readonly ObjectPool<Message> pool;
        readonly StageClock clock;
        long nextSend;

        public Hub(Stage stage)
        {
            clock = stage.OwnClock;
            Action<Message> returnHome = m => pool!.Release(m);
            pool = new ObjectPool<Message>(8, 8, () => new Message { returnHome = returnHome });
            TweenRunner.For(stage).Join(this);
        }

        public int PendingCount
        {
            get
            {
                var n = 0;
                foreach (var (entry, _) in pending.UnorderedItems)
                {
                    if (IsLive(entry))
                        n++;
                }
                return n;
            }
        }

        public Message Allocate() => pool.Allocate();

        public void Add(string type, Action<Message> handler, object? recipient)
        {
            if (listeners.TryGetValue(type, out var list))
            {
                foreach (var l in list)
                {
                    if (l.Matches(handler, recipient))
                        return;
                }
                listeners[type] = [.. list, new Listener(handler, recipient)];
            }
            else
            {
                listeners[type] = [new Listener(handler, recipient)];
            }
        }

        public bool Remove(string type, Action<Message> handler, object? recipient)
        {
            if (!listeners.TryGetValue(type, out var list))
                return false;
            foreach (var l in list)
            {
                if (l.Matches(handler, recipient))
                {
                    Drop(type, l);
                    return true;
                }
            }
            return false;
        }

        void Drop(string type, Listener listener)
        {
            listener.Removed = true;
            if (!listeners.TryGetValue(type, out var list))
                return;
            var rest = Array.FindAll(list, l => !ReferenceEquals(l, listener));
            if (rest.Length == 0)
                listeners.Remove(type);
            else
                listeners[type] = rest;
        }

        public bool Has(string type) => listeners.ContainsKey(type);

        public void ClearListeners()
        {
            foreach (var list in listeners.Values)
            {
                foreach (var l in list)
                    l.Removed = true;
            }
            listeners.Clear();
        }

        public void Send(Message message)
        {
            if (message.state != Message.Idle)
                throw new InvalidOperationException($"Message \"{message.Type}\" is already waiting or being delivered");
            message.IsSent = false;
            message.IsHandled = false;
            var id = ++nextSend;
            message.sendId = id;
            if (message.Delay > 0f)
            {
                message.state = Message.Pending;
                pending.Enqueue((message, id), ((double)clock.Time + message.Delay, id));
                return;
            }
            Deliver(message);
        }

        // A pending message that was cleared (released to a pool, say) or sent again since is not delivered.
        static bool IsLive((Message Message, long SendId) entry) =>
            entry.Message.state == Message.Pending && entry.Message.sendId == entry.SendId;

        public void RunPhase(StageClock stageClock)
        {
            if (pending.Count == 0)
                return;
            // Messages sent while these are delivered wait for a later frame, even with a tiny delay.
            var now = (double)stageClock.Time;
            while (pending.TryPeek(out _, out var key) && key.Due <= now)
                due.Add(pending.Dequeue());
            try
            {
                foreach (var entry in due)
                {
                    if (IsLive(entry))
                        Deliver(entry.Message);
                }
            }
            finally
            {
                due.Clear();
            }
        }

        void Deliver(Message message)
        {
            var type = message.Type;
            message.state = Message.Delivering;
            message.IsSent = true;
            if (listeners.TryGetValue(type, out var list))
            {
                foreach (var l in list)
                {
                    if (l.Removed)
                        continue;
                    if (l.Handler.Target is HearthObject { IsDestroyed: true })
                    {
                        // Its owner is gone: calling into a destroyed component helps no one.
                        Drop(type, l);
                        continue;
                    }
                    if (l.Recipient is not null && !Equals(l.Recipient, message.Recipient))
                        continue;
                    try
                    {
                        l.Handler(message);
                        message.IsHandled = true;
                    }
                    catch (Exception e)
                    {
                        Log.Error($"Listener for message \"{type}\" failed: {e}");
                    }
                }
            }
            if (message.state == Message.Delivering)
                message.state = Message.Idle;
            if (message.IsRetained)
                return;
            try
            {
                message.RunRecycle();
            }
            catch (Exception e)
            {
                Log.Error($"Recycling message \"{type}\" failed: {e}");
            }
        }
    }
}
