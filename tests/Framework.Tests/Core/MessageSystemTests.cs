/*
 * Checks the delivery rules of the static MessageSystem: who is called, in which order, and what
 * happens when listeners subscribe, unsubscribe, clear, send or fail during a delivery. Listeners
 * append names to _calls, which a test compares with the expected sequence, so order and count are
 * checked together. The theories send through Send, which picks one of two overloads by Route, and
 * run once per route because both must behave alike. Posted messages wait in a queue instead, so
 * those tests step the Host to see in which frame they arrive.
 */
using Stormdrop.Engine;
using Stormdrop.Engine.Logging;
using TamselFramework.Runtime;

namespace TamselFramework.Tests.Core;

public sealed class MessageSystemTests : FrameworkTest
{
    /// <summary>
    /// Starts empty for both routes of a theory, because xUnit builds a new instance of the class
    /// for each test case.
    /// </summary>
    private readonly List<string> _calls = [];

    public MessageSystemTests()
        : base(frameTime: 0.02f)
    {
    }

    [Theory]
    [InlineData(Route.Typed)]
    [InlineData(Route.AnyMessage)]
    public void Send_calls_the_listeners_of_the_class_newest_first_and_each_listener_once(Route route)
    {
        var a = Listener("A");
        MessageSystem.AddListener<Ping>(a);
        MessageSystem.AddListener(typeof(Ping), Listener("B"));
        MessageSystem.AddListener<Ping>(Listener("C"));
        // The repeated add neither causes a second call nor moves the listener to the front: after
        // A, B, C, A the order stays C, B, A.
        MessageSystem.AddListener<Ping>(a);

        Send(route, new Ping());

        Assert.Equal(["C", "B", "A"], _calls);
    }

    [Theory]
    [InlineData(Route.Typed)]
    [InlineData(Route.AnyMessage)]
    public void Removing_a_listener_once_unsubscribes_it_even_if_it_was_added_twice(Route route)
    {
        var a = Listener("A");
        MessageSystem.AddListener<Ping>(a);
        MessageSystem.AddListener<Ping>(a);

        MessageSystem.RemoveListener<Ping>(a);
        // The listener is already gone here, and Pong below has no listeners at all; both removals
        // must pass without an exception.
        MessageSystem.RemoveListener<Ping>(a);
        MessageSystem.RemoveListener<Pong>(a);
        Send(route, new Ping());

        Assert.Empty(_calls);
    }

    [Theory]
    [InlineData(Route.Typed)]
    [InlineData(Route.AnyMessage)]
    public void Listener_identity_is_the_same_operation_on_the_same_object(Route route)
    {
        var owner = new Owner(_calls, "owner");
        MessageSystem.AddListener<Ping>(owner.OnPing);
        // Each owner.OnPing expression builds a new delegate object, so the bus has to compare
        // target and method, not references. This add is therefore a duplicate, and the later
        // removal matches: the first send gives other, owner and the second gives other alone.
        MessageSystem.AddListener<Ping>(owner.OnPing);
        MessageSystem.AddListener<Ping>(new Owner(_calls, "other").OnPing);

        Send(route, new Ping());
        MessageSystem.RemoveListener<Ping>(owner.OnPing);
        Send(route, new Ping());

        Assert.Equal(["other", "owner", "other"], _calls);
    }

    [Theory]
    [InlineData(Route.Typed)]
    [InlineData(Route.AnyMessage)]
    public void Only_messages_of_exactly_the_listened_class_are_delivered(Route route)
    {
        MessageSystem.AddListener<Base>(Listener("base"));

        Send(route, new Derived());
        Send(route, new Ping());
        Send(route, new Base());

        Assert.Equal(["base"], _calls);
    }

    [Fact]
    public void Integer_keys_are_a_channel_of_their_own()
    {
        MessageSystem.AddListener(7, Listener("seven"));
        MessageSystem.AddListener<Ping>(Listener("ping"));

        // The key alone picks the listeners: the message is a Ping, yet the Ping listener stays
        // silent.
        MessageSystem.SendMessage(7, new Ping());
        MessageSystem.SendMessage(8, new Ping());

        Assert.Equal(["seven"], _calls);
    }

    [Theory]
    [InlineData(Route.Typed)]
    [InlineData(Route.AnyMessage)]
    public void A_listener_subscribed_during_a_delivery_waits_for_the_next_one(Route route)
    {
        var late = Listener("late");
        // The first send does not reach late, although it is by then the newest listener. On the
        // second send late runs first, and adding the same delegate again changes nothing.
        MessageSystem.AddListener<Ping>(message =>
        {
            _calls.Add("first");
            MessageSystem.AddListener<Ping>(late);
        });

        Send(route, new Ping());
        Send(route, new Ping());

        Assert.Equal(["first", "late", "first"], _calls);
    }

    [Theory]
    [InlineData(Route.Typed)]
    [InlineData(Route.AnyMessage)]
    public void A_listener_that_unsubscribes_itself_does_not_cut_the_older_listeners_off(Route route)
    {
        MessageSystem.AddListener<Ping>(Listener("oldest"));
        Action<IMessage>? once = null;
        once = message =>
        {
            _calls.Add("once");
            // Removes a listener in the middle of the walk over the list. A walk that kept its
            // position by index must not slip past oldest when the list shrinks.
            MessageSystem.RemoveListener<Ping>(once!);
        };
        MessageSystem.AddListener<Ping>(once);
        MessageSystem.AddListener<Ping>(Listener("newest"));

        Send(route, new Ping());
        Send(route, new Ping());

        Assert.Equal(["newest", "once", "oldest", "newest", "oldest"], _calls);
    }

    [Theory]
    [InlineData(Route.Typed)]
    [InlineData(Route.AnyMessage)]
    public void A_listener_unsubscribed_before_its_turn_is_skipped_and_the_rest_still_run(Route route)
    {
        var skipped = Listener("skipped");
        MessageSystem.AddListener<Ping>(Listener("oldest"));
        MessageSystem.AddListener<Ping>(skipped);
        MessageSystem.AddListener<Ping>(message =>
        {
            _calls.Add("remover");
            MessageSystem.RemoveListener<Ping>(skipped);
        });

        Send(route, new Ping());

        Assert.Equal(["remover", "oldest"], _calls);
    }

    [Theory]
    [InlineData(Route.Typed)]
    [InlineData(Route.AnyMessage)]
    public void ClearAll_during_a_delivery_ends_it(Route route)
    {
        MessageSystem.AddListener<Ping>(Listener("oldest"));
        MessageSystem.AddListener<Ping>(message =>
        {
            _calls.Add("clearer");
            // One listener is still waiting when the clear happens. It must not run, and the
            // second send finds no subscriptions, so both sends together leave one entry.
            MessageSystem.ClearAll();
        });

        Send(route, new Ping());
        Send(route, new Ping());

        Assert.Equal(["clearer"], _calls);
    }

    [Theory]
    [InlineData(Route.Typed)]
    [InlineData(Route.AnyMessage)]
    public void A_send_from_a_listener_is_delivered_completely_before_the_outer_delivery_goes_on(Route route)
    {
        MessageSystem.AddListener<Ping>(Listener("ping-old"));
        MessageSystem.AddListener<Ping>(message =>
        {
            _calls.Add("ping-new");
            // Sending is synchronous: both Pong listeners finish inside this call, and the outer
            // walk must still know its place to go on to ping-old.
            Send(route, new Pong());
        });
        MessageSystem.AddListener<Pong>(Listener("pong-old"));
        MessageSystem.AddListener<Pong>(Listener("pong-new"));

        Send(route, new Ping());

        Assert.Equal(["ping-new", "pong-new", "pong-old", "ping-old"], _calls);
    }

    [Theory]
    [InlineData(Route.Typed)]
    [InlineData(Route.AnyMessage)]
    public void A_failing_listener_stops_the_delivery_and_reaches_the_sender(Route route)
    {
        MessageSystem.AddListener<Ping>(Listener("older"));
        MessageSystem.AddListener<Ping>(message => throw new InvalidOperationException("listener failed"));

        // A direct send lets the exception through to its caller and abandons the walk. For a
        // posted message it ends up in the log instead.
        var error = Assert.Throws<InvalidOperationException>(() => Send(route, new Ping()));

        Assert.Equal("listener failed", error.Message);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_posted_message_is_delivered_in_the_first_update_after_its_frame_newest_post_first()
    {
        MessageSystem.AddListener<Ping>(message => _calls.Add($"{((Ping)message).Text}@{Time.FrameCount}"));
        var hooks = new GameObject("poster").AddComponent<FrameHooks>();
        // Nothing posted in the fixed step of frame 10 arrives in that frame. Step 11 delivers
        // both messages, the later post first, and step 12 shows that they have left the queue.
        // The expected two entries rely on a single fixed step in frame 10, as another would post
        // again.
        hooks.OnFixedStep = () =>
        {
            if (Time.FrameCount == 10)
            {
                MessageSystem.PostMessage(new Ping { Text = "first" });
                MessageSystem.PostMessage(new Ping { Text = "second" });
            }
        };

        Host.Step(10);
        Assert.Empty(_calls);

        Host.Step();
        Assert.Equal(["second@11", "first@11"], _calls);

        Host.Step();
        Assert.Equal(2, _calls.Count);
    }

    [Fact]
    public void A_message_posted_while_posts_are_delivered_waits_for_the_next_frame()
    {
        MessageSystem.AddListener<Ping>(message =>
        {
            _calls.Add($"ping@{Time.FrameCount}");
            // Must not extend the pass that is delivering the Ping: Ping arrives in frame 1, Pong
            // in frame 2.
            MessageSystem.PostMessage(new Pong());
        });
        MessageSystem.AddListener<Pong>(message => _calls.Add($"pong@{Time.FrameCount}"));

        MessageSystem.PostMessage(new Ping());
        Host.Step(3);

        Assert.Equal(["ping@1", "pong@2"], _calls);
    }

    [Fact]
    public void A_posted_message_whose_listener_fails_is_delivered_once_and_dropped()
    {
        using var expected = LoggedErrors.Expect("listener failed");
        MessageSystem.AddListener<Ping>(message =>
        {
            _calls.Add("failing");
            throw new InvalidOperationException("listener failed");
        });

        // Returns before the listener runs, so the exception cannot reach the poster. Three steps
        // with one entry show that the failed message is not tried again.
        MessageSystem.PostMessage(new Ping());
        Host.Step(3);

        Assert.Equal(["failing"], _calls);
        Assert.Equal("listener failed", Assert.Single(Log.Of(LogLevel.Exception)).Message);
    }

    [Theory]
    [InlineData(Route.Typed)]
    [InlineData(Route.AnyMessage)]
    public void ClearAll_and_reset_drop_subscriptions_and_queued_messages(Route route)
    {
        MessageSystem.AddListener<Ping>(Listener("before clear"));
        MessageSystem.PostMessage(new Ping());
        MessageSystem.ClearAll();
        MessageSystem.AddListener<Pong>(Listener("before reset"));
        MessageSystem.PostMessage(new Pong());
        SingletonManager.ResetAllSingletons();

        // Gives a leftover queue the chance to deliver; the two sends after it would expose a
        // leftover subscription.
        Host.Step(2);
        Send(route, new Ping());
        Send(route, new Pong());

        Assert.Empty(_calls);
    }

    [Theory]
    [InlineData(Route.Typed)]
    [InlineData(Route.AnyMessage)]
    public void Subscriptions_made_after_ClearAll_receive_later_sends(Route route)
    {
        MessageSystem.AddListener<Ping>(Listener("cleared"));
        // A listener list remembered from this send would show up after the clear as a second
        // "cleared".
        Send(route, new Ping());
        MessageSystem.ClearAll();

        MessageSystem.AddListener<Ping>(Listener("new"));
        Send(route, new Ping());

        Assert.Equal(["cleared", "new"], _calls);
    }

    [Fact]
    public void Many_message_classes_each_reach_only_their_own_listeners()
    {
        // More classes than the bus keeps recent-class slots, so some share a slot.
        var classes = typeof(int).Assembly.GetExportedTypes()
            .Where(t => !t.ContainsGenericParameters && !t.IsByRefLike && !t.IsPointer && t != typeof(void))
            .Take(200)
            .Select(t => typeof(Tagged<>).MakeGenericType(t))
            .ToArray();
        foreach (var messageClass in classes)
        {
            MessageSystem.AddListener(messageClass, Listener(messageClass.GenericTypeArguments[0].Name));
        }

        // The second round returns to a class after others have used its slot, so a slot used
        // without checking its class would call the wrong listener or none.
        for (var round = 0; round < 2; round++)
        {
            foreach (var messageClass in classes)
            {
                MessageSystem.SendMessage((IMessage)Activator.CreateInstance(messageClass)!);
            }
        }

        var expected = classes.Select(c => c.GenericTypeArguments[0].Name).ToArray();
        Assert.Equal(200, expected.Length);
        Assert.Equal([.. expected, .. expected], _calls);
    }

    [Fact]
    public void The_typed_and_the_plain_send_reach_the_same_listeners_through_every_change()
    {
        // Both routes must give the same result at each stage: with A and B subscribed the entries
        // are B, A, B, A. The stages without listeners add nothing. A listener list kept by one
        // route across an add, removal, clear or reset would break the pairing.
        SendBoth(new Ping());
        var a = Listener("A");
        MessageSystem.AddListener<Ping>(a);
        SendBoth(new Ping());
        MessageSystem.AddListener(typeof(Ping), Listener("B"));
        SendBoth(new Ping());
        MessageSystem.RemoveListener<Ping>(a);
        SendBoth(new Ping());
        MessageSystem.ClearAll();
        SendBoth(new Ping());
        MessageSystem.AddListener<Ping>(Listener("C"));
        SendBoth(new Ping());
        SingletonManager.ResetAllSingletons();
        MessageSystem.AddListener(typeof(Ping), Listener("D"));
        SendBoth(new Ping());

        Assert.Equal(["A", "A", "B", "A", "B", "A", "B", "B", "C", "C", "D", "D"], _calls);
    }

    [Fact]
    public void A_typed_send_of_a_message_held_as_its_base_class_goes_to_the_listeners_of_its_run_time_class()
    {
        MessageSystem.AddListener<Base>(Listener("base"));
        MessageSystem.AddListener<Derived>(Listener("derived"));
        // The variable's type makes the compiler infer Base for the typed send, while the object
        // is a Derived. The bus must go by the object.
        Base message = new Derived();

        MessageSystem.SendMessage(message);
        MessageSystem.SendMessage(new Base());

        Assert.Equal(["derived", "base"], _calls);
    }

    [Theory]
    [InlineData(Route.Typed)]
    [InlineData(Route.AnyMessage)]
    public void A_delivery_skips_a_listener_removed_after_many_were_added_during_it(Route route)
    {
        var oldest = Listener("oldest");
        MessageSystem.AddListener<Ping>(oldest);
        MessageSystem.AddListener<Ping>(Listener("middle"));
        var added = false;
        MessageSystem.AddListener<Ping>(message =>
        {
            _calls.Add("newest");
            if (!added)
            {
                added = true;
                // Ten adds can force the bus to enlarge its storage in the middle of the walk. The
                // removal of oldest comes after them, and the running walk must still notice it.
                for (var i = 0; i < 10; i++)
                {
                    MessageSystem.AddListener<Ping>(Listener($"late{i}"));
                }

                MessageSystem.RemoveListener<Ping>(oldest);
            }
        });

        Send(route, new Ping());
        Assert.Equal(["newest", "middle"], _calls);

        _calls.Clear();
        Send(route, new Ping());
        Assert.Equal([.. Enumerable.Range(0, 10).Reverse().Select(i => $"late{i}"), "newest", "middle"], _calls);
    }

    [Theory]
    [InlineData(Route.Typed)]
    [InlineData(Route.AnyMessage)]
    public void A_removal_inside_a_nested_delivery_of_the_same_class_keeps_the_outer_delivery_in_step(Route route)
    {
        var middle = Listener("middle");
        MessageSystem.AddListener<Ping>(Listener("oldest"));
        MessageSystem.AddListener<Ping>(middle);
        var nested = false;
        MessageSystem.AddListener<Ping>(message =>
        {
            _calls.Add("newest");
            if (!nested)
            {
                nested = true;
                // The outer walk has yet to reach middle. The inner send gives newest, oldest;
                // then the outer walk skips middle and calls oldest, hence newest, newest, oldest,
                // oldest. The flag keeps this listener from sending again without end.
                MessageSystem.RemoveListener<Ping>(middle);
                Send(route, new Ping());
            }
        });

        Send(route, new Ping());
        Assert.Equal(["newest", "newest", "oldest", "oldest"], _calls);

        _calls.Clear();
        MessageSystem.AddListener<Ping>(Listener("added"));
        Send(route, new Ping());
        Assert.Equal(["added", "newest", "oldest"], _calls);
    }

    /// <summary>
    /// Each call returns a delegate with its own captured name, so two calls never compare equal,
    /// even for the same name. A test that adds a listener twice or removes it must keep the
    /// delegate in a variable.
    /// </summary>
    private Action<IMessage> Listener(string name) => _ => _calls.Add(name);

    private static void Send<TMessage>(Route route, TMessage message)
        where TMessage : class, IMessage
    {
        if (route == Route.Typed)
        {
            MessageSystem.SendMessage(message);
        }
        else
        {
            // The cast changes only the static type, which decides the overload; the bus receives
            // the same object on either route.
            MessageSystem.SendMessage((IMessage)message);
        }
    }

    private static void SendBoth<TMessage>(TMessage message)
        where TMessage : class, IMessage
    {
        Send(Route.Typed, message);
        Send(Route.AnyMessage, message);
    }

    /// <summary>The two sends of a message object: typed by its class, or as any message.</summary>
    public enum Route
    {
        Typed,
        AnyMessage,
    }

    /// <summary>
    /// Yields a separate message class for each type argument, and needs its implicit parameterless
    /// constructor for Activator.CreateInstance.
    /// </summary>
    public sealed class Tagged<T> : IMessage
    {
    }

    public sealed class Ping : IMessage
    {
        public string Text { get; init; } = "";
    }

    public sealed class Pong : IMessage
    {
    }

    public class Base : IMessage
    {
    }

    public sealed class Derived : Base
    {
    }

    private sealed class Owner(List<string> calls, string name)
    {
        public void OnPing(IMessage message) => calls.Add(name);
    }
}
