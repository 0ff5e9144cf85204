/*
 * Pins down the order in which components are created, enabled, started, updated, disabled and
 * destroyed, and what searches of the scene return. Each Probe writes its id and the step's name
 * into a list that the test shares between probes, so the order across objects can be compared as
 * one sequence. AddProbe attaches a probe with its journal already in place. The tests then step
 * the engine frame by frame and clear the journal between phases, so that each assertion covers
 * one phase.
 */
using System.Collections;
using Korvex.Engine;

namespace Korvex.Engine.Tests.Scenes;

/// <summary>Records every lifecycle step of every probe into one shared journal.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Must be set before the first lifecycle call, since each of them adds to it without a null
    /// check.
    /// </summary>
    public List<string> Journal = null!;
    public string Id = "";
    /// <summary>
    /// Lets a test act from inside an update; it runs after the update has been journalled, so its
    /// effects appear behind that entry.
    /// </summary>
    public Action<Probe>? OnUpdateAction;
    protected override void OnCreate() => Journal.Add($"{Id}.create");
    protected override void OnEnable() => Journal.Add($"{Id}.enable");
    protected override void OnStart() => Journal.Add($"{Id}.start");
    protected override void OnFixedUpdate() => Journal.Add($"{Id}.fixed");
    protected override void OnUpdate()
    {
        Journal.Add($"{Id}.update");
        OnUpdateAction?.Invoke(this);
    }
    protected override void OnLateUpdate() => Journal.Add($"{Id}.late");
    protected override void OnDisable() => Journal.Add($"{Id}.disable");
    protected override void OnDestroy() => Journal.Add($"{Id}.destroy");
}

public class LifecycleTests
{
    /// <summary>
    /// Attaches a probe and gives the object back its own active flag. If the object is active in
    /// the hierarchy, create and enable are journalled before this returns. Toggling the object
    /// also disables and enables probes already alive on it or below it.
    /// </summary>
    private static Probe AddProbe(SceneObject o, List<string> journal, string id)
    {
        // Fields must be set before the component comes alive, so build on an inactive object.
        bool active = o.ActiveSelf;
        o.SetActive(false);
        var p = o.AddComponent<Probe>();
        p.Journal = journal;
        p.Id = id;
        o.SetActive(active);
        return p;
    }

    [Fact]
    public void One_frame_runs_the_steps_in_order()
    {
        using var t = new TestEngine();
        var journal = new List<string>();
        var o = new SceneObject("a");
        AddProbe(o, journal, "a");
        Assert.Equal(new[] { "a.create", "a.enable" }, journal);
        journal.Clear();

        t.Step();
        Assert.Equal(new[] { "a.start", "a.fixed", "a.update", "a.late" }, journal);
        journal.Clear();
        t.Step();
        // Start is gone from the second frame because it runs once per component, ahead of the
        // first fixed update.
        Assert.Equal(new[] { "a.fixed", "a.update", "a.late" }, journal);
    }

    [Fact]
    public void A_component_added_during_an_update_starts_in_the_next_frame()
    {
        using var t = new TestEngine();
        var journal = new List<string>();
        var o = new SceneObject("a");
        var a = AddProbe(o, journal, "a");
        bool added = false;
        a.OnUpdateAction = p =>
        {
            // Without this guard, each further update of a would build another b and spoil the
            // second frame's sequence.
            if (added) return;
            added = true;
            var b = new SceneObject("b");
            AddProbe(b, journal, "b");
        };
        journal.Clear();
        t.Step();
        // Create and enable run inside a's update, as the object is built, but b gets no start,
        // update or late update in this frame.
        Assert.Equal(new[] { "a.start", "a.fixed", "a.update", "b.create", "b.enable", "a.late" }, journal);
        journal.Clear();
        t.Step();
        // In its first full frame b starts before a's fixed update, and then each phase goes
        // through both objects before the next phase begins.
        Assert.Equal(new[] { "b.start", "a.fixed", "b.fixed", "a.update", "b.update", "a.late", "b.late" }, journal);
    }

    [Fact]
    public void Deactivating_disables_children_and_destroy_is_deferred_to_the_end_of_the_frame()
    {
        using var t = new TestEngine();
        var journal = new List<string>();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        AddProbe(parent, journal, "p");
        AddProbe(child, journal, "c");
        t.Step();
        journal.Clear();

        parent.SetActive(false);
        // The parent is disabled before its child, without waiting for a frame. The child keeps
        // its own flag and is inactive through the parent alone, which is why reactivating the
        // parent brings it back.
        Assert.Equal(new[] { "p.disable", "c.disable" }, journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        journal.Clear();
        parent.SetActive(true);
        Assert.Equal(new[] { "p.enable", "c.enable" }, journal);
        journal.Clear();

        var p = parent.GetComponent<Probe>()!;
        p.OnUpdateAction = _ => SceneObject.Destroy(parent);
        t.Step();
        // Destroy is called in p.update, yet c.update and both late updates still run. Disabling
        // then goes from parent to child, and destroying from child to parent.
        Assert.Equal(new[] { "p.fixed", "c.fixed", "p.update", "c.update", "p.late", "c.late", "p.disable", "c.disable", "c.destroy", "p.destroy" }, journal);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.Null(SceneObject.Find("p"));
    }

    [Fact]
    public void Disabled_components_get_no_updates_and_start_only_when_first_enabled()
    {
        using var t = new TestEngine();
        var journal = new List<string>();
        var o = new SceneObject("a");
        o.SetActive(false);
        var p = o.AddComponent<Probe>();
        p.Journal = journal; p.Id = "a";
        p.Enabled = false;
        o.SetActive(true);
        t.Step();
        // An active object creates its disabled component but neither enables nor starts it.
        Assert.Equal(new[] { "a.create" }, journal);
        journal.Clear();
        p.Enabled = true;
        t.Step();
        Assert.Equal(new[] { "a.enable", "a.start", "a.fixed", "a.update", "a.late" }, journal);
    }

    [Fact]
    public void Templates_do_not_run_and_finding_skips_them()
    {
        using var t = new TestEngine();
        var journal = new List<string>();
        var template = SceneObject.CreateTemplate("tpl");
        var p = template.AddComponent<Probe>();
        p.Journal = journal; p.Id = "tpl";
        t.Step(3);
        Assert.Empty(journal);
        // Searching skips the template by component type as well as by name.
        Assert.Empty(SceneObject.FindAll<Probe>());
        Assert.Null(SceneObject.Find("tpl"));
    }

    [Fact]
    public void Finding_returns_scene_order_depth_first()
    {
        using var t = new TestEngine();
        var j = new List<string>();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var a1 = new SceneObject("a1", a.Transform);
        var a1x = new SceneObject("a1x", a1.Transform);
        var a2 = new SceneObject("a2", a.Transform);
        // Probes are attached in an order unlike the hierarchy's, so a search that returned them
        // in order of creation would fail.
        foreach (var o in new[] { b, a2, a1x, a, a1 }) AddProbe(o, j, o.Name);
        a2.Tag = "Finish";
        var found = SceneObject.FindAll<Probe>().Select(p => p.Id).ToArray();
        Assert.Equal(new[] { "a", "a1", "a1x", "a2", "b" }, found);
        Assert.Same(a2, SceneObject.FindWithTag("Finish"));
        Assert.Same(a1x, SceneObject.Find("a1x"));
        // A slash-separated path walks down from the root, while the bare name above finds the
        // same object at depth two.
        Assert.Same(a1x, SceneObject.Find("a/a1/a1x"));
        a1.SetActive(false);
        // Switching off a1 hides a1x beneath it as well, which leaves three of the five probes.
        Assert.Equal(new[] { "a", "a2", "b" }, SceneObject.FindAll<Probe>().Select(p => p.Id).ToArray());
        Assert.Equal(5, SceneObject.FindAll<Probe>(includeInactive: true).Length);
    }
}
