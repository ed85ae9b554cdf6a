/*
 * Pins down how two kinds of one-per-scene component are reached. The `Instance` accessor of
 * `Singleton` finds or creates its object and then refuses after a destroy, while `s_Instance` of
 * `SingletonParent` only finds what was placed and returns null otherwise. Each test builds its
 * own `TestEngine`, and the expectations hold together only if the accessors keep their state per
 * engine: one test needs a first access to create, another needs a refusal after a destroy.
 */
using Florimble.Engine.Objects;

public sealed class LazyService : Singleton<LazyService>
{
}

public sealed class PlacedService : SingletonParent<PlacedService>
{
}

public class SingletonTests
{
    /// <summary>
    /// Compared as a whole string, so renaming `LazyService` or rewording the log breaks it.
    /// </summary>
    private const string Created = "[Singleton] An instance of LazyService is needed in the scene, so '(singleton) LazyService (SceneObject)' was created with DontDestroyOnLoad.";

    [Fact]
    public void First_access_creates_one_surviving_object_and_logs_once_later_accesses_are_silent()
    {
        using var t = new TestEngine();
        LazyService? first = LazyService.Instance(t.Engine);
        LazyService? second = LazyService.Instance(t.Engine);

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal("(singleton) LazyService", first!.SceneObject.Name);
        Assert.True(first.SceneObject.SurvivesSceneLoads);
        // The whole list is compared, so a second message from the second access would fail here.
        Assert.Equal(new[] { Created }, t.Messages);
    }

    [Fact]
    public void First_access_uses_the_one_placed_in_the_scene()
    {
        using var t = new TestEngine();
        LazyService placed = t.Engine.CreateObject("Sounds").AddComponent<LazyService>();
        Assert.Same(placed, LazyService.Instance(t.Engine));
        Assert.Equal(new[] { "[Singleton] Using instance already created: Sounds" }, t.Messages);
    }

    [Fact]
    public void Two_placed_copies_log_the_error_once_and_create_nothing()
    {
        using var t = new TestEngine();
        LazyService a = t.Engine.CreateObject("one").AddComponent<LazyService>();
        t.Engine.CreateObject("two").AddComponent<LazyService>();
        Assert.Same(a, LazyService.Instance(t.Engine));
        Assert.Same(a, LazyService.Instance(t.Engine));
        // Two accesses but one expected message: the second access returns the same copy without
        // reporting the duplicate again.
        Assert.Equal(
            new[] { "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it." },
            t.Messages);
        Assert.Equal(2, t.Engine.FindObjectsOfType<LazyService>().Count);
    }

    [Fact]
    public void After_any_instance_is_destroyed_the_accessor_refuses_even_when_a_new_one_is_loaded()
    {
        using var t = new TestEngine();
        LazyService? first = LazyService.Instance(t.Engine);
        t.Engine.Destroy(first!.SceneObject);
        // The destroy needs a frame to take effect before the later copy is added.
        t.RunFrames(1);
        t.Engine.CreateObject("later").AddComponent<LazyService>();

        Assert.Null(LazyService.Instance(t.Engine));
        Assert.Null(LazyService.Instance(t.Engine));
        const string refused = "[Singleton] Instance 'LazyService' already destroyed on application quit. Won't create again - returning null.";
        // Unlike the duplicate error, the refusal is logged on each call, so two calls give two.
        // Counting matches leaves room for the creation message from the first access.
        Assert.Equal(2, t.Messages.Count(m => m == refused));
    }

    [Fact]
    public void A_second_placed_copy_removes_its_own_object_and_the_first_stays_registered()
    {
        using var t = new TestEngine();
        // With nothing placed, this accessor returns null and creates nothing.
        Assert.Null(PlacedService.s_Instance(t.Engine));
        PlacedService first = t.Engine.CreateObject("first").AddComponent<PlacedService>();
        PlacedService copy = t.Engine.CreateObject("copy").AddComponent<PlacedService>();
        t.RunFrames(1);

        // The C# reference outlives the engine object, so the test asks `IsAbsent` instead of
        // comparing with null.
        Assert.True(copy.IsAbsent());
        Assert.Same(first, PlacedService.s_Instance(t.Engine));
        Assert.True(first.SceneObject.SurvivesSceneLoads);
        Assert.Empty(t.Messages);
    }

    [Fact]
    public void The_placed_accessor_looks_up_again_after_the_registered_object_is_destroyed()
    {
        using var t = new TestEngine();
        PlacedService first = t.Engine.CreateObject("first").AddComponent<PlacedService>();
        t.Engine.Destroy(first.SceneObject);
        t.RunFrames(1);
        Assert.Null(PlacedService.s_Instance(t.Engine));
    }
}
