namespace Engine.Tests.Bundles;

public class LimitedReadTests
{
    [Theory]
    [InlineData(0, 0, 10, 0)]          // empty
    [InlineData(10, 10, 10, 10)]       // exactly the limit
    [InlineData(11, 11, 10, -1)]       // one past it
    [InlineData(300_000, 100, 1 << 20, 300_000)] // more than declared: grows as it arrives
    [InlineData(5, 1L << 40, 1 << 20, 5)]        // a huge declared length reserves nothing of it
    public void Reads_up_to_the_limit_and_never_reserves_by_the_declared_length(int actual, long declared, long limit, int expected)
    {
        var data = new byte[actual];
        new Random(3).NextBytes(data);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var read = LimitedRead.ReadAll(new MemoryStream(data), declared, limit);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (expected < 0)
        {
            Assert.Null(read);
        }
        else
        {
            Assert.Equal(data, read);
        }
        // growing by doubling costs a few times the data, whatever the declared length
        Assert.True(allocated < 6L * actual + InputLimits.MaxPreallocateBytes + 4096, allocated + " bytes allocated");
    }
}
