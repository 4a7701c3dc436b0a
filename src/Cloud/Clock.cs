namespace Stormdrop.Cloud;

/// <summary>The stored time unit: microseconds since the Unix epoch, fine enough to order ties.</summary>
internal static class Clock
{
    public static long Micros(TimeProvider time) => Micros(time.GetUtcNow());

    public static long Micros(DateTimeOffset instant) => (instant.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / 10;

    public static DateTimeOffset FromMicros(long micros) => DateTimeOffset.UnixEpoch.AddTicks(micros * 10);
}
