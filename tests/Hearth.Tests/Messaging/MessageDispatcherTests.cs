/*
 * Covers message delivery through the static MessageDispatcher: immediate and delayed sends,
 * recipient filters, pooling, failing listeners and changes to the listener list during delivery.
 * Tests begin by creating a Stage, which gives the dispatcher an empty set of listeners and
 * pending messages. Immediate sends are checked as soon as SendMessage returns, while delayed ones
 * need stage.Step to move game time to their due moment. PooledNote and Inbox stand for what a
 * game would supply: a message with its own pool and a behaviour that listens.
 */
using Hearth.Frame;
using Hearth.Messaging;
using Hearth.Scene;
using Hearth.Tests.Support;

namespace Hearth.Tests.Messaging;

public sealed class MessageDispatcherTests
{
    /// <summary>A message that pools itself, the way a game's own message class does.</summary>
    sealed class PooledNote : Message
    {
        public ObjectPool<PooledNote>? Home;
        public object? Target;
        public int Clears;

        /// <summary>
        /// Recycle leaves both flags true, so they have to be lowered here before the note can be
        /// sent as new. Home is set on each allocation and tells Recycle which pool to return to.
        /// </summary>
        public static PooledNote Allocate(ObjectPool<PooledNote> pool)
        {
            var note = pool.Allocate();
            note.Home = pool;
            note.IsSent = false;
            note.IsHandled = false;
            return note;
        }

        public override void Clear()
        {
            base.Clear();
            Target = null;
            // The counter survives clearing, so a test can tell that a delivery cleared the note
            // exactly once.
            Clears++;
        }

        /// <summary>
        /// Runs once delivery is over. The flags are raised after Clear so that the note rests in
        /// the pool as sent and handled, and Release comes last because the pool may hand the note
        /// out again from then on. A note without a Home is only cleared.
        /// </summary>
        protected override void Recycle()
        {
            Clear();
            IsSent = true;
            IsHandled = true;
            Home?.Release(this);
        }
    }

    [Fact]
    public void An_immediate_message_reaches_its_listeners_inside_the_send()
    {
        _ = new Stage();
        var seen = new List<(string, object?, object?, object?, bool)>();
        // The values are copied during the call, which shows that IsSent is already true while
        // listeners run.
        MessageDispatcher.AddListener("score", m => seen.Add((m.Type, m.Sender, m.Recipient, m.Data, m.IsSent)));
        var message = new Message { Type = "score", Sender = "player", Recipient = "board", Data = 42 };

        MessageDispatcher.SendMessage(message);

        Assert.Equal([("score", "player", "board", 42, true)], seen);
        Assert.True(message.IsSent);
        Assert.True(message.IsHandled);
        Assert.Equal(42, message.Data); // a sender's own message is left as it is

        var unheard = new Message { Type = "nobody-listens" };
        MessageDispatcher.SendMessage(unheard);
        Assert.True(unheard.IsSent);
        // Being sent and being handled are separate: with no listener the send still completes,
        // but nobody handled it.
        Assert.False(unheard.IsHandled);
    }

    [Fact]
    public void Delayed_messages_arrive_in_the_frame_their_game_time_comes_in_due_then_send_order()
    {
        var stage = new Stage();
        var got = new List<object?>();
        MessageDispatcher.AddListener("tick", m => got.Add(m.Data));
        // Due times are 0.5, 0.25, 0.25 and 0.5 of game time. Sending "late" first shows that due
        // time decides the order and that send order only settles ties, as with "late" and "own".
        MessageDispatcher.SendMessage("tick", "late", 0.5f);
        MessageDispatcher.SendMessage("tick", "early-1", 0.25f);
        MessageDispatcher.SendMessage("tick", "early-2", 0.25f);
        var own = new Message { Type = "tick", Data = "own", Delay = 0.5f };
        MessageDispatcher.SendMessage(own);
        Assert.Empty(got);
        Assert.True(own.IsPending);
        Assert.False(own.IsSent);
        Assert.Equal(4, MessageDispatcher.PendingCount);

        // Steps of 0.125 and 0.25 are exact in binary, so game time hits 0.25 and 0.5 without
        // rounding and the due frame is certain.
        stage.Step(0.125f);
        Assert.Empty(got);
        stage.Step(0.125f);
        Assert.Equal(["early-1", "early-2"], got);

        // Four steps of 0.25 pass at scale 0, a full second unscaled, but game time stays at 0.25
        // and nothing more falls due.
        stage.OwnClock.TimeScale = 0f;
        for (var i = 0; i < 4; i++)
            stage.Step(0.25f);
        Assert.Equal(2, got.Count);

        stage.OwnClock.TimeScale = 1f;
        stage.Step(0.25f);
        Assert.Equal(["early-1", "early-2", "late", "own"], got);
        Assert.True(own.IsSent);
        Assert.True(own.IsHandled);
        Assert.Equal(0, MessageDispatcher.PendingCount);
    }

    [Fact]
    public void A_recipient_filter_hears_only_messages_addressed_to_it()
    {
        _ = new Stage();
        var heard = new List<string>();
        MessageDispatcher.AddListener("open", _ => heard.Add("a"), recipient: "a");
        MessageDispatcher.AddListener("open", _ => heard.Add("b"), recipient: "b");
        MessageDispatcher.AddListener("open", _ => heard.Add("any"));

        // The arguments are sender, recipient and type. A listener without a filter hears
        // addressed messages too, whereas one with a filter misses those that have no recipient or
        // another one.
        MessageDispatcher.SendMessage(null, "a", "open");
        Assert.Equal(["a", "any"], heard);
        heard.Clear();
        MessageDispatcher.SendMessage("open");
        Assert.Equal(["any"], heard);
        heard.Clear();

        MessageDispatcher.SendMessage(new Message { Type = "open", Recipient = "c" });
        Assert.Equal(["any"], heard);
    }

    [Fact]
    public void Dispatcher_made_messages_go_back_to_its_pool_cleared_unless_retained()
    {
        _ = new Stage();
        var instances = new List<Message>();
        var retain = false;
        MessageDispatcher.AddListener("ping", m =>
        {
            instances.Add(m);
            // The flag is read after the listeners return, so a listener can keep the message by
            // setting it during delivery.
            m.IsRetained = retain;
        });
        MessageDispatcher.SendMessage("ping", "first");
        // The listener's reference now points to a recycled object, so anything needed later must
        // be copied during delivery or the message retained.
        Assert.Null(instances[0].Data);
        Assert.Equal("", instances[0].Type);
        MessageDispatcher.SendMessage("ping", "second");
        // Getting the same instance back proves reuse. Once retained, an instance stays out of the
        // pool, so the fourth send must use another one and "kept" is not overwritten.
        Assert.Same(instances[0], instances[1]);

        retain = true;
        MessageDispatcher.SendMessage("ping", "kept");
        var kept = instances[2];
        Assert.Equal("kept", kept.Data);
        MessageDispatcher.SendMessage("ping", "another");
        Assert.NotSame(kept, instances[3]);
        Assert.Equal("kept", kept.Data);
    }

    [Fact]
    public void A_self_pooling_message_is_cleared_and_returned_to_its_pool_after_delivery()
    {
        var stage = new Stage();
        var pool = new ObjectPool<PooledNote>(1, 2);
        object? targetSeen = null;
        // Target is read during delivery because recycling sets it to null straight afterwards.
        MessageDispatcher.AddListener("hit", m => targetSeen = ((PooledNote)m).Target);

        var note = PooledNote.Allocate(pool);
        note.Type = "hit";
        note.Target = "tower";
        note.Delay = 0.25f;
        Assert.Equal(0, pool.Available);
        MessageDispatcher.SendMessage(note);
        stage.Step(0.25f);

        Assert.Equal("tower", targetSeen);
        Assert.Equal(1, note.Clears);
        Assert.Null(note.Target);
        Assert.True(note.IsSent && note.IsHandled);
        // The note is back and Count is still 1, so the delivery neither lost an item nor added a
        // second one.
        Assert.Equal(1, pool.Available);
        Assert.Equal(1, pool.Count);
        var again = PooledNote.Allocate(pool);
        Assert.Same(note, again);
        Assert.False(again.IsSent || again.IsHandled);
    }

    [Fact]
    public void A_pending_message_released_before_its_time_is_dropped_and_may_be_sent_again()
    {
        var stage = new Stage();
        var pool = new ObjectPool<PooledNote>(1, 1);
        var got = new List<object?>();
        MessageDispatcher.AddListener("later", m => got.Add(m.Data));
        var note = PooledNote.Allocate(pool);
        note.Type = "later";
        note.Data = "stale";
        note.Delay = 0.25f;
        MessageDispatcher.SendMessage(note);
        // A pending message cannot be queued a second time, and the failed attempt leaves the
        // first entry in place.
        Assert.Throws<InvalidOperationException>(() => MessageDispatcher.SendMessage(note));

        note.Clear(); // what releasing it to a pool does
        // Clearing takes the message out of the queue at once, so the same object can be filled in
        // and sent again.
        Assert.Equal(0, MessageDispatcher.PendingCount);
        note.Type = "later";
        note.Data = "fresh";
        note.Delay = 0.5f;
        MessageDispatcher.SendMessage(note);
        stage.Step(0.25f);
        // Game time is now 0.25, when the dropped send was due. Silence here shows that the old
        // entry does not deliver the refilled message early, and "fresh" comes at 0.5.
        Assert.Empty(got);
        stage.Step(0.25f);
        Assert.Equal(["fresh"], got);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_hear_the_message()
    {
        _ = new Stage();
        var log = new LogCapture();
        var heard = new List<string>();
        MessageDispatcher.AddListener("boom", _ => heard.Add("before"));
        MessageDispatcher.AddListener("boom", _ => throw new InvalidOperationException("listener broke"));
        MessageDispatcher.AddListener("boom", _ => heard.Add("after"));
        var message = new Message { Type = "boom" };

        MessageDispatcher.SendMessage(message);

        Assert.Equal(["before", "after"], heard);
        // One listener finishing is enough to count as handled. Further down the only listener
        // throws, and that message stays unhandled.
        Assert.True(message.IsHandled);
        var error = Assert.Single(log.Errors);
        Assert.Contains("boom", error, StringComparison.Ordinal);
        Assert.Contains("listener broke", error, StringComparison.Ordinal);

        MessageDispatcher.ClearListeners();
        MessageDispatcher.AddListener("boom", _ => throw new InvalidOperationException("alone"));
        var lonely = new Message { Type = "boom" };
        MessageDispatcher.SendMessage(lonely);
        Assert.False(lonely.IsHandled);
    }

    [Fact]
    public void Listeners_removed_or_added_during_delivery_take_effect_safely()
    {
        _ = new Stage();
        var heard = new List<string>();
        // Both variables start as null because the lambdas below name them before they get their
        // values.
        Action<Message>? second = null;
        Action<Message>? self = null;
        Action<Message> added = _ => heard.Add("added");
        self = _ =>
        {
            heard.Add("self");
            MessageDispatcher.RemoveListener("go", self!);
        };
        Action<Message> first = _ =>
        {
            heard.Add("first");
            MessageDispatcher.RemoveListener("go", second!);
            MessageDispatcher.AddListener("go", added);
        };
        second = _ => heard.Add("second");
        MessageDispatcher.AddListener("go", first);
        MessageDispatcher.AddListener("go", self);
        MessageDispatcher.AddListener("go", second);

        MessageDispatcher.SendMessage("go");
        // "second" was removed before its turn and is skipped, while "added" joined too late for
        // this message. "self" is heard because it removed itself only after its call had begun.
        Assert.Equal(["first", "self"], heard);

        heard.Clear();
        MessageDispatcher.SendMessage("go");
        Assert.Equal(["first", "added"], heard);
    }

    /// <summary>
    /// Adds its listener on creation and has no code to remove it, so dropping it after destruction
    /// is up to the dispatcher.
    /// </summary>
    sealed class Inbox : Behaviour
    {
        public int Heard;

        protected override void OnCreate() => MessageDispatcher.AddListener("mail", OnMail);

        void OnMail(Message m) => Heard++;
    }

    [Fact]
    public void A_destroyed_behaviour_stops_hearing_and_its_listener_is_dropped()
    {
        var stage = new Stage();
        var inbox = new SceneNode("inbox").AddComponent<Inbox>();
        MessageDispatcher.SendMessage("mail");
        Assert.Equal(1, inbox.Heard);

        HearthObject.Destroy(inbox.Node);
        // A frame passes after Destroy before the next send, and by the end the listener must be
        // gone from the list, not just silent.
        stage.Step(0.1f);
        MessageDispatcher.SendMessage("mail");
        Assert.Equal(1, inbox.Heard);
        Assert.False(MessageDispatcher.HasListener("mail"));
    }

    [Fact]
    public void The_same_listener_added_twice_hears_once()
    {
        _ = new Stage();
        var count = 0;
        Action<Message> handler = _ => count++;
        MessageDispatcher.AddListener("x", handler);
        MessageDispatcher.AddListener("x", handler);
        MessageDispatcher.SendMessage("x");
        Assert.Equal(1, count);
        // The second add was ignored rather than counted, so one removal is enough and the next
        // one finds nothing.
        Assert.True(MessageDispatcher.RemoveListener("x", handler));
        Assert.False(MessageDispatcher.RemoveListener("x", handler));
    }

    [Fact]
    public void Bad_types_and_delays_are_refused()
    {
        _ = new Stage();
        Assert.Throws<ArgumentException>(() => MessageDispatcher.SendMessage(""));
        Assert.Throws<ArgumentException>(() => MessageDispatcher.SendMessage(new Message()));
        Assert.Throws<ArgumentException>(() => MessageDispatcher.AddListener("", _ => { }));
        Assert.Throws<ArgumentNullException>(() => MessageDispatcher.AddListener("x", null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => MessageDispatcher.SendMessage("x", null, -1f));
        // NaN is neither below nor above zero, so a plain comparison with zero would let it
        // through. Infinity is refused as well, since such a message would never fall due.
        Assert.Throws<ArgumentOutOfRangeException>(() => MessageDispatcher.SendMessage("x", null, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => MessageDispatcher.SendMessage(new Message { Type = "x", Delay = float.PositiveInfinity }));
        // Refused sends must leave nothing in the queue.
        Assert.Equal(0, MessageDispatcher.PendingCount);
    }

    [Fact]
    public void A_new_stage_starts_without_listeners_or_pending_messages()
    {
        var first = new Stage();
        var heard = 0;
        MessageDispatcher.AddListener("old", _ => heard++);
        MessageDispatcher.SendMessage("old", null, 0.25f);

        var second = new Stage();
        Assert.False(MessageDispatcher.HasListener("old"));
        Assert.Equal(0, MessageDispatcher.PendingCount);
        // This step reaches the 0.25 at which the first stage's message was due, and the send
        // after it would find the old listener if either had carried over.
        second.Step(0.25f);
        MessageDispatcher.SendMessage("old");
        Assert.Equal(0, heard);
        // Keeps the first stage reachable to the end, so the result cannot be due to its having
        // been collected.
        GC.KeepAlive(first);
    }
}
