/*
 * Checks that a MessageGroup keeps track of its own subscriptions on the shared MessageSystem and
 * touches no others. Tests subscribe named listeners through the group or directly, send messages,
 * and compare the names collected in _calls and the warnings logged.
 */
using Stormdrop.Engine.Logging;
using TamselFramework.Runtime;

namespace TamselFramework.Tests.Core;

public sealed class MessageGroupTests : FrameworkTest
{
    /// <summary>
    /// Names in the order the listeners ran, so comparisons check order as well as count.
    /// </summary>
    private readonly List<string> _calls = [];

    [Fact]
    public void A_duplicate_add_warns_once_and_subscribes_once()
    {
        var group = new MessageGroup();
        var listener = Listener("grouped");

        group.AddListener<Ping>(listener);
        group.AddListener<Ping>(listener);
        MessageSystem.SendMessage(new Ping());

        Assert.Equal(["grouped"], _calls);
        var warning = Assert.Single(Log.Of(LogLevel.Warning));
        Assert.Equal($"事件监听已经存在 : {typeof(Ping).FullName}", warning.Message);
    }

    [Fact]
    public void Removing_a_listener_the_group_does_not_hold_warns_and_leaves_the_bus_alone()
    {
        var group = new MessageGroup();
        var outside = Listener("outside");
        // Subscribed directly on the bus, so the group has no record of it and must refuse to
        // remove it.
        MessageSystem.AddListener<Ping>(outside);

        group.RemoveListener<Ping>(outside);
        MessageSystem.SendMessage(new Ping());

        Assert.Equal(["outside"], _calls);
        Assert.Equal($"事件不存在监听 : {typeof(Ping).FullName}", Assert.Single(Log.Of(LogLevel.Warning)).Message);
    }

    [Fact]
    public void RemoveAllListener_unsubscribes_only_what_the_group_subscribed()
    {
        var group = new MessageGroup();
        group.AddListener<Ping>(Listener("grouped ping"));
        group.AddListener<Pong>(Listener("grouped pong"));
        // Kept in a variable because removal needs the same delegate; another Listener call would
        // create one that does not compare equal.
        var removed = Listener("removed");
        group.AddListener<Ping>(removed);
        group.RemoveListener<Ping>(removed);
        MessageSystem.AddListener<Ping>(Listener("outside"));

        group.RemoveAllListener();
        MessageSystem.SendMessage(new Ping());
        MessageSystem.SendMessage(new Pong());
        // Shows that the group can still be used after RemoveAllListener, and that a removed
        // listener can return without a duplicate warning.
        group.AddListener<Ping>(removed);
        MessageSystem.SendMessage(new Ping());

        // The first Ping reaches only "outside" and Pong reaches nobody. The second Ping reaches
        // "removed" before "outside", although "removed" subscribed later.
        Assert.Equal(["outside", "removed", "outside"], _calls);
        Assert.Empty(Log.Of(LogLevel.Warning));
    }

    private Action<IMessage> Listener(string name) => _ => _calls.Add(name);

    public sealed class Ping : IMessage
    {
    }

    public sealed class Pong : IMessage
    {
    }
}
