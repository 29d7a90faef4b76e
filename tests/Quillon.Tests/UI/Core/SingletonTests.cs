/*
 * Checks how MonoSingleton and MonoSingletonPrefab create their instance on first access, share it
 * afterwards and refuse it in some states. The small services declared first are the subjects, and
 * each test reads their static Instance only after building a host. A refused access returns null
 * whatever the cause, so the tests tell the causes apart by the messages in the captured log,
 * which is handed to the host as its logger.
 */
using Quillon.Core;
using Quillon.Framework;
using Quillon.Platform.Headless;
namespace Quillon.Tests.UI.Core;

public sealed class PlainService : MonoSingleton<PlainService>
{
    /// <summary>
    /// Static, so the count outlives a host. The test that reads it resets it first, because
    /// another test creates this service too.
    /// </summary>
    public static int Created;
    protected override void Awake() => Created++;
}

public sealed class SelfReadingService : MonoSingleton<SelfReadingService>
{
    public SelfReadingService? SeenDuringAwake;
    /// <summary>
    /// Runs while the outer Instance access is still creating the service, so this read enters the
    /// same getter a second time.
    /// </summary>
    protected override void Awake() => SeenDuringAwake = Instance;
}

public sealed class TemplatedService : MonoSingletonPrefab<TemplatedService>
{
    /// <summary>
    /// Set by the template's builder, so reading it back proves that the instance was cloned from
    /// there.
    /// </summary>
    public string Configured = "";
}

public class SingletonTests
{
    [Fact]
    public void First_access_creates_one_named_persistent_object_and_later_accesses_log_nothing()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(logger: log.Logger);
        PlainService.Created = 0;
        var a = PlainService.Instance;
        var b = PlainService.Instance;
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal(1, PlainService.Created);
        Assert.Equal("[MonoSingleton] PlainService", a!.GameObject.Name);
        Assert.Same(host.Engine.Scenes.Persistent, a.GameObject.Scene);
        // Compares the whole log, so a second line from the later access would fail the test.
        Assert.Equal(new[] { "[MonoSingleton] Initialized PlainService" }, log.Entries.Select(e => e.Message));
        // Loading another scene shows that the service does not go away with the scene that was
        // current when it was created.
        host.Engine.Scenes.Register("S", _ => { });
        host.Engine.Scenes.LoadScene("S");
        Assert.Same(a, PlainService.Instance);
    }

    [Fact]
    public void A_service_reading_its_own_instance_while_created_gets_none_and_one_recursion_error()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(logger: log.Logger);
        var outer = SelfReadingService.Instance;
        Assert.NotNull(outer);
        Assert.Null(outer!.SeenDuringAwake);
        // Only the inner read fails: the outer access still returns the finished service, and the
        // log holds this single error.
        Assert.Equal(new[] { "[MonoSingleton] Infinite recursion detected - SelfReadingService" }, log.Errors);
    }

    [Fact]
    public void After_quitting_every_access_logs_the_shutdown_error_and_returns_none()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(logger: log.Logger);
        // The service has to exist before the quit, so that its destruction can be checked as
        // well.
        var service = PlainService.Instance!;
        host.Quit();
        Assert.True(service.GameObject.IsDestroyed);
        Assert.True(PlainService.IsQuitting);
        Assert.Null(PlainService.Instance);
        Assert.Null(PlainService.Instance);
        Assert.Equal(2, log.Errors.Count(e => e == "[MonoSingleton] Tried to instantiate PlainService while shutting down."));
        // The first refused access must not leave the second one believing that a creation is
        // still under way.
        Assert.DoesNotContain(log.Errors, e => e.Contains("recursion", StringComparison.Ordinal));
    }

    [Fact]
    public void Prefab_services_clone_their_template_or_log_why_not()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(logger: log.Logger);
        // Nothing is registered yet. Two reads give two errors, so a failed lookup is not
        // remembered and a template registered later can still be found.
        Assert.Null(TemplatedService.Instance);
        Assert.Null(TemplatedService.Instance);
        Assert.Equal(2, log.Errors.Count(e => e == "[MonoSingletonPrefab] Prefab not found: TemplatedService"));

        // This template builds an object but leaves out the component, which is reported with a
        // message of its own.
        host.Engine.Templates.Register("TemplatedService", (engine, parent) => engine.CreateObject("no component here", parent));
        Assert.Null(TemplatedService.Instance);
        Assert.Contains("[MonoSingletonPrefab] Prefab missing TemplatedService component.", log.Errors);

        // Registering the same name again replaces the faulty template, and the earlier failures
        // do not stop this access from succeeding.
        host.Engine.Templates.Register("TemplatedService", (engine, parent) =>
        {
            var o = engine.CreateObject("TemplatedService", parent);
            o.AddComponent<TemplatedService>().Configured = "from template";
            return o;
        });
        var s = TemplatedService.Instance;
        Assert.Equal("from template", s!.Configured);
        Assert.Same(s, TemplatedService.Instance);
        Assert.Contains("[MonoSingletonPrefab] Initialized TemplatedService", log.Infos);
    }
}
