namespace Zorlan.Server.Tests;

public static class Eventually
{
    /// <summary>Waits until the condition holds; fails the test after the time limit.</summary>
    public static async Task WaitFor(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting");
            await Task.Delay(20);
        }
    }
}
