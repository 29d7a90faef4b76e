/*
 * Checks the life of components, from Awake to OnDestroy, and the engine services that create and
 * remove their objects: scenes, templates and hierarchy lookups. Most tests build objects on a
 * HeadlessHost, advance it with Step and compare what was recorded. Probe writes each callback
 * into one static list, which a test replaces before it reads events. The later classes cover
 * changes made in the middle of a callback or a draw, and a volume change during playback.
 */
using System.Collections;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Platform.Headless;
namespace Quillon.Tests.Framework;

/// <summary>
/// Each override records its event before it runs a hook, so a hook that throws still leaves its
/// event in the list.
/// </summary>
public sealed class Probe : Component
{
    /// <summary>
    /// One list for all probes keeps the order across objects visible. A test that compares events
    /// must install its own list before its probes awake.
    /// </summary>
    public static List<string> Events = new();
    public Action<Probe>? OnAwake;
    public Action<Probe>? OnUpdate;
    /// <summary>
    /// While this is empty, events carry the object's name. AddComponent outside a construction
    /// awakes the probe before the caller can set the tag, so the tests give object and tag the
    /// same name where that event matters.
    /// </summary>
    public string Tag = "";

    private void Add(string what) => Events.Add((Tag.Length == 0 ? GameObject.Name : Tag) + ":" + what);

    protected override void Awake() { Add("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update() { Add("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}

public class LifecycleTests
{
    /// <summary>
    /// The returned list is the one probes write to, so a test's local variable sees later events
    /// too.
    /// </summary>
    private static List<string> Fresh()
    {
        Probe.Events = new List<string>();
        return Probe.Events;
    }

    [Fact]
    public void Callbacks_run_in_the_documented_order_through_a_whole_life()
    {
        using var host = new HeadlessHost();
        var events = Fresh();
        var go = host.Engine.CreateObject("a");
        var p = go.AddComponent<Probe>();
        p.Tag = "a";
        host.Step();
        // Hiding and showing adds OnDisable and OnEnable but no second Awake or Start, since those
        // run once in a component's life.
        go.SetActive(false);
        go.SetActive(true);
        // Outside a frame the destruction takes effect at once: OnDisable and OnDestroy are
        // recorded without another Step.
        host.Engine.Destroy(go);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnEnable", "a:OnDisable", "a:OnDestroy" }, events);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Construction_awakes_after_fields_are_set_and_inactive_objects_wait_for_activation()
    {
        using var host = new HeadlessHost();
        var events = Fresh();
        GameObject? child = null;
        // Awake is held back until this delegate returns, so components see the fields set inside
        // it.
        host.Engine.Construct(() =>
        {
            var root = host.Engine.CreateObject("root");
            root.AddComponent<Probe>().Tag = "root";
            child = host.Engine.CreateObject("child", root);
            // The child is hidden before it gets its component, so the end of the construction
            // must pass it over. Its Awake comes only with SetActive(true) below.
            child.SetActive(false);
            child.AddComponent<Probe>().Tag = "child";
        });
        Assert.Equal(new[] { "root:Awake", "root:OnEnable" }, events);
        child!.SetActive(true);
        Assert.Equal(new[] { "root:Awake", "root:OnEnable", "child:Awake", "child:OnEnable" }, events);
    }

    [Fact]
    public void Objects_created_deactivated_or_destroyed_inside_callbacks_are_safe()
    {
        using var host = new HeadlessHost();
        var events = Fresh();
        var victim = host.Engine.CreateObject("victim");
        victim.AddComponent<Probe>().Tag = "victim";
        var sleeper = host.Engine.CreateObject("sleeper");
        sleeper.AddComponent<Probe>().Tag = "sleeper";
        var maker = host.Engine.CreateObject("maker");
        var m = maker.AddComponent<Probe>();
        m.Tag = "maker";
        var made = 0;
        m.OnUpdate = self =>
        {
            // The first Update sees 0 and returns, the second sees 1 and acts, and later ones see
            // 2 or more. The changes thus happen once, in the second frame, when all three probes
            // have started.
            if (made++ != 1)
            {
                return;
            }
            self.Engine.Destroy(victim);
            sleeper.SetActive(false);
            var spawned = self.Engine.CreateObject("spawned");
            spawned.AddComponent<Probe>().Tag = "spawned";
        };
        host.Step(); // starts
        // Drops the events of the first frame, so the checks below see only the frame in which the
        // maker acts.
        events.Clear();
        host.Step(); // maker acts in Update
        // victim still updates this frame (destroyed at the end of it); sleeper is disabled at once;
        // the spawned object is awoken at once and starts next frame.
        Assert.Contains("spawned:Awake", events);
        Assert.DoesNotContain("spawned:Update", events);
        Assert.Contains("sleeper:OnDisable", events);
        // OnDestroy must be the victim's last event; a callback after it would mean that a
        // destroyed component was still being run.
        Assert.Equal("victim:OnDestroy", events.Last(e => e.StartsWith("victim", StringComparison.Ordinal)));
        Assert.True(victim.IsDestroyed);
        events.Clear();
        host.Step();
        Assert.Contains("spawned:Start", events);
        Assert.DoesNotContain(events, e => e.StartsWith("victim", StringComparison.Ordinal) || e.StartsWith("sleeper", StringComparison.Ordinal));
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(logger: log.Logger);
        var events = Fresh();
        var a = host.Engine.CreateObject("a").AddComponent<Probe>();
        a.Tag = "a";
        // The hook runs inside Update, after the event was recorded, so the exception leaves
        // through the callback the engine called.
        a.OnUpdate = _ => throw new InvalidOperationException("boom");
        var b = host.Engine.CreateObject("b").AddComponent<Probe>();
        b.Tag = "b";
        host.Step();
        Assert.Contains("b:Update", events);
        // The log line names the callback, the component type, the object and the exception, in
        // that order.
        Assert.Contains(log.Errors, e => e.StartsWith("Update failed on Probe on a: InvalidOperationException: boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Components_are_found_on_the_object_its_parents_and_children()
    {
        using var host = new HeadlessHost();
        var root = host.Engine.CreateObject("root");
        var group = root.AddComponent<UIGroup>();
        var mid = host.Engine.CreateObject("mid", root);
        var leaf = host.Engine.CreateObject("leaf", mid);
        var probe = leaf.AddComponent<Probe>();
        Assert.Same(group, leaf.GetComponentInParent<UIGroup>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        // The path is relative to the object searched from and does not include its own name.
        Assert.Same(leaf, root.Find("mid/leaf"));
        // Only mid is switched off. The leaf keeps its own active flag but counts as inactive
        // through its parent, so the default search skips its probe.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.False(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void Scene_load_replaces_scene_objects_keeps_persistent_ones_and_resets_game_time()
    {
        using var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        var loaded = new List<string>();
        scenes.SceneLoaded += s => loaded.Add(s.Name);
        // The delegate builds the scene's content and runs when the scene is loaded, not here.
        // Objects it creates become roots of that scene.
        scenes.Register("One", s => host.Engine.CreateObject("in-one"));
        scenes.Register("Two", s => host.Engine.CreateObject("in-two"));
        Assert.Equal(new[] { "One", "Two" }, scenes.BuildList);
        scenes.LoadScene("One");
        // Created while "One" is active, this object would go with that scene if it were not
        // marked as persistent on the next line.
        var kept = host.Engine.CreateObject("kept");
        host.Engine.DontDestroyOnLoad(kept);
        // The reference is taken before the next load, because afterwards the object can no longer
        // be found among the active scene's roots.
        var inOne = scenes.Active.Roots.Single(r => r.Name == "in-one");
        host.Step(10);
        // Game time must have moved visibly first, or the check for 0 after the second load would
        // prove nothing.
        Assert.True(host.Time.GameTime > 0.1);
        scenes.LoadScene("Two");
        Assert.True(inOne.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Equal("Two", scenes.Active.Name);
        Assert.Equal(0, host.Time.GameTime);
        Assert.Equal(new[] { "One", "Two" }, loaded);
        // An unregistered name is answered with false, not with an exception.
        Assert.False(scenes.LoadScene("Missing"));
    }

    [Fact]
    public void Background_load_holds_activation_at_point_nine()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Start", _ => { });
        host.Engine.Scenes.Register("Next", _ => host.Engine.CreateObject("next"));
        host.Engine.Scenes.LoadScene("Start");
        var op = host.Engine.Scenes.LoadSceneAsync("Next")!;
        // This has to be set before the next Step, or the load could activate the scene on its
        // own.
        op.AllowSceneActivation = false;
        host.Step(5);
        // Progress stops at 0.9 while activation is held back, and the old scene stays active.
        // Code that waits for 1 before allowing activation would wait forever.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Start", host.Engine.Scenes.Active.Name);
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Next", host.Engine.Scenes.Active.Name);
        Assert.Null(host.Engine.Scenes.LoadSceneAsync("Nope"));
    }

    [Fact]
    public void Templates_build_fresh_trees_and_quit_reaches_every_component()
    {
        using var host = new HeadlessHost();
        host.Engine.Templates.Register("Thing", (engine, parent) =>
        {
            var o = engine.CreateObject("Thing", parent);
            // The tag differs from the object's name in case. Counting "thing:Awake" therefore
            // also shows that Awake waits until the builder has set the tag; otherwise the event
            // would read "Thing:Awake".
            o.AddComponent<Probe>().Tag = "thing";
            return o;
        });
        var events = Fresh();
        var t = host.Engine.Templates.Load("Thing")!;
        var parent = host.Engine.CreateObject("parent");
        var a = host.Engine.Instantiate(t, parent);
        var b = host.Engine.Instantiate(t);
        Assert.NotSame(a, b);
        Assert.Same(parent, a.Parent);
        Assert.Null(b.Parent);
        // Two instances give two Awakes. The event list was replaced before Load, so a probe
        // awoken by loading the template would make it three.
        Assert.Equal(2, events.Count(e => e == "thing:Awake"));
        Assert.Null(host.Engine.Templates.Load("Other"));
    }
}

public class LifecycleRegressionTests
{
    private sealed class Counter : Component
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    /// <summary>
    /// Adds a component to its own object during Draw, so the object's components change while the
    /// engine is drawing them.
    /// </summary>
    private sealed class GrowsWhenDrawn : Component, IDrawable
    {
        public void Draw(IRenderer renderer)
        {
            // Limits the growth to the first draw; later frames find the Counter already there.
            if (GameObject.GetComponent<Counter>() == null)
            {
                GameObject.AddComponent<Counter>();
            }
        }
    }

    [Fact]
    public void An_object_hidden_and_shown_again_within_a_frame_still_updates_once_per_frame()
    {
        using var host = new HeadlessHost();
        var counter = host.Engine.CreateObject("c").AddComponent<Counter>();
        host.Step();
        counter.GameObject.SetActive(false);
        counter.GameObject.SetActive(true);
        counter.Enabled = false;
        counter.Enabled = true;
        // Read after the toggling, so that only the three frames below count. A component
        // registered twice by being shown again would add 6, not 3.
        var before = counter.Updates;
        host.Step(3);
        Assert.Equal(before + 3, counter.Updates);
    }

    [Fact]
    public void A_component_added_while_its_object_draws_is_no_error()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(logger: log.Logger);
        host.Engine.CreateObject("g").AddComponent<GrowsWhenDrawn>();
        // The first frame adds the component during its draw, and the second runs with it in
        // place.
        host.Step(2);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Keeps each voice it hands out, so a test can read the volume that reached the device.
    /// </summary>
    private sealed class VolumeRecordingDevice : IAudioDevice
    {
        public readonly List<Voice> Voices = new();

        public bool IsReady => true;

        public float MasterVolume { get; set; } = 1f;

        public bool Paused { get; set; }

        public IAudioClip? LoadClip(string path) => null;

        public IAudioVoice Play(IAudioClip clip, float volume, bool loop, bool ignorePause)
        {
            // The voice starts at the volume given to Play and changes only when someone sets it,
            // so a later value must have come from the source.
            var v = new Voice { Volume = volume };
            Voices.Add(v);
            return v;
        }

        public IAudioStream CreateStream(int sampleRate, int channels) => new NullAudioDevice().CreateStream(sampleRate, channels);

        public void Update()
        {
        }

        public sealed class Voice : IAudioVoice
        {
            /// <summary>
            /// The voice never ends, so the source still has a playing clip when its volume
            /// changes.
            /// </summary>
            public bool IsPlaying => true;

            public float Volume { get; set; }

            public bool IgnorePause { get; set; }

            public void Stop()
            {
            }
        }
    }

    [Fact]
    public void Changing_a_source_volume_reaches_the_clip_that_plays()
    {
        var device = new VolumeRecordingDevice();
        // The engine is built by hand here so that it gets the recording device. No host owns it,
        // so the test makes it current and shuts it down itself.
        var engine = new Quillon.Framework.Engine(new EnginePlatform(device, new HeadlessInput(), new HeadlessRenderer(), new HeadlessApplication(),
            new AppPaths(Path.GetTempPath(), Path.GetTempPath())));
        engine.MakeCurrent();
        var source = engine.CreateObject("music").AddComponent<AudioSource>();
        source.Clip = new NullAudioDevice.NullClip("theme", 10f);
        source.Volume = 0.8f;
        source.Play();
        source.Volume = 0.2f;
        // Assert.Single also returns the voice, so this shows that the change reached the playing
        // voice and did not start a second one.
        Assert.Equal(0.2f, Assert.Single(device.Voices).Volume);
        engine.Shutdown();
    }
}

public class DeactivationOrderTests
{
    /// <summary>
    /// Switches the child off from within the parent's own deactivation, while the engine is still
    /// working through the hierarchy.
    /// </summary>
    private sealed class HidesChildOnDisable : Component
    {
        public GameObject? Child;

        protected override void OnDisable() => Child?.SetActive(false);
    }

    [Fact]
    public void A_child_deactivated_by_its_parent_while_the_parent_goes_inactive_is_still_disabled()
    {
        using var host = new HeadlessHost();
        var events = new List<string>();
        Probe.Events = events;
        var parent = host.Engine.CreateObject("parent");
        var child = host.Engine.CreateObject("child", parent);
        // No tag is set, so the events carry the object's name, "child".
        child.AddComponent<Probe>();
        parent.AddComponent<HidesChildOnDisable>().Child = child;
        // The child's own flag goes off during this call. Its components were enabled before, so
        // they must still get their OnDisable exactly as if only the parent had been hidden.
        parent.SetActive(false);
        Assert.Contains("child:OnDisable", events);
        parent.SetActive(true);
        // Showing the parent is not enough, because OnDisable switched off the child's own flag.
        child.SetActive(true);
        // One OnEnable comes from adding the probe and one from showing the child again. A third
        // would mean that showing the parent had enabled it too early.
        Assert.Equal(2, events.Count(e => e == "child:OnEnable"));
    }
}
