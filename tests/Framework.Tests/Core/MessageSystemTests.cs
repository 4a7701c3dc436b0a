using Stormdrop.Engine;
using Stormdrop.Engine.Logging;
using TamselFramework.Runtime;

namespace TamselFramework.Tests.Core;

public sealed class MessageSystemTests : FrameworkTest
{
    private readonly List<string> _calls = [];

    public MessageSystemTests()
        : base(frameTime: 0.02f)
    {
    }

    [Fact]
    public void Send_calls_the_listeners_of_the_class_newest_first_and_each_listener_once()
    {
        var a = Listener("A");
        MessageSystem.AddListener<Ping>(a);
        MessageSystem.AddListener(typeof(Ping), Listener("B"));
        MessageSystem.AddListener<Ping>(Listener("C"));
        MessageSystem.AddListener<Ping>(a);

        MessageSystem.SendMessage(new Ping());

        Assert.Equal(["C", "B", "A"], _calls);
    }

    [Fact]
    public void Removing_a_listener_once_unsubscribes_it_even_if_it_was_added_twice()
    {
        var a = Listener("A");
        MessageSystem.AddListener<Ping>(a);
        MessageSystem.AddListener<Ping>(a);

        MessageSystem.RemoveListener<Ping>(a);
        MessageSystem.RemoveListener<Ping>(a);
        MessageSystem.RemoveListener<Pong>(a);
        MessageSystem.SendMessage(new Ping());

        Assert.Empty(_calls);
    }

    [Fact]
    public void Listener_identity_is_the_same_operation_on_the_same_object()
    {
        var owner = new Owner(_calls, "owner");
        MessageSystem.AddListener<Ping>(owner.OnPing);
        MessageSystem.AddListener<Ping>(owner.OnPing);
        MessageSystem.AddListener<Ping>(new Owner(_calls, "other").OnPing);

        MessageSystem.SendMessage(new Ping());
        MessageSystem.RemoveListener<Ping>(owner.OnPing);
        MessageSystem.SendMessage(new Ping());

        Assert.Equal(["other", "owner", "other"], _calls);
    }

    [Fact]
    public void Only_messages_of_exactly_the_listened_class_are_delivered()
    {
        MessageSystem.AddListener<Base>(Listener("base"));

        MessageSystem.SendMessage(new Derived());
        MessageSystem.SendMessage(new Ping());
        MessageSystem.SendMessage(new Base());

        Assert.Equal(["base"], _calls);
    }

    [Fact]
    public void Integer_keys_are_a_channel_of_their_own()
    {
        MessageSystem.AddListener(7, Listener("seven"));
        MessageSystem.AddListener<Ping>(Listener("ping"));

        MessageSystem.SendMessage(7, new Ping());
        MessageSystem.SendMessage(8, new Ping());

        Assert.Equal(["seven"], _calls);
    }

    [Fact]
    public void A_listener_subscribed_during_a_delivery_waits_for_the_next_one()
    {
        var late = Listener("late");
        MessageSystem.AddListener<Ping>(message =>
        {
            _calls.Add("first");
            MessageSystem.AddListener<Ping>(late);
        });

        MessageSystem.SendMessage(new Ping());
        MessageSystem.SendMessage(new Ping());

        Assert.Equal(["first", "late", "first"], _calls);
    }

    [Fact]
    public void A_listener_that_unsubscribes_itself_does_not_cut_the_older_listeners_off()
    {
        MessageSystem.AddListener<Ping>(Listener("oldest"));
        Action<IMessage>? once = null;
        once = message =>
        {
            _calls.Add("once");
            MessageSystem.RemoveListener<Ping>(once!);
        };
        MessageSystem.AddListener<Ping>(once);
        MessageSystem.AddListener<Ping>(Listener("newest"));

        MessageSystem.SendMessage(new Ping());
        MessageSystem.SendMessage(new Ping());

        Assert.Equal(["newest", "once", "oldest", "newest", "oldest"], _calls);
    }

    [Fact]
    public void A_listener_unsubscribed_before_its_turn_is_skipped_and_the_rest_still_run()
    {
        var skipped = Listener("skipped");
        MessageSystem.AddListener<Ping>(Listener("oldest"));
        MessageSystem.AddListener<Ping>(skipped);
        MessageSystem.AddListener<Ping>(message =>
        {
            _calls.Add("remover");
            MessageSystem.RemoveListener<Ping>(skipped);
        });

        MessageSystem.SendMessage(new Ping());

        Assert.Equal(["remover", "oldest"], _calls);
    }

    [Fact]
    public void ClearAll_during_a_delivery_ends_it()
    {
        MessageSystem.AddListener<Ping>(Listener("oldest"));
        MessageSystem.AddListener<Ping>(message =>
        {
            _calls.Add("clearer");
            MessageSystem.ClearAll();
        });

        MessageSystem.SendMessage(new Ping());
        MessageSystem.SendMessage(new Ping());

        Assert.Equal(["clearer"], _calls);
    }

    [Fact]
    public void A_send_from_a_listener_is_delivered_completely_before_the_outer_delivery_goes_on()
    {
        MessageSystem.AddListener<Ping>(Listener("ping-old"));
        MessageSystem.AddListener<Ping>(message =>
        {
            _calls.Add("ping-new");
            MessageSystem.SendMessage(new Pong());
        });
        MessageSystem.AddListener<Pong>(Listener("pong-old"));
        MessageSystem.AddListener<Pong>(Listener("pong-new"));

        MessageSystem.SendMessage(new Ping());

        Assert.Equal(["ping-new", "pong-new", "pong-old", "ping-old"], _calls);
    }

    [Fact]
    public void A_failing_listener_stops_the_delivery_and_reaches_the_sender()
    {
        MessageSystem.AddListener<Ping>(Listener("older"));
        MessageSystem.AddListener<Ping>(message => throw new InvalidOperationException("listener failed"));

        var error = Assert.Throws<InvalidOperationException>(() => MessageSystem.SendMessage(new Ping()));

        Assert.Equal("listener failed", error.Message);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_posted_message_is_delivered_in_the_first_update_after_its_frame_newest_post_first()
    {
        MessageSystem.AddListener<Ping>(message => _calls.Add($"{((Ping)message).Text}@{Time.FrameCount}"));
        var hooks = new GameObject("poster").AddComponent<FrameHooks>();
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

        MessageSystem.PostMessage(new Ping());
        Host.Step(3);

        Assert.Equal(["failing"], _calls);
        Assert.Equal("listener failed", Assert.Single(Log.Of(LogLevel.Exception)).Message);
    }

    [Fact]
    public void ClearAll_and_reset_drop_subscriptions_and_queued_messages()
    {
        MessageSystem.AddListener<Ping>(Listener("before clear"));
        MessageSystem.PostMessage(new Ping());
        MessageSystem.ClearAll();
        MessageSystem.AddListener<Pong>(Listener("before reset"));
        MessageSystem.PostMessage(new Pong());
        SingletonManager.ResetAllSingletons();

        Host.Step(2);
        MessageSystem.SendMessage(new Ping());
        MessageSystem.SendMessage(new Pong());

        Assert.Empty(_calls);
    }

    [Fact]
    public void Subscriptions_made_after_ClearAll_receive_later_sends()
    {
        MessageSystem.AddListener<Ping>(Listener("cleared"));
        MessageSystem.SendMessage(new Ping());
        MessageSystem.ClearAll();

        MessageSystem.AddListener<Ping>(Listener("new"));
        MessageSystem.SendMessage(new Ping());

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

    private Action<IMessage> Listener(string name) => _ => _calls.Add(name);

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
