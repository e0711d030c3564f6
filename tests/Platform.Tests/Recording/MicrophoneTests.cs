/*
 * Gives a microphone source two listeners, the first of which throws, and checks that the second
 * still hears twenty deliveries and that the failure is logged.
 */
using ArStudio.Platform.Engine;
using ArStudio.TestSupport;
using Xunit;

namespace ArStudio.Platform.Tests.Recording;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class MicrophoneTests
{
    [Fact]
    public void A_listener_that_throws_is_logged_and_the_capture_goes_on_for_the_others()
    {
        var errors = new List<string>();
        using var log = new Log(null, LogLevel.Error, TextWriter.Null);
        // The lock lets another thread log while the test reads the list.
        log.AddListener((_, line) => { lock (errors) errors.Add(line); });
        using var microphone = new SlowMicrophone(log, TimeSpan.Zero);
        int heard = 0;
        using var enough = new ManualResetEventSlim();
        microphone.Source.SamplesAvailable += (_, _) => throw new InvalidOperationException("a listener's own fault");
        // Subscribed after the thrower, which in a plain event call would keep this one from
        // running. Testing for exactly 20 sets the event once.
        microphone.Source.SamplesAvailable += (_, _) => { if (Interlocked.Increment(ref heard) == 20) enough.Set(); };

        microphone.Source.Start(48000, 2);

        Assert.True(enough.Wait(TimeSpan.FromSeconds(20)), $"the capture ended after {heard} deliveries");
        Assert.True(microphone.Source.IsRunning);
        lock (errors)
            Assert.Equal("A listener of the microphone failed: InvalidOperationException: a listener's own fault", errors[0]);
    }
}
