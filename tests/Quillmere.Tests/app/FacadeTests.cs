/*
 * Checks AppFacade as the registry of managers and commands. A typed AddManager puts a component
 * on the "GameManager" scene object, while the plain one stores a given object under a name.
 * Destruction of components and scene objects completes when a frame is run, so tests that depend
 * on it call RunFrame between removal and the check. HostFixture supplies the engine and is
 * disposed after each test.
 */
using Quillmere.Engine;

namespace Quillmere.Tests.App;

public sealed class FacadeTests : IDisposable
{
    private readonly HostFixture _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_typed_add_returns_the_registered_manager_and_adds_no_second_component()
    {
        _host.LoadBootScene("GameManager");
        var facade = AppFacade.Instance;
        var first = facade.AddManager<SoundManager>("SoundManager");
        var again = facade.AddManager<SoundManager>("SoundManager");

        // The second add finds the name taken and hands back the stored manager. IsCreated is
        // already true although no frame has run.
        Assert.Same(first, again);
        var host = _host.Engine.Scene.Find("GameManager")!;
        Assert.Single(host.Components);
        Assert.Same(host, first.Owner);
        Assert.True(first.IsCreated);
    }

    [Fact]
    public void The_first_plain_registration_of_a_name_wins()
    {
        var facade = AppFacade.Instance;
        facade.AddManager("x", "first");
        facade.AddManager("x", "second");
        Assert.Equal("first", facade.GetManager<string>("x"));
    }

    [Fact]
    public void Lookups_of_unknown_names_give_null_and_wrong_classes_fail_to_cast()
    {
        _host.LoadBootScene("GameManager");
        var facade = AppFacade.Instance;
        facade.AddManager<SoundManager>("SoundManager");

        // A missing name gives null, but a name that is found with the wrong class throws. The
        // typed add behaves the same way: it casts the stored SoundManager and does not replace
        // it.
        Assert.Null(facade.GetManager<SoundManager>("nothing"));
        Assert.Throws<InvalidCastException>(() => facade.GetManager<TimerManager>("SoundManager"));
        Assert.Throws<InvalidCastException>(() => facade.AddManager<TimerManager>("SoundManager"));
    }

    [Fact]
    public void Removing_a_manager_destroys_its_component_at_the_end_of_the_frame()
    {
        _host.LoadBootScene("GameManager");
        var facade = AppFacade.Instance;
        var sound = facade.AddManager<SoundManager>("SoundManager");
        facade.AddManager("plain", new object());

        facade.RemoveManager("SoundManager");
        facade.RemoveManager("plain");
        facade.RemoveManager("never registered");
        Assert.Null(facade.GetManager<SoundManager>("SoundManager"));
        Assert.Null(facade.GetManager<object>("plain"));
        // The name is gone from the facade at once, but the component lives until the frame has
        // run.
        Assert.False(sound.IsDestroyed);

        _host.Engine.RunFrame();
        Assert.True(sound.IsDestroyed);
    }

    [Fact]
    public void Without_the_host_object_the_typed_add_fails_with_a_clear_error()
    {
        _host.LoadBootScene("Elsewhere");
        var error = Assert.Throws<InvalidOperationException>(() => AppFacade.Instance.AddManager<SoundManager>("SoundManager"));
        Assert.Contains("'GameManager' is not in the scene", error.Message);
    }

    [Fact]
    public void The_host_object_is_found_again_after_it_was_destroyed()
    {
        _host.LoadBootScene("GameManager");
        // This first read lets the facade hold on to the object. The frame below completes the
        // destruction, so the second read must notice the dead reference and search the scene by
        // name again.
        var first = AppFacade.Instance.AppGameManager;
        _host.Engine.Scene.Destroy(first);
        _host.Engine.RunFrame();
        var second = _host.Engine.Scene.CreateObject("GameManager");

        Assert.Same(second, AppFacade.Instance.AppGameManager);
    }

    [Fact]
    public void Multi_registration_maps_every_name_and_multi_removal_clears_them()
    {
        var facade = AppFacade.Instance;
        facade.RegisterMultiCommand(typeof(ControllerCommand), "a", "b");
        Assert.True(facade.HasCommand("a") && facade.HasCommand("b"));
        facade.RemoveMultiCommand("a", "b");
        Assert.False(facade.HasCommand("a") || facade.HasCommand("b"));
    }

    /// <summary>
    /// Makes the manager getter that Base offers to its subclasses visible to the test.
    /// </summary>
    private sealed class Probe : Base
    {
        public SoundManager? Sound => SoundManager;
    }

    [Fact]
    public void Cached_manager_getters_refresh_once_the_manager_is_destroyed()
    {
        _host.LoadBootScene("GameManager");
        var facade = AppFacade.Instance;
        var probe = facade.AppGameManager!.AddComponent<Probe>();
        // Reading before the manager exists matters: the null found here must not be remembered,
        // or the next read would miss the added manager.
        Assert.Null(probe.Sound);

        var sound = facade.AddManager<SoundManager>("SoundManager");
        Assert.Same(sound, probe.Sound);

        facade.RemoveManager("SoundManager");
        // Without this frame the old component would still count as alive, and the getter could go
        // on returning it. The add that follows makes a new component because the name is free.
        _host.Engine.RunFrame();
        var replacement = facade.AddManager<SoundManager>("SoundManager");
        Assert.Same(replacement, probe.Sound);
    }
}
