/*
 * Drives a test host frame by frame and compares the callbacks its components receive with an
 * exact expected list. Probes append to one shared event list, so the order across objects is
 * checked as well as the calls themselves. Each probe entry reads tag, callback and frame index,
 * where -1 means before the first frame. Tests usually clear the list after setup, so only the
 * step under test is compared. The cases cover waking, starting, enabling, destroying, scene
 * loading, faults, and the order of the update and draw walks.
 */
using Resonanz.Core.Logging;
using Resonanz.Engine.Scene;

namespace Resonanz.Engine.Tests.Scene;

public class LifecycleTests
{
    [Fact]
    public void Added_component_wakes_at_once_starts_in_step_3_and_updates_in_scene_order()
    {
        var host = TestHost.Create();
        var ev = new List<string>();
        var a = new GameObject(host, "a");
        a.AddProbe(ev, "a");
        var child = new GameObject(host, "a1", a);
        child.AddProbe(ev, "a1");
        var b = new GameObject(host, "b");
        b.AddProbe(ev, "b");
        // No frame has run yet, so index -1 shows that Awake and OnEnable happen inside
        // AddComponent and not in a later step.
        Assert.Equal(["a:Awake@-1", "a:OnEnable@-1", "a1:Awake@-1", "a1:OnEnable@-1", "b:Awake@-1", "b:OnEnable@-1"], ev);

        ev.Clear();
        host.StepFixed();
        // Every Start of the frame runs before the first Update.
        Assert.Equal(["a:Start@0", "a1:Start@0", "b:Start@0", "a:Update@0", "a1:Update@0", "b:Update@0"], ev);
    }

    [Fact]
    public void Component_added_during_update_starts_and_updates_only_from_the_next_frame()
    {
        var host = TestHost.Create();
        var ev = new List<string>();
        var spawner = new GameObject(host, "s").AddProbe(ev, "s");
        spawner.OnUpdate = p =>
        {
            // Index 1 is the second of the three frames. The new object wakes inside this update,
            // but the frame's Start phase is already over, so its Start falls in frame 2, ahead of
            // that frame's updates.
            if (p.Host.FrameIndex == 1)
            {
                new GameObject(p.Host, "late").AddProbe(ev, "late");
            }
        };
        host.RunFixed(3, 1.0 / 60);
        Assert.Equal(
            ["s:Awake@-1", "s:OnEnable@-1", "s:Start@0", "s:Update@0",
             "s:Update@1", "late:Awake@1", "late:OnEnable@1",
             "late:Start@2", "s:Update@2", "late:Update@2"],
            ev);
    }

    [Fact]
    public void Activation_of_object_and_parents_and_enabled_flag_drive_enable_and_disable()
    {
        var host = TestHost.Create();
        var ev = new List<string>();
        var root = new GameObject(host, "root");
        var child = new GameObject(host, "child", root);
        child.SetActive(false);
        var p = child.AddProbe(ev, "c");
        host.StepFixed();
        Assert.Empty(ev); // an inactive object's component is not even awoken

        // Waking happens inside this call, still at index 0; Start and the first Update follow in
        // frame 1.
        child.SetActive(true);
        host.StepFixed();
        // Hiding the parent disables the child's component at once, although the child's own flag
        // stays true.
        root.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        host.StepFixed();
        child.SetActive(false); // no change in the hierarchy: nothing happens
        root.SetActive(true);
        Assert.False(child.activeInHierarchy);
        // Both flags are true again only here, so OnEnable comes once, at index 2. Frame 3 then
        // brings an Update without a second Start.
        child.SetActive(true);
        host.StepFixed();
        // The component's own flag acts like hiding its object: OnDisable comes at once and frame
        // 4 has no Update.
        p.enabled = false;
        host.StepFixed();
        p.enabled = true;
        host.StepFixed();

        Assert.Equal(
            ["c:Awake@0", "c:OnEnable@0", "c:Start@1", "c:Update@1",
             "c:OnDisable@1",
             "c:OnEnable@2", "c:Update@3",
             "c:OnDisable@3",
             "c:OnEnable@4", "c:Update@5"],
            ev);
    }

    [Fact]
    public void Disabled_component_is_awoken_but_not_started_until_enabled()
    {
        var host = TestHost.Create();
        var ev = new List<string>();
        // The flag is cleared before AddComponent, so the component is added disabled and OnEnable
        // is left out while Awake still runs.
        var p = new Probe { Events = ev, Tag = "d", enabled = false };
        new GameObject(host, "o").AddComponent(p);
        host.RunFixed(2, 0.1);
        Assert.Equal(["d:Awake@-1"], ev);
        // Frames 0 and 1 are done, so OnEnable is logged at index 1 and the postponed Start comes
        // in frame 2, just before the first Update.
        p.enabled = true;
        host.StepFixed();
        Assert.Equal(["d:Awake@-1", "d:OnEnable@1", "d:Start@2", "d:Update@2"], ev);
    }

    [Fact]
    public void Enable_handler_that_hides_its_own_object_leaves_a_consistent_state()
    {
        var host = TestHost.Create();
        var ev = new List<string>();
        var go = new GameObject(host, "o");
        go.SetActive(false);
        var p = go.AddProbe(ev, "p");
        var q = go.AddProbe(ev, "q");
        // The handler runs while the outer SetActive(true) is still going through the object's
        // components, so the inner call changes the state under that walk.
        p.OnEnabled = self => self.gameObject.SetActive(false);
        go.SetActive(true);
        host.StepFixed();
        // p is disabled again at once; q's object is hidden again before its turn, so q stays asleep.
        Assert.Equal(["p:Awake@-1", "p:OnEnable@-1", "p:OnDisable@-1"], ev);
        Assert.False(go.activeSelf);
        Assert.False(q.isActiveAndEnabled);
    }

    [Fact]
    public void Destroy_disables_then_destroys_children_and_ends_routines_and_calls()
    {
        var host = TestHost.Create();
        var ev = new List<string>();
        var root = new GameObject(host, "root");
        var r = root.AddProbe(ev, "r");
        new GameObject(host, "kid", root).AddProbe(ev, "k");
        host.StepFixed();
        // With a 0.01 s interval the call would be due many times in the 0.1 s frames below, so a
        // surviving one would show up there.
        r.InvokeRepeating("tick", () => ev.Add("tick"), 0, 0.01f);
        r.StartCoroutine(Forever(ev));
        // Cleared after both are started, so that anything they log right away stays out of the
        // expected list.
        ev.Clear();

        GameObject.Destroy(root);
        // Destruction finishes inside the call, still at index 0. The child goes before its
        // parent, and each component is disabled before it is destroyed.
        Assert.Equal(["k:OnDisable@0", "k:OnDestroy@0", "r:OnDisable@0", "r:OnDestroy@0"], ev);
        Assert.True(root.IsDestroyed);
        Assert.Empty(host.Scenes.Roots);
        Assert.False(r.IsInvoking("tick"));
        ev.Clear();
        host.RunFixed(3, 0.1);
        Assert.Empty(ev);
    }

    /// <summary>
    /// Never ends by itself, so its silence after the destroy shows that the host stopped it.
    /// </summary>
    private static System.Collections.IEnumerator Forever(List<string> ev)
    {
        while (true)
        {
            ev.Add("routine");
            yield return null;
        }
    }

    [Fact]
    public void Destroying_one_component_keeps_the_object()
    {
        var host = TestHost.Create();
        var ev = new List<string>();
        var go = new GameObject(host, "o");
        var a = go.AddProbe(ev, "a");
        go.AddProbe(ev, "b");
        host.StepFixed();
        ev.Clear();
        host.Destroy(a);
        host.StepFixed();
        // The removal is logged at index 0, before the step, so it does not wait for the next
        // frame; the neighbour on the same object updates as usual.
        Assert.Equal(["a:OnDisable@0", "a:OnDestroy@0", "b:Update@1"], ev);
        Assert.Single(go.Components);
    }

    private static class Shared
    {
        /// <summary>
        /// Static, so it outlives both scenes and also earlier runs in the same process; the test
        /// therefore compares with the value read beforehand.
        /// </summary>
        public static int Loads;
    }

    [Fact]
    public void Scene_load_runs_at_the_start_of_the_next_frame_and_keeps_class_wide_fields()
    {
        var host = TestHost.Create();
        var ev = new List<string>();
        Probe? wired = null;
        host.Scenes.Register("One", h =>
        {
            Shared.Loads++;
            var a = new GameObject(h, "a").AddProbe(ev, "one");
            // Wired after AddComponent, yet seen in Awake: the build wakes objects when it ends.
            a.OnAwake = self => wired = self;
            a.OnUpdate = self =>
            {
                if (self.Host.FrameIndex == 1)
                {
                    // Only a request: this update runs on and logs "requested", and the old scene
                    // is taken down in frame 2 before the new one is built.
                    self.Host.Scenes.LoadScene("Two");
                    ev.Add("requested");
                }
            };
        });
        host.Scenes.Register("Two", h =>
        {
            Shared.Loads++;
            new GameObject(h, "b").AddProbe(ev, "two");
        });
        int before = Shared.Loads;
        host.Scenes.LoadScene("One");
        // The builder has not run yet; scene One is built in frame 0.
        Assert.Empty(ev);
        host.RunFixed(3, 0.5);
        Assert.NotNull(wired);
        Assert.Equal(
            ["one:Awake@0", "one:OnEnable@0", "one:Start@0", "one:Update@0",
             "one:Update@1", "requested",
             "one:OnDisable@2", "one:OnDestroy@2", "two:Awake@2", "two:OnEnable@2", "two:Start@2", "two:Update@2"],
            ev);
        Assert.Equal("Two", host.Scenes.ActiveScene);
        Assert.Equal(before + 2, Shared.Loads);
        // Three frames of 0.5 s end at 1.0 and not 1.5, because the first frame runs at time 0.
        Assert.Equal(1.0f, host.Clock.Time); // the load happened after the clock of frame 2 advanced
        Assert.Same(host.Scenes.Find("b"), host.Scenes.Roots.Single());
    }

    [Fact]
    public void Fault_in_one_update_is_logged_and_the_frame_goes_on()
    {
        var host = TestHost.Create();
        // Makes the host log a fault from a callback instead of letting it leave the step.
        host.CatchExceptions = true;
        var ev = new List<string>();
        var bad = new GameObject(host, "bad").AddProbe(ev, "bad");
        bad.OnUpdate = _ => throw new InvalidOperationException("broken");
        new GameObject(host, "good").AddProbe(ev, "good");
        using var log = Log.Capture();
        host.RunFixed(2, 0.1);
        // Two entries for two frames: a faulting component is not switched off, its Update is
        // called again in the next frame.
        Assert.Equal(2, log.Count("Exception in bad/Probe.Update: InvalidOperationException: broken"));
        Assert.Contains("good:Update@1", ev);
    }

    [Fact]
    public void Reparenting_under_a_hidden_object_disables_and_back_enables()
    {
        var host = TestHost.Create();
        var ev = new List<string>();
        var hidden = new GameObject(host, "hidden");
        hidden.SetActive(false);
        var go = new GameObject(host, "o");
        go.AddProbe(ev, "o");
        // The object's own active flag is untouched; the new parent alone disables it, and moving
        // back to the root enables it without a second Awake.
        go.SetParent(hidden);
        go.SetParent(null);
        Assert.Equal(["o:Awake@-1", "o:OnEnable@-1", "o:OnDisable@-1", "o:OnEnable@-1"], ev);
        Assert.Equal(["hidden", "o"], host.Scenes.Roots.Select(r => r.name));
        // An object under itself would make the hierarchy a cycle, so the call is refused.
        Assert.Throws<InvalidOperationException>(() => hidden.SetParent(hidden));
    }

    private class NotingBase : Component
    {
        /// <summary>
        /// Replaced by the test's own list at creation, so entries from different components land
        /// in one sequence.
        /// </summary>
        public List<string> Events = [];
        public string Tag = "";

        public override void Update() => Events.Add(Tag + ":Update");

        public override void Draw(Resonanz.Engine.Backend.IRenderer renderer) => Events.Add(Tag + ":Draw");
    }

    // Inherits both overrides without declaring them.
    private sealed class InheritsOverrides : NotingBase;

    // Hides the callbacks with methods of the same name: the engine's calls never reach them.
    private sealed class HidesCallbacks : Component
    {
        public List<string> Events = [];

        public new void Update() => Events.Add("hider:Update");

        public new void Draw(Resonanz.Engine.Backend.IRenderer renderer) => Events.Add("hider:Draw");
    }

    /// <summary>
    /// Overrides no callback, and so must leave no trace in either walk.
    /// </summary>
    private sealed class Silent : Component;

    [Fact]
    public void Update_and_draw_reach_overrides_declared_in_any_base_class_in_scene_order_and_never_hiding_methods()
    {
        var host = TestHost.Create();
        var ev = new List<string>();
        var root = new GameObject(host, "root");
        root.AddComponent<Silent>();
        root.AddComponent(new InheritsOverrides { Events = ev, Tag = "inherits" });
        var child = new GameObject(host, "child", root);
        child.AddComponent(new HidesCallbacks { Events = ev });
        child.AddComponent(new NotingBase { Events = ev, Tag = "base" });
        new GameObject(host, "late").AddComponent(new InheritsOverrides { Events = ev, Tag = "late" });

        host.StepFixed();
        host.Render();
        // Updates come from the step and draws from Render. Both go depth first, so the child's
        // component comes before the next root's.
        Assert.Equal(["inherits:Update", "base:Update", "late:Update", "inherits:Draw", "base:Draw", "late:Draw"], ev);

        // Hidden, disabled and destroyed components drop out of both walks; the others keep their order.
        ev.Clear();
        // Hiding the child takes out "base", the flag takes out "inherits" and the destroy takes
        // out "late", which leaves only the object added next.
        child.SetActive(false);
        root.GetComponent<InheritsOverrides>()!.enabled = false;
        host.Destroy(host.Scenes.Find("late")!);
        new GameObject(host, "added", root).AddComponent(new NotingBase { Events = ev, Tag = "added" });
        host.StepFixed();
        host.Render();
        Assert.Equal(["added:Update", "added:Draw"], ev);

        ev.Clear();
        child.SetActive(true);
        host.StepFixed();
        // The shown child returns to its old place ahead of "added", although it came back later;
        // scene order counts, not the order of enabling.
        Assert.Equal(["base:Update", "added:Update"], ev);
    }

    [Fact]
    public void Faults_in_neighbouring_updates_are_each_logged_and_every_other_update_runs_in_order()
    {
        var host = TestHost.Create();
        host.CatchExceptions = true;
        var ev = new List<string>();
        // Faults sit at the start, side by side in the middle and at the end, so the walk has to
        // resume correctly after each of these positions.
        string[] tags = ["bad1", "good1", "bad2", "bad3", "good2", "bad4"];
        foreach (var tag in tags)
        {
            var p = new GameObject(host, tag).AddProbe(ev, tag);
            if (tag.StartsWith("bad", StringComparison.Ordinal))
            {
                p.OnUpdate = _ => throw new InvalidOperationException(tag);
            }
        }
        // Uses up the Starts and a first round of faults before logging is captured, so each
        // message is expected exactly once below.
        host.StepFixed();
        ev.Clear();
        using var log = Log.Capture();
        host.StepFixed();
        // Faulty probes are listed too, because a probe notes its Update before it calls the
        // handler that throws.
        Assert.Equal(tags.Select(t => t + ":Update@1"), ev);
        foreach (var bad in tags.Where(t => t.StartsWith("bad", StringComparison.Ordinal)))
        {
            Assert.Equal(1, log.Count($"Exception in {bad}/Probe.Update: InvalidOperationException: {bad}"));
        }

        // Without catching, the first fault leaves the frame.
        host.CatchExceptions = false;
        Assert.Throws<InvalidOperationException>(host.StepFixed);
    }

    /// <summary>
    /// Draws in a pass the test can change between frames. It notes its name before running
    /// `OnDraw`, so a drawer whose handler throws or hides others is still listed.
    /// </summary>
    private sealed class LayeredDrawer : Component
    {
        public List<string> Events = [];
        public DrawLayer Pass;
        public Action? OnDraw;

        public override DrawLayer Layer => Pass;

        public override void Draw(Resonanz.Engine.Backend.IRenderer renderer)
        {
            Events.Add(gameObject.name);
            OnDraw?.Invoke();
        }
    }

    [Fact]
    public void Render_draws_pass_after_pass_in_scene_order_reading_each_pass_every_frame()
    {
        var host = TestHost.Create();
        var ev = new List<string>();
        LayeredDrawer Make(string name, DrawLayer pass, GameObject? parent = null) =>
            new GameObject(host, name, parent).AddComponent(new LayeredDrawer { Events = ev, Pass = pass });
        // Created in a different order from the passes, so scene order alone cannot give the
        // expected result. "sky" draws before its own parent "panel", while "panel" and "label"
        // share a pass and keep scene order.
        var hint = Make("hint", DrawLayer.Popup);
        var panel = Make("panel", DrawLayer.Overlay);
        var sky = Make("sky", DrawLayer.Background, panel.gameObject);
        var ball = Make("ball", DrawLayer.World);
        var label = Make("label", DrawLayer.Overlay, ball.gameObject);
        host.Render();
        Assert.Equal(["sky", "ball", "panel", "label", "hint"], ev);

        // A pass that changes is followed in the next frame; a drawer hidden by an earlier one's Draw is skipped.
        ev.Clear();
        // "hint" is the first root, so once in the Background pass it draws ahead of "sky".
        // "label" is hidden during that pass, before the Overlay pass reaches it.
        hint.Pass = DrawLayer.Background;
        sky.OnDraw = () => label.gameObject.SetActive(false);
        host.Render();
        Assert.Equal(["hint", "sky", "ball", "panel"], ev);

        // A fault that leaves the frame (faults not caught) leaves nothing behind for the next one.
        ev.Clear();
        sky.OnDraw = () => throw new InvalidOperationException("broken");
        Assert.Throws<InvalidOperationException>(host.Render);
        sky.OnDraw = null;
        // Drops what the broken frame noted before the fault. "label" is still hidden from the
        // previous step, so four names remain.
        ev.Clear();
        host.Render();
        Assert.Equal(["hint", "sky", "ball", "panel"], ev);
    }

    [Fact]
    public void An_update_that_shows_or_enables_later_components_lets_them_update_in_the_same_frame()
    {
        var host = TestHost.Create();
        var ev = new List<string>();
        var first = new GameObject(host, "first").AddProbe(ev, "first");
        var shown = new GameObject(host, "shown").AddProbe(ev, "shown");
        var enabled = new GameObject(host, "enabled").AddProbe(ev, "enabled");
        var hidden = new GameObject(host, "hidden").AddProbe(ev, "hidden");
        var child = new GameObject(host, "child", hidden.gameObject).AddProbe(ev, "child");
        host.StepFixed(); // everyone has started
        shown.gameObject.SetActive(false);
        enabled.enabled = false;
        host.StepFixed();
        ev.Clear();

        // Runs in frame 2 as the first update. "shown" and "enabled" come later in scene order and
        // are still reached, while "hidden" and its child drop out before their turn.
        first.OnUpdate = _ =>
        {
            shown.gameObject.SetActive(true);
            enabled.enabled = true;
            hidden.gameObject.SetActive(false);
        };
        host.StepFixed();
        // Hiding disables the parent before its child, whereas destroying starts with the child.
        Assert.Equal(["first:Update@2", "shown:OnEnable@2", "enabled:OnEnable@2", "hidden:OnDisable@2", "child:OnDisable@2",
                      "shown:Update@2", "enabled:Update@2"], ev);

        // The other way round: a later update enables an earlier component, which waits for the next frame.
        first.OnUpdate = null;
        first.enabled = false;
        // When this runs in frame 3, the walk has already passed the place of "first", so only its
        // OnEnable appears there. In frame 4 the flag is already true and setting it again logs
        // nothing.
        enabled.OnUpdate = _ => first.enabled = true;
        // Also drops the OnDisable entry that switching off "first" has just logged.
        ev.Clear();
        host.StepFixed();
        Assert.Equal(["shown:Update@3", "enabled:Update@3", "first:OnEnable@3"], ev);
        ev.Clear();
        host.StepFixed();
        Assert.Equal(["first:Update@4", "shown:Update@4", "enabled:Update@4"], ev);
    }
}
