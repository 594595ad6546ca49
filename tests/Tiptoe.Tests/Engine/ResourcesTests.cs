using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

/// <summary>
/// Resources made ahead on a worker: the frame that wants something else meanwhile is not held up, the
/// one being made is made once for everyone who asks, and a factory replaced meanwhile wins.
/// </summary>
[Collection("World")]
public sealed class ResourcesTests : IDisposable
{
    private const string Slow = "Test/Slow", Quick = "Test/Quick";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly ManualResetEventSlim release = new();
    private readonly ManualResetEventSlim entered = new();
    private int made;

    public ResourcesTests()
    {
        Resources.Register(Slow, () =>
        {
            Interlocked.Increment(ref made);
            entered.Set();
            release.Wait(Patience);
            return new SceneObject("Made slowly");
        });
        Resources.Register(Quick, () => new SceneObject("Made at once"));
    }

    public void Dispose()
    {
        release.Set();
        Resources.Register(Slow, () => new object());
        Resources.Register(Quick, () => new object());
    }

    [Fact]
    public async Task A_resource_made_ahead_holds_up_no_other_path_and_is_made_once_for_every_asker()
    {
        var ahead = Resources.LoadAhead(Slow);
        Assert.True(entered.Wait(Patience));
        // While the slow one is still being made, another path loads on this thread (with the table's lock
        // held by the maker, this would wait for it).
        var other = await Task.Run(() => Resources.Load<SceneObject>(Quick)).WaitAsync(Patience);
        Assert.Equal("Made at once", other!.Name);

        var second = Task.Run(() => Resources.Load<SceneObject>(Slow));
        await Task.Delay(100);
        Assert.False(second.IsCompleted);
        release.Set();
        await ahead.WaitAsync(Patience);
        var got = await second.WaitAsync(Patience);
        Assert.Same(Resources.Load<SceneObject>(Slow), got);
        Assert.Equal(1, made);
    }

    [Fact]
    public async Task A_factory_registered_while_the_old_one_is_still_making_is_the_one_loaded()
    {
        var ahead = Resources.LoadAhead(Slow);
        Assert.True(entered.Wait(Patience));
        Resources.Register(Slow, () => new SceneObject("Made by the new factory"));
        Assert.Equal("Made by the new factory", Resources.Load<SceneObject>(Slow)!.Name);
        release.Set();
        await ahead.WaitAsync(Patience);
        Assert.Equal("Made by the new factory", Resources.Load<SceneObject>(Slow)!.Name);
    }

    [Fact]
    public void A_failing_factory_is_said_once_and_gives_null_until_registered_again()
    {
        using var host = TestWorld.Create(_ => { });
        int calls = 0;
        Resources.Register(Quick, () => { calls++; throw new InvalidOperationException("broken picture"); });
        Assert.Null(Resources.Load<SceneObject>(Quick));
        Assert.Null(Resources.Load<SceneObject>(Quick));
        Assert.Equal(1, calls);
        Assert.Single(host.LogRecorder.Lines, l => l.Contains("Resource 'Test/Quick' could not be made: broken picture"));
        Resources.Register(Quick, () => new SceneObject("Mended"));
        Assert.Equal("Mended", Resources.Load<SceneObject>(Quick)!.Name);
    }
}
