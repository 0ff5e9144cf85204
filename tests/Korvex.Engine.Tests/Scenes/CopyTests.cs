/*
 * Checks what SceneObject.Instantiate does with a hierarchy: which values are duplicated, which
 * references are redirected into the copy and when the copy comes alive. Wiring is the component
 * being copied, with one field for each kind of value that needs its own treatment. The tests fill
 * it on a template or a live object, instantiate that, and compare the two components by identity
 * and by value. A TestEngine must exist first, and stepping it runs the copy's lifecycle.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Engine.Tests.Scenes;

/// <summary>
/// A class held in a component's list: a copy needs its own instance, and Marker inside it must be
/// redirected like a reference held directly by the component.
/// </summary>
[Serializable]
public sealed class LapRecord
{
    public int Lap;
    public float Seconds;
    public Transform? Marker;
}

public struct Sample
{
    public Vector3 Position;
    public float Time;
}

internal sealed class Wiring : Component
{
    public Transform? Inner;          // inside the copied hierarchy
    public Wiring? Sibling;           // inside
    public SceneObject? Outer;        // outside: stays
    public List<LapRecord> Laps = new();
    public Sample[] Samples = Array.Empty<Sample>();
    public int Counter;
    /// <summary>
    /// Private, so a copy that took over public fields alone would lose it; the tests reach it
    /// through Secret.
    /// </summary>
    private float _secret;
    public GameEvent Clicked = new();
    public int Created;
    public float Secret { get => _secret; set => _secret = value; }
    protected override void OnCreate() => Created++;
}

public class CopyTests
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_template_copied_under_a_live_parent_comes_alive_with_it(bool parentActive, int created)
    {
        using var t = new TestEngine();
        var parent = new SceneObject("Wheel");
        parent.SetActive(parentActive);
        var template = SceneObject.CreateTemplate("Smoke");
        template.AddComponent<Wiring>();
        var copy = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent.Transform);
        t.Step();
        Assert.Equal(created, copy.GetComponent<Wiring>()!.Created);
        // Activating the parent creates a copy that was held back under an inactive one, while a
        // copy that is already alive must not be created twice: both cases end at 1.
        parent.SetActive(true);
        t.Step();
        Assert.Equal(1, copy.GetComponent<Wiring>()!.Created);
        Assert.Equal(0, template.GetComponent<Wiring>()!.Created);
    }

    [Fact]
    public void Copies_remap_inner_references_keep_outer_ones_and_copy_records()
    {
        using var t = new TestEngine();
        var outside = new SceneObject("world");
        var template = SceneObject.CreateTemplate("Car");
        var body = new SceneObject("Body", template.Transform);
        var w = template.AddComponent<Wiring>();
        var w2 = body.AddComponent<Wiring>();
        w.Inner = body.Transform;
        w.Sibling = w2;
        w.Outer = outside;
        w.Laps.Add(new LapRecord { Lap = 1, Seconds = 61.5f, Marker = body.Transform });
        w.Samples = new[] { new Sample { Position = new Vector3(1, 2, 3), Time = 0.5f } };
        w.Counter = 7;
        w.Secret = 3.25f;
        int clicks = 0;
        w.Clicked.AddListener(() => clicks++);

        var copy = SceneObject.Instantiate(template, new Vector3(10, 0, 5), MathEx.Euler(0, 90, 0));
        var cw = copy.GetComponent<Wiring>()!;
        var cBody = copy.Transform.Find("Body")!;

        Assert.Equal("Car(Clone)", copy.Name);
        Assert.Equal("Body", cBody.SceneObject.Name);
        // References into the template's hierarchy now point at the matching object in the copy,
        // here and inside the lap record below.
        Assert.Same(cBody, cw.Inner);
        Assert.Same(cBody.SceneObject.GetComponent<Wiring>(), cw.Sibling);
        Assert.Same(outside, cw.Outer);
        Assert.Equal(7, cw.Counter);
        Assert.Equal(3.25f, cw.Secret);
        Assert.NotSame(w.Laps, cw.Laps);
        Assert.NotSame(w.Laps[0], cw.Laps[0]);
        Assert.Equal(61.5f, cw.Laps[0].Seconds);
        Assert.Same(cBody, cw.Laps[0].Marker);
        Assert.NotSame(w.Samples, cw.Samples);
        Assert.Equal(w.Samples[0], cw.Samples[0]);
        // The copied count was 0, so 1 means that OnCreate ran on the copy before any frame was
        // stepped.
        Assert.Equal(1, cw.Created);
        Assert.Equal(0, w.Created); // the template never runs
        Assert.Equal(new Vector3(10, 0, 5), copy.Transform.Position);
        // A yaw of 90 degrees turns forward into right, which shows that the given rotation was
        // applied.
        Assert.True(Vector3.Distance(MathEx.Right, copy.Transform.Forward) < 1e-5f);

        cw.Clicked.Invoke();
        // The listener added to the template came along with the copy, so invoking the copy's
        // event raises the shared local from 0 to 1.
        Assert.Equal(1, clicks);
        cw.Clicked.AddListener(() => clicks += 10);
        w.Clicked.Invoke();
        // Had the copy's new listener reached the template's event, this would be 12.
        Assert.Equal(2, clicks); // the copy's listeners are its own
        cw.Laps.Add(new LapRecord());
        Assert.Single(w.Laps);
    }

    [Fact]
    public void Copying_a_live_object_keeps_its_recorded_state()
    {
        using var t = new TestEngine();
        var live = new SceneObject("Player");
        var w = live.AddComponent<Wiring>();
        t.Step(2);
        w.Laps.Add(new LapRecord { Lap = 2, Seconds = 59f });
        w.Counter = 42;
        var copy = SceneObject.Instantiate(live, Vector3.Zero, Quaternion.Identity);
        var cw = copy.GetComponent<Wiring>()!;
        Assert.Equal("Player(Clone)", copy.Name);
        Assert.Equal(42, cw.Counter);
        Assert.Equal(59f, cw.Laps.Single().Seconds);
        // The original has been through two frames, but its lifecycle state is not carried over:
        // the copy waits for the next frame to start.
        Assert.Equal(ComponentState.Created, cw.State);
        t.Step();
        Assert.Equal(ComponentState.Started, cw.State);
    }
}
