/*
 * Compares four ways of delivering the same messages to the same listeners. Setup gives each
 * message class its own listeners and attaches every listener to a multicast delegate, the message
 * bus and an R3 subject. Delegates and subjects are found by position, so _m00 belongs to index 0
 * and _m19 to index 19, whereas the bus is given the message's class. The benchmarks then send one
 * message of each class per invocation.
 */
using BenchmarkDotNet.Attributes;
using R3;
using Stormdrop.Engine.Hosting;
using TamselFramework.Runtime;

namespace Stormdrop.Benchmarks.Framework;

/// <summary>
/// Sends to 1, 8 and 100 listeners, 20 message classes in turn (so a send cannot live off the class
/// it found last time), reported per send: the bus through its typed send and through the send that
/// takes any <see cref="IMessage"/>, against one multicast delegate per class holding the same
/// listeners and one R3 Subject per class. Every side sends the same 20 messages in the same
/// unrolled sequence; the message objects are reused, so any allocation is the send's own.
/// </summary>
[MemoryDiagnoser]
public class MessageSystemBenchmarks
{
    /// <summary>
    /// Sizes the arrays and divides the measured time into a cost per send. It must equal the
    /// number of message fields, of entries in Setup's message array and of sends written out in
    /// each benchmark.
    /// </summary>
    private const int Classes = 20;

    /// <summary>
    /// The fields have concrete types, not IMessage, because the static type of the argument is
    /// what separates the two kinds of bus send.
    /// </summary>
    private readonly M00 _m00 = new();
    private readonly M01 _m01 = new();
    private readonly M02 _m02 = new();
    private readonly M03 _m03 = new();
    private readonly M04 _m04 = new();
    private readonly M05 _m05 = new();
    private readonly M06 _m06 = new();
    private readonly M07 _m07 = new();
    private readonly M08 _m08 = new();
    private readonly M09 _m09 = new();
    private readonly M10 _m10 = new();
    private readonly M11 _m11 = new();
    private readonly M12 _m12 = new();
    private readonly M13 _m13 = new();
    private readonly M14 _m14 = new();
    private readonly M15 _m15 = new();
    private readonly M16 _m16 = new();
    private readonly M17 _m17 = new();
    private readonly M18 _m18 = new();
    private readonly M19 _m19 = new();

    private HeadlessHost? _host;
    private Action<IMessage>[] _delegates = [];
    private Subject<IMessage>[] _subjects = [];

    /// <summary>
    /// Setup runs anew for each value. At 100 there are 2,000 listeners in all, and one invocation
    /// makes 2,000 callbacks, or 100 per reported send.
    /// </summary>
    [Params(1, 8, 100)]
    public int Listeners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // The bus is static, so listeners left on it would add to the count being measured.
        MessageSystem.ClearAll();
        // The order must match the indices used in the benchmarks, since entry c decides which
        // class the listeners at index c are registered for.
        IMessage[] messages = [_m00, _m01, _m02, _m03, _m04, _m05, _m06, _m07, _m08, _m09, _m10, _m11, _m12, _m13, _m14, _m15, _m16, _m17, _m18, _m19];
        _delegates = new Action<IMessage>[Classes];
        _subjects = new Subject<IMessage>[Classes];
        for (var c = 0; c < Classes; c++)
        {
            _subjects[c] = new Subject<IMessage>();
            for (var l = 0; l < Listeners; l++)
            {
                // One listener serves all three channels, so the callback's own work is the same
                // whichever way a message arrives.
                var listener = new CountingListener();
                // The entry starts as null, and += on null simply yields the first delegate. As
                // Listeners is at least 1, no entry is still null when the benchmarks run.
                _delegates[c] += listener.OnMessage;
                MessageSystem.AddListener(messages[c].GetType(), listener.OnMessage);
                // The returned subscription is not kept; Cleanup ends it by disposing the subject.
                _subjects[c].Subscribe(listener.OnMessage);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var subject in _subjects)
        {
            subject.Dispose();
        }

        MessageSystem.ClearAll();
        _host?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Classes)]
    public void MulticastDelegate()
    {
        // The local copy saves reading the field again for each send.
        var d = _delegates;
        d[0](_m00);
        d[1](_m01);
        d[2](_m02);
        d[3](_m03);
        d[4](_m04);
        d[5](_m05);
        d[6](_m06);
        d[7](_m07);
        d[8](_m08);
        d[9](_m09);
        d[10](_m10);
        d[11](_m11);
        d[12](_m12);
        d[13](_m13);
        d[14](_m14);
        d[15](_m15);
        d[16](_m16);
        d[17](_m17);
        d[18](_m18);
        d[19](_m19);
    }

    /// <summary>
    /// The argument's static type is the message's own class, which lets the compiler choose the
    /// typed send.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Classes)]
    public void SendMessageTyped()
    {
        MessageSystem.SendMessage(_m00);
        MessageSystem.SendMessage(_m01);
        MessageSystem.SendMessage(_m02);
        MessageSystem.SendMessage(_m03);
        MessageSystem.SendMessage(_m04);
        MessageSystem.SendMessage(_m05);
        MessageSystem.SendMessage(_m06);
        MessageSystem.SendMessage(_m07);
        MessageSystem.SendMessage(_m08);
        MessageSystem.SendMessage(_m09);
        MessageSystem.SendMessage(_m10);
        MessageSystem.SendMessage(_m11);
        MessageSystem.SendMessage(_m12);
        MessageSystem.SendMessage(_m13);
        MessageSystem.SendMessage(_m14);
        MessageSystem.SendMessage(_m15);
        MessageSystem.SendMessage(_m16);
        MessageSystem.SendMessage(_m17);
        MessageSystem.SendMessage(_m18);
        MessageSystem.SendMessage(_m19);
    }

    /// <summary>
    /// The casts change only the static type, so the send that takes any message is chosen. The
    /// messages are classes, so casting them allocates nothing.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Classes)]
    public void SendMessageAnyMessage()
    {
        MessageSystem.SendMessage((IMessage)_m00);
        MessageSystem.SendMessage((IMessage)_m01);
        MessageSystem.SendMessage((IMessage)_m02);
        MessageSystem.SendMessage((IMessage)_m03);
        MessageSystem.SendMessage((IMessage)_m04);
        MessageSystem.SendMessage((IMessage)_m05);
        MessageSystem.SendMessage((IMessage)_m06);
        MessageSystem.SendMessage((IMessage)_m07);
        MessageSystem.SendMessage((IMessage)_m08);
        MessageSystem.SendMessage((IMessage)_m09);
        MessageSystem.SendMessage((IMessage)_m10);
        MessageSystem.SendMessage((IMessage)_m11);
        MessageSystem.SendMessage((IMessage)_m12);
        MessageSystem.SendMessage((IMessage)_m13);
        MessageSystem.SendMessage((IMessage)_m14);
        MessageSystem.SendMessage((IMessage)_m15);
        MessageSystem.SendMessage((IMessage)_m16);
        MessageSystem.SendMessage((IMessage)_m17);
        MessageSystem.SendMessage((IMessage)_m18);
        MessageSystem.SendMessage((IMessage)_m19);
    }

    [Benchmark(OperationsPerInvoke = Classes)]
    public void R3SubjectOnNext()
    {
        var s = _subjects;
        s[0].OnNext(_m00);
        s[1].OnNext(_m01);
        s[2].OnNext(_m02);
        s[3].OnNext(_m03);
        s[4].OnNext(_m04);
        s[5].OnNext(_m05);
        s[6].OnNext(_m06);
        s[7].OnNext(_m07);
        s[8].OnNext(_m08);
        s[9].OnNext(_m09);
        s[10].OnNext(_m10);
        s[11].OnNext(_m11);
        s[12].OnNext(_m12);
        s[13].OnNext(_m13);
        s[14].OnNext(_m14);
        s[15].OnNext(_m15);
        s[16].OnNext(_m16);
        s[17].OnNext(_m17);
        s[18].OnNext(_m18);
        s[19].OnNext(_m19);
    }

    /// <summary>
    /// The message classes are empty because only their distinct types matter here, as keys for the
    /// bus.
    /// </summary>
    public sealed class M00 : IMessage
    {
    }

    public sealed class M01 : IMessage
    {
    }

    public sealed class M02 : IMessage
    {
    }

    public sealed class M03 : IMessage
    {
    }

    public sealed class M04 : IMessage
    {
    }

    public sealed class M05 : IMessage
    {
    }

    public sealed class M06 : IMessage
    {
    }

    public sealed class M07 : IMessage
    {
    }

    public sealed class M08 : IMessage
    {
    }

    public sealed class M09 : IMessage
    {
    }

    public sealed class M10 : IMessage
    {
    }

    public sealed class M11 : IMessage
    {
    }

    public sealed class M12 : IMessage
    {
    }

    public sealed class M13 : IMessage
    {
    }

    public sealed class M14 : IMessage
    {
    }

    public sealed class M15 : IMessage
    {
    }

    public sealed class M16 : IMessage
    {
    }

    public sealed class M17 : IMessage
    {
    }

    public sealed class M18 : IMessage
    {
    }

    public sealed class M19 : IMessage
    {
    }

    /// <summary>
    /// Counting gives the callback a small, fixed effect, so the difference between the benchmarks
    /// comes from delivery.
    /// </summary>
    private sealed class CountingListener
    {
        public int Count { get; private set; }

        public void OnMessage(IMessage message) => Count++;
    }
}
