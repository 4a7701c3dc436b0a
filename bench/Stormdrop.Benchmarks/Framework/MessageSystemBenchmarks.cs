using BenchmarkDotNet.Attributes;
using R3;
using Stormdrop.Engine.Hosting;
using TamselFramework.Runtime;

namespace Stormdrop.Benchmarks.Framework;

/// <summary>
/// One send to 1, 8 and 100 listeners: the bus against a plain multicast delegate holding the same
/// listeners, and against R3's Subject. The message object is reused, so any allocation is the send's own.
/// </summary>
[MemoryDiagnoser]
public class MessageSystemBenchmarks
{
    private readonly BenchMessage _message = new();
    private HeadlessHost? _host;
    private Action<IMessage>? _delegate;
    private Subject<IMessage>? _subject;
    private CountingListener[] _listeners = [];

    [Params(1, 8, 100)]
    public int Listeners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        MessageSystem.ClearAll();
        _subject = new Subject<IMessage>();
        _listeners = Enumerable.Range(0, Listeners).Select(_ => new CountingListener()).ToArray();
        foreach (var listener in _listeners)
        {
            _delegate += listener.OnMessage;
            MessageSystem.AddListener<BenchMessage>(listener.OnMessage);
            _subject.Subscribe(listener.OnMessage);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _subject?.Dispose();
        _host?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void MulticastDelegate() => _delegate!(_message);

    [Benchmark]
    public void SendMessage() => MessageSystem.SendMessage(_message);

    [Benchmark]
    public void R3SubjectOnNext() => _subject!.OnNext(_message);

    public sealed class BenchMessage : IMessage
    {
    }

    private sealed class CountingListener
    {
        public int Count { get; private set; }

        public void OnMessage(IMessage message) => Count++;
    }
}
