/*
 * Tests message delivery through the static Events facade, which forwards to a single
 * EventManager. EmitEvent calls the handlers at once, while EmitEventAsync queues the message
 * until Frame runs the manager's update. The handlers append to m_Calls, so an assertion on that
 * list checks who was called, with what and in which order. m_Log captures the lines the manager
 * writes.
 */
using Engine;
using Game.Core;
using Game.Core.Event;

namespace GameCore.Tests.Events
{
    public class Ping : Message { public int n; }
    public class Pong : Message { }
    public class Silent : Message { }

    public class EventManagerTests : PlayerTest
    {
        readonly LogRecorder m_Log;
        readonly List<string> m_Calls = new();

        /// <summary>
        /// The singleton is static and would carry handlers and queued messages from one test into
        /// the next. The reset is also needed after the test that destroys the manager, since the
        /// facade then stays inactive.
        /// </summary>
        public EventManagerTests()
        {
            m_Log = new LogRecorder();
            SingletonObject<EventManager>.InternalResetForNewPlayer();
        }

        /// <summary>
        /// Writes -1 when the message is not the Ping of this namespace, which the test with the
        /// second Ping class relies on.
        /// </summary>
        void A(Message m) => m_Calls.Add("A" + ((m as Ping)?.n ?? -1));
        void B(Message m) => m_Calls.Add("B" + ((m as Ping)?.n ?? -1));

        static EventManager Manager => SingletonObject<EventManager>.Instance!;

        [Fact]
        public void First_use_makes_the_manager_on_its_own_kept_alive_object()
        {
            // No manager exists before this call; adding the first listener creates it.
            Assert.True(Game.Core.Event.Events.AddListener<Ping>(A));
            Assert.Equal("(singleton) EventManager", Manager.GameObject.Name);
            Assert.True(Manager.GameObject.Scene!.IsKeepAlive);
        }

        [Fact]
        public void A_class_without_handlers_warns_on_emit_and_queues_nothing()
        {
            Assert.False(Game.Core.Event.Events.EmitEvent(new Silent()));
            Assert.Equal(["EventManager:Message \"Silent\" has no listeners!"], m_Log.Of(LogType.Warning));
            Game.Core.Event.Events.EmitEventAsync(new Silent());
            Assert.Equal(0, Manager.QueuedCount);
            // Still one line: only EmitEvent warned, and EmitEventAsync dropped its message
            // silently.
            Assert.Single(m_Log.Lines);
        }

        [Fact]
        public void Handlers_are_called_in_order_of_adding_and_a_second_add_is_refused()
        {
            Assert.True(Game.Core.Event.Events.AddListener<Ping>(A));
            Assert.True(Game.Core.Event.Events.AddListener<Ping>(B));
            Assert.False(Game.Core.Event.Events.AddListener<Ping>(A));
            Assert.True(Game.Core.Event.Events.EmitEvent(new Ping { n = 1 }));
            Assert.Equal(["A1", "B1"], m_Calls);
        }

        [Fact]
        public void After_the_only_handler_is_removed_the_entry_stays()
        {
            Assert.False(Game.Core.Event.Events.RemoveListener<Ping>(A)); // no entry
            Game.Core.Event.Events.AddListener<Ping>(A);
            Assert.True(Game.Core.Event.Events.RemoveListener<Ping>(A));
            Assert.False(Game.Core.Event.Events.RemoveListener<Ping>(A));
            // The emptied entry still counts as having listeners, so the emit returns true without
            // a warning and the queue accepts the message, though nobody is called. A class that
            // never had a handler behaves differently.
            Assert.True(Game.Core.Event.Events.EmitEvent(new Ping()));
            Game.Core.Event.Events.EmitEventAsync(new Ping());
            Assert.Equal(1, Manager.QueuedCount);
            Assert.Empty(m_Calls);
            Assert.Empty(m_Log.Lines);
        }

        [Fact]
        public void A_handler_added_during_a_delivery_is_called_in_it_and_a_removal_shifts_the_rest()
        {
            MessageHandlerDelegate? late = null;
            late = m => m_Calls.Add("late");
            // The walk has to read the live handler list: a copy taken at its start would give
            // only "adder".
            Game.Core.Event.Events.AddListener<Ping>(m => { m_Calls.Add("adder"); Game.Core.Event.Events.AddListener<Ping>(late); });
            Game.Core.Event.Events.EmitEvent(new Ping());
            Assert.Equal(["adder", "late"], m_Calls);

            m_Calls.Clear();
            var manager = Manager;
            // Declared before it is assigned, because the lambda must name its own delegate to
            // remove itself.
            MessageHandlerDelegate? remover = null;
            remover = m => { m_Calls.Add("remover"); manager.RemoveListener<Pong>(remover!); };
            manager.AddListener<Pong>(remover);
            manager.AddListener<Pong>(m => m_Calls.Add("second"));
            manager.AddListener<Pong>(m => m_Calls.Add("third"));
            manager.EmitMessage(new Pong());
            // The remover takes itself out under the walk, so "second" moves into its place and is passed over.
            Assert.Equal(["remover", "third"], m_Calls);
        }

        [Fact]
        public void Message_classes_with_equal_simple_names_share_an_entry()
        {
            Game.Core.Event.Events.AddListener<Ping>(A);
            // Entries are found by the simple class name, so this unrelated Ping reaches A. Its
            // cast to the other Ping fails there, which gives "A-1".
            Assert.True(Game.Core.Event.Events.EmitEvent(new Other.Ping()));
            Assert.Equal(["A-1"], m_Calls);
        }

        [Fact]
        public void Queued_messages_are_delivered_in_order_by_the_next_update_with_those_queued_during_it()
        {
            Game.Core.Event.Events.AddListener<Ping>(A);
            // Queues another Ping while the update is running. It goes behind the waiting Ping 2,
            // and the same update still delivers it, hence A9 at the end.
            Game.Core.Event.Events.AddListener<Pong>(m => { m_Calls.Add("pong"); Game.Core.Event.Events.EmitEventAsync(new Ping { n = 9 }); });
            Game.Core.Event.Events.EmitEventAsync(new Ping { n = 1 });
            Game.Core.Event.Events.EmitEventAsync(new Pong());
            Game.Core.Event.Events.EmitEventAsync(new Ping { n = 2 });
            Assert.Empty(m_Calls);
            Frame();
            Assert.Equal(["A1", "pong", "A2", "A9"], m_Calls);
            Assert.Equal(0, Manager.QueuedCount);
        }

        [Fact]
        public void A_queued_message_whose_type_was_changed_is_reported_and_the_update_goes_on()
        {
            Game.Core.Event.Events.AddListener<Ping>(A);
            var odd = new Ping { n = 1 };
            Game.Core.Event.Events.EmitEventAsync(odd);
            Game.Core.Event.Events.EmitEventAsync(new Ping { n = 2 });
            // Changed only after queueing, when the message has already been accepted as a Ping.
            // Delivery looks the type up again and finds no entry for "Renamed", so it reports
            // this message and goes on to the next.
            odd.type = "Renamed";
            Frame();
            Assert.Equal(["A2"], m_Calls);
            Assert.Equal(["EventManager:Message \"Renamed\" has no listeners!"], m_Log.Of(LogType.Warning));
            // Filtered by its start, so other plain log lines do not disturb the check.
            Assert.Equal(["Error when processing message: Renamed"], m_Log.Of(LogType.Log).Where(l => l.StartsWith("Error", StringComparison.Ordinal)));
        }

        [Fact]
        public void A_failing_handler_ends_the_update_and_the_rest_wait_for_the_next()
        {
            // The failing message has left the queue before its handler throws, so the second
            // frame delivers the Ping and does not fail on the Pong again.
            Game.Core.Event.Events.AddListener<Pong>(m => throw new InvalidDataException("boom"));
            Game.Core.Event.Events.AddListener<Ping>(A);
            Game.Core.Event.Events.EmitEventAsync(new Pong());
            Game.Core.Event.Events.EmitEventAsync(new Ping { n = 1 });
            Frame();
            Assert.Empty(m_Calls);
            Assert.Single(m_Log.Of(LogType.Exception));
            Frame();
            Assert.Equal(["A1"], m_Calls);
        }

        [Fact]
        public void An_update_over_its_time_budget_leaves_the_rest_queued_in_order()
        {
            // The budget does not interrupt a running handler. The update finishes this 25 ms
            // call, finds its time used up and stops, which leaves both Pings queued for the next
            // frame.
            Game.Core.Event.Events.AddListener<Pong>(m => Thread.Sleep(25)); // more than one 60 Hz frame
            Game.Core.Event.Events.AddListener<Ping>(A);
            Game.Core.Event.Events.EmitEventAsync(new Pong());
            Game.Core.Event.Events.EmitEventAsync(new Ping { n = 1 });
            Game.Core.Event.Events.EmitEventAsync(new Ping { n = 2 });
            Frame();
            Assert.Empty(m_Calls);
            Assert.Equal(2, Manager.QueuedCount);
            Frame();
            Assert.Equal(["A1", "A2"], m_Calls);
        }

        [Fact]
        public void Once_the_manager_is_destroyed_the_facade_does_nothing()
        {
            Game.Core.Event.Events.AddListener<Ping>(A);
            // After this the facade must not make a new manager: adding and emitting both return
            // false, and the handler added earlier is no longer called.
            EngineObject.DestroyImmediate(Manager.GameObject);
            Assert.False(Game.Core.Event.Events.AddListener<Ping>(B));
            Assert.False(Game.Core.Event.Events.EmitEvent(new Ping()));
            Assert.Empty(m_Calls);
        }

        [Fact]
        public void Component_extensions_forward_to_the_facade()
        {
            // The extension methods need some component to be called on; DestroyTracker serves
            // only as that.
            var host = new GameObject("h").AddComponent<DestroyTracker>();
            Assert.True(host.AddEventListener<Ping>(A));
            Assert.True(host.EmitEvent(new Ping { n = 3 }));
            host.EmitEventAsync(new Ping { n = 4 });
            Frame();
            // Removed only after the frame, since the queued message still needs its handler when
            // the update delivers it.
            Assert.True(host.RemoveEventListener<Ping>(A));
            Assert.Equal(["A3", "A4"], m_Calls);
        }
    }
}

namespace GameCore.Tests.Events.Other
{
    /// <summary>
    /// Shares its simple name with the other Ping on purpose; renaming it would defeat the test of
    /// shared entries.
    /// </summary>
    public class Ping : Message { }
}
