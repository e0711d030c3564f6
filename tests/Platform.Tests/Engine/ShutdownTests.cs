/*
 * Checks the order in which engine shutdown lets go of things: scene objects first, then services
 * from the last registered to the first. The fake services add their names to a shared list when
 * disposed, so the list's order is the order of release.
 */
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Tests.Engine;

public class ShutdownTests
{
    private sealed class Service(string name, List<string> released, bool fails = false) : IDisposable
    {
        public void Dispose()
        {
            // Noted before the throw, so a failing service still appears in the list.
            released.Add(name);
            if (fails) throw new InvalidOperationException($"{name} would not stop");
        }
    }

    private sealed class AsyncService(string name, List<string> released) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            // The delay makes this release finish late. If shutdown did not wait for it, "store",
            // which is released next, would get into the list before "server".
            await Task.Delay(10);
            lock (released) released.Add(name);
        }
    }

    private sealed class UsesServiceWhenDestroyed : Behaviour
    {
        public List<string>? Released;
        public string SawAtDestroy = "";
        /// <summary>
        /// Released has to be set before the object is destroyed, since it is read here without a
        /// null check.
        /// </summary>
        protected override void Destroyed() => SawAtDestroy = string.Join(",", Released!);
    }

    [Fact]
    public void Services_are_released_last_registered_first_after_the_scene_and_a_failing_one_stops_none_of_the_rest()
    {
        using var t = new TestEngine();
        var released = new List<string>();
        t.Engine.Services.Register(new Service("store", released));
        t.Engine.Services.Register(new AsyncService("server", released));
        t.Engine.Services.Register(new Service("client", released, fails: true));
        var font = new Service("font", released);
        t.Engine.Services.Register(font);
        t.Engine.Services.Register<IDisposable>(font); // one object under two types goes once
        // A service with nothing to dispose must be passed over without an error.
        t.Engine.Services.Register(new object());
        var behaviour = new SceneObject(t.Engine, "obj").AddComponent(new UsesServiceWhenDestroyed { Released = released });
        t.Frames(1);

        t.Engine.Shutdown();
        // The second call must change nothing; a repeated release would add names to the list and
        // log a second error.
        t.Engine.Shutdown();

        Assert.Equal("", behaviour.SawAtDestroy);
        Assert.True(behaviour.Owner.IsDestroyed);
        Assert.Equal(new[] { "font", "client", "server", "store" }, released);
        var error = Assert.Single(t.Lines, l => l.Level == LogLevel.Error);
        // The log names the service by its type, so "client" appears only through the exception's
        // message.
        Assert.Equal("Shutting down Service failed: InvalidOperationException: client would not stop", error.Line);
        Assert.True(t.Engine.QuitRequested);
    }

    [Fact]
    public void A_service_replaced_by_another_of_its_type_is_still_released()
    {
        using var t = new TestEngine();
        var released = new List<string>();
        t.Engine.Services.Register<IDisposable>(new Service("old", released));
        // Takes the place of "old" under the same type, yet shutdown still releases both, the
        // newer one first.
        t.Engine.Services.Register<IDisposable>(new Service("new", released));
        t.Engine.Shutdown();
        Assert.Equal(new[] { "new", "old" }, released);
    }
}
