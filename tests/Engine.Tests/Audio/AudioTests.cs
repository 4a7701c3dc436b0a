/*
 * Checks clips and sources by advancing a headless host in steps of 0.1 seconds, so each expected
 * playback position is the number of steps times 0.1, times the pitch. The tests share one source
 * and _second, a stereo clip of one second. Field initialisers run in textual order, so the host
 * exists before the clip and the speaker object are made.
 */
using Stormdrop.Engine.Audio;
using Stormdrop.Engine.Hosting;

namespace Stormdrop.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.1f, seed: 1);
    private readonly AudioClip _second = AudioClip.FromBytes("second", ".wav", TestWave.Create(1f, channels: 2));
    private readonly AudioSource _source = new GameObject("Speaker").AddComponent<AudioSource>();

    public void Dispose()
    {
        _host.Dispose();
        _second.Dispose();
    }

    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.5f)]
    [InlineData(2, 2.25f)]
    public void A_clip_knows_its_length_whatever_its_channels(int channels, float seconds)
    {
        // Half a second of stereo holds as many samples as one second of mono, so a length that
        // ignored the channels would come out as 1 instead of 0.5.
        using var clip = AudioClip.FromBytes("tone", ".wav", TestWave.Create(seconds, channels));
        Assert.Equal(seconds, clip.Length, 0.001f);
    }

    [Fact]
    public void A_clip_decoded_once_no_device_could_be_opened_keeps_its_length_and_no_samples()
    {
        // The flag is static and outlives this test, so its value is kept here and put back in the
        // finally block.
        var wasUnavailable = AudioDevice.IsUnavailable;
        try
        {
            AudioDevice.IsUnavailable = false;
            using var kept = AudioClip.FromBytes("kept", ".wav", TestWave.Create(0.5f));
            Assert.True(kept.HasSamples);

            AudioDevice.IsUnavailable = true;
            using var silent = AudioClip.FromBytes("silent", ".wav", TestWave.Create(1.5f, channels: 2));
            Assert.Equal((1.5f, false), (silent.Length, silent.HasSamples));
            // The copy has no samples to measure either, so its length must be carried over from
            // the source clip.
            var copy = (AudioClip)silent.CopyAsset();
            Assert.Equal(1.5f, copy.Length);
            EngineObject.Destroy(copy);
        }
        finally
        {
            AudioDevice.IsUnavailable = wasUnavailable;
        }
    }

    [Fact]
    public void Bytes_that_are_no_audio_are_refused()
    {
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("junk", ".wav", "RIFF nothing here"u8));
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("junk", ".ogg", "OggS"u8));
        // The bytes are a valid wave, so it is the extension that is refused, with another
        // exception type than damaged data gets.
        Assert.Throws<ArgumentException>(() => AudioClip.FromBytes("song", ".mp3", TestWave.Create(0.1f)));
    }

    [Fact]
    public void Without_a_device_a_source_plays_for_the_clip_s_length_at_its_pitch()
    {
        _source.Clip = _second;
        _source.Pitch = 2f;
        _source.Play();
        Assert.True(_source.IsPlaying);

        // Four steps of 0.1 at pitch 2 reach 0.8 of the one-second clip; the fifth step below
        // reaches 1.0 and ends it.
        _host.Step(4);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.8f, _source.Time, 0.001f);
        Assert.Equal(2f, _source.Pitch);

        _host.Step(1);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void A_looping_source_plays_until_stopped_or_disabled()
    {
        _source.Clip = _second;
        _source.Loop = true;
        _source.Play();
        // 25 steps make 2.5 seconds: two full rounds of the clip and 0.5 into the third.
        _host.Step(25);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.5f, _source.Time, 0.01f);

        _source.Stop();
        Assert.False(_source.IsPlaying);

        _source.Play();
        _source.Enabled = false;
        Assert.False(_source.IsPlaying);
        _source.Enabled = true;
        // Set after the source was enabled again, so it can only take effect through the
        // deactivation and reactivation below.
        _source.PlayOnAwake = true;
        _source.GameObject.SetActive(false);
        _source.GameObject.SetActive(true);
        Assert.True(_source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_leave_the_playing_clip_alone()
    {
        using var thud = AudioClip.FromBytes("thud", ".wav", TestWave.Create(0.25f));
        _source.Clip = _second;
        _source.Loop = true;
        _source.Play();

        _source.PlayOneShot(thud);
        _host.Step(1);
        _source.PlayOneShot(thud);
        Assert.Equal(2, _source.PlayingOneShotCount);
        Assert.Same(thud, _source.LastOneShot);

        // The shots last 0.25 and began one step apart. After three steps the first has had 0.3
        // and is over while the second has had 0.2; the fourth step ends that one too.
        _host.Step(2);
        Assert.Equal(1, _source.PlayingOneShotCount);
        _host.Step(1);
        Assert.Equal(0, _source.PlayingOneShotCount);
        Assert.True(_source.IsPlaying);
    }

    [Fact]
    public void Time_scale_does_not_slow_audio()
    {
        _source.Clip = _second;
        _source.Play();
        Time.TimeScale = 0;

        // With game time frozen, five steps must still move the position by 0.5.
        _host.Step(5);

        Assert.Equal(0.5f, _source.Time, 0.001f);
    }
}
