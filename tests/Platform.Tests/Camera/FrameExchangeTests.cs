/*
 * Checks the hand-over of images between a producer thread and a consumer, in two modes. In the
 * first the producer publishes freely and the consumer takes the newest; in the second the
 * producer waits to be asked for an index. In both, the pixel values are derived from the index,
 * so image and index can be checked against each other.
 */
using ArStudio.Platform.Camera;
using OpenCvSharp;

namespace ArStudio.Platform.Tests.Camera;

public sealed class FrameExchangeTests
{
    [Fact]
    public void The_consumer_only_ever_sees_whole_frames_and_never_an_older_one()
    {
        using var exchange = new FrameExchange();
        var producer = new Thread(() =>
        {
            for (int k = 0; k < 4000; k++)
            {
                exchange.Back.Create(64, 64, MatType.CV_8UC1);
                // Each image is one flat value, so a mix of two images would show as a minimum
                // unlike the maximum.
                exchange.Back.SetTo(new Scalar(k % 256));
                exchange.Publish(k);
            }
        });
        producer.Start();
        long last = -1;
        int taken = 0;
        // The second condition makes sure at least one image is checked even if the producer ends
        // first.
        while (producer.IsAlive || taken == 0)
        {
            if (!exchange.TakeNewest()) continue;
            taken++;
            var front = exchange.Front!;
            Cv2.MinMaxLoc(front, out double min, out double max);
            Assert.Equal(min, max);
            // Pixels hold 8 bits, so index 300 is stored as 44.
            Assert.Equal(exchange.FrontIndex % 256, (long)min);
            Assert.True(exchange.FrontIndex > last);
            last = exchange.FrontIndex;
        }
        producer.Join();
    }

    [Fact]
    public void In_lock_step_the_consumer_gets_exactly_the_index_it_asks_for_also_after_a_jump()
    {
        using var exchange = new FrameExchange();
        var producer = new Thread(() =>
        {
            long next = 0;
            while (exchange.WaitForDemand(next, out long index))
            {
                exchange.Back.Create(8, 8, MatType.CV_8UC1);
                exchange.Back.SetTo(new Scalar(index));
                exchange.Publish(index);
                next = index + 1;
            }
        });
        producer.Start();
        // Covers steps of one, a jump forward from 2 to 7, a jump back from 8 to 3, and the same
        // index twice.
        foreach (long wanted in new long[] { 0, 1, 2, 7, 8, 3, 3 })
        {
            Assert.True(exchange.Take(wanted, TimeSpan.FromSeconds(5)));
            Assert.Equal(wanted, exchange.FrontIndex);
            Assert.Equal(wanted, (long)exchange.Front!.At<byte>(0, 0));
        }
        // Closing makes WaitForDemand return false and ends the producer's loop; without it Join
        // would wait forever.
        exchange.Close();
        producer.Join();
    }
}
