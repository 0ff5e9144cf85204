/*
 * Runs particle systems under a fixed time step of 0.02 s and checks their counts, speeds, colours
 * and random numbers. Most tests build their system through Make, which turns effects on for the
 * headless engine, and then use Emit for an exact number of particles or Step to let time pass.
 * Two tests bypass Make because the effects switch, or the window, is what they examine.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Turns effects on before the scene loads, then applies the settings inside the load callback,
    /// before any frame has run.
    /// </summary>
    private static ParticleSystem Make(TestEngine t, Action<ParticleSystem> setup)
    {
        ParticleSystem ps = null!;
        t.Engine.EffectsWhenHeadless = true;
        t.Engine.Scenes.LoadAdHoc("p", _ => { ps = new SceneObject("Smoke").AddComponent<ParticleSystem>(); setup(ps); });
        return ps;
    }

    [Fact]
    public void Emitted_particles_live_their_lifetime_then_vanish()
    {
        using var t = new TestEngine();
        var ps = Make(t, p => { p.Emitting = false; p.StartLifetime = 0.5f; });
        ps.Emit(7);
        Assert.Equal(7, ps.ParticleCount);
        t.Step(20);  // 0.4 s
        Assert.Equal(7, ps.ParticleCount);
        t.Step(6);   // 0.52 s
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Emission_follows_its_rate_while_on_and_stops_when_off()
    {
        using var t = new TestEngine();
        var ps = Make(t, p => { p.EmissionRate = 50f; p.StartLifetime = 10f; });
        t.Step(50);  // 1 s
        // 50 per second for one second is 50 particles; the range allows for the fraction of a
        // particle pending at either end. A lifetime of 10 s means none die during the test.
        Assert.InRange(ps.ParticleCount, 48, 51);
        ps.Stop();
        int n = ps.ParticleCount;
        t.Step(50);
        Assert.Equal(n, ps.ParticleCount);
    }

    [Fact]
    public void Particles_leave_within_the_spread_cone_at_the_start_speed_and_respect_the_cap()
    {
        using var t = new TestEngine();
        var ps = Make(t, p => { p.Emitting = false; p.Spread = 10f; p.StartSpeed = 4f; p.MaxParticles = 30; });
        ps.Emit(100);
        // The 70 particles beyond the cap are dropped without an error.
        Assert.Equal(30, ps.ParticleCount);
        foreach (var p in ps.Particles)
        {
            Assert.Equal(4f, p.Velocity.Length(), 3);
            Assert.True(MathEx.Angle(p.Velocity, MathEx.Forward) <= 10.01f);
        }
    }

    [Fact]
    public void Colour_and_size_blend_over_life()
    {
        using var t = new TestEngine();
        var ps = Make(t, p => { p.StartColor = Color.White; p.EndColor = Color.Black.WithAlpha(0f); p.StartSize = 2f; p.EndSizeMultiplier = 0.5f; });
        // Halfway from opaque white to transparent black, all four channels, alpha included, stand
        // at 0.5.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), ps.ColorAt(0.5f));
        var half = new Particle { StartSize = 2f, Lifetime = 1f, Age = 0.5f };
        // The multiplier goes from 1 to 0.5 over life, so at half life it is 0.75, and 2 · 0.75 =
        // 1.5.
        Assert.Equal(1.5f, ps.SizeAt(half), 4);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Vector3[] Run()
        {
            using var t = new TestEngine(seed: 42);
            var ps = Make(t, p => { p.Emitting = false; p.Spread = 60f; });
            ps.Emit(5);
            // Copies the velocities out before the engine is disposed at the end of Run.
            return ps.Particles.ToArray().Select(p => p.Velocity).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Particles_never_change_the_race_s_random_numbers_and_cost_nothing_headless(bool effectsWhenHeadless)
    {
        // Plays the same seeded race with or without smoke and returns the next four numbers of
        // the engine's generator. One number taken from it by a particle would shift them all.
        uint[] RaceDraws(bool withParticles)
        {
            using var t = new TestEngine(seed: 7);
            t.Engine.EffectsWhenHeadless = effectsWhenHeadless;
            ParticleSystem? ps = null;
            t.Engine.Scenes.LoadAdHoc("p", _ =>
            {
                if (!withParticles) return;
                ps = new SceneObject("Smoke").AddComponent<ParticleSystem>();
                ps.EmissionRate = 200f;
            });
            ps?.Emit(5);
            t.Step(10);
            // Ten steps at 200 per second add about 40 particles to the 5 emitted by hand. With
            // effects off even those 5 are ignored, as the next line checks.
            if (ps != null) Assert.Equal(effectsWhenHeadless, ps.ParticleCount > 5);
            if (ps != null && !effectsWhenHeadless) Assert.Equal(0, ps.ParticleCount);
            return Enumerable.Range(0, 4).Select(_ => t.Engine.Random.NextUInt()).ToArray();
        }
        Assert.Equal(RaceDraws(false), RaceDraws(true));
    }

    [Fact]
    public void With_a_window_particles_run_without_being_asked()
    {
        using var t = new TestEngine();
        // Clearing the headless flag alone must be enough, so EffectsWhenHeadless is left
        // untouched.
        t.Engine.IsHeadless = false;
        ParticleSystem ps = null!;
        t.Engine.Scenes.LoadAdHoc("p", _ => ps = new SceneObject("Smoke").AddComponent<ParticleSystem>());
        ps.Emit(3);
        Assert.Equal(3, ps.ParticleCount);
    }
}
